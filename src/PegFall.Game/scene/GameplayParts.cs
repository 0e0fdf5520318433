using PegFall.Game.Board;
using PegFall.Game.Minigames;
using PegFall.Game.Progression;
using PegFall.Game.Shell;

namespace PegFall.Game.Scene;

/// <summary>
/// The parts of the gameplay scene that the subsystems' window builders reach for: the scene, the UI manager (whose
/// object is the root the shared windows sit under), the board, the slot machine and the level display.
/// </summary>
public sealed record GameplayParts(Engine.Scene Scene, UIManager Ui, BoardParts Board, SlotsManager Slots, LevelSystemUIManager Levels)
{
    /// <summary>The object every shared window and the heads-up display sit under.</summary>
    public SceneObject UiRoot => Ui.GameObject;
}
