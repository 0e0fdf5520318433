namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Where the settings switches reach the audio, vibration and graphics services. Until those are in the scene the
/// choice is kept here so the switches still show and log what the player chose.
/// </summary>
internal static class PendingLinks
{
    internal static bool SoundOn = true;
    internal static bool VibrationOn = true;
    internal static int GraphicsLevel = 2;

    static PendingLinks() => ClassState.OnReset(() => { SoundOn = true; VibrationOn = true; GraphicsLevel = 2; });

    internal static void SetSound(bool on)
    {
        SoundOn = on;
        GameLog.Info("Sound " + (on ? "on" : "off"));
    }

    internal static void SetVibration(bool on)
    {
        VibrationOn = on;
        GameLog.Info("Vibration " + (on ? "on" : "off"));
    }

    internal static void SetGraphics(float level)
    {
        GraphicsLevel = (int)level;
        GameLog.Info("Graphics level " + GraphicsLevel);
    }
}
