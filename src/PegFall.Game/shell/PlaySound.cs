namespace PegFall.Game.Shell;

/// <summary>Placed on a button, whose press calls <see cref="PlayThis"/>.</summary>
public sealed class PlaySound : Component
{
    public SoundNames soundName;

    public void PlayThis()
    {
        EventManager.TriggerEvent("Play Sound", (int)soundName);
        GameLog.Info("no funciona?");
    }
}
