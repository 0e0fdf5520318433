using PegFall.Engine;
using PegFall.Game.Progression;

namespace PegFall.Game.Tests;

/// <summary>Takes the tutorial away from a booted game, so that none of its screens pauses what a test watches.</summary>
internal static class TutorialOff
{
    public static void Apply(Runtime runtime)
    {
        foreach (var t in runtime.FindAll<TutorialManager>(includeInactive: true))
        {
            SceneObject.Destroy(t.tutorialCanvas);
            SceneObject.Destroy(t.GameObject);
        }
    }
}
