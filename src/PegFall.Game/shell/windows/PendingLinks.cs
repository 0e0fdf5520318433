namespace PegFall.Game.Shell.Windows;

/// <summary>
/// Where the settings' graphics slider reaches the graphics service. Until that is in the scene the choice is kept
/// here so the slider still shows and logs what the player chose.
/// </summary>
internal static class PendingLinks
{
    internal static int GraphicsLevel = 2;

    static PendingLinks() => ClassState.OnReset(() => GraphicsLevel = 2);

    internal static void SetGraphics(float level)
    {
        GraphicsLevel = (int)level;
        // the lowest level keeps the pictures and drops the extra motion (trails, sparks, flashes, flying coins)
        Engine.Rendering.Motion.Extra = GraphicsLevel > 0;
        GameLog.Info("Graphics level " + GraphicsLevel);
    }
}
