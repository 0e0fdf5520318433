using PegFall.Engine.Ui;

namespace PegFall.Game.Shell;

/// <summary>Screen elements as the scene builders lay them out: one call per text or panel.</summary>
public static class UiBuild
{
    /// <summary>A line of text on <paramref name="on"/>.</summary>
    public static UiText Text(SceneObject on, UiRect rect, string text, float size, Color color, int layer, TextAlign align = TextAlign.Center)
    {
        var t = on.AddComponent<UiText>();
        t.Rect = rect;
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Layer = layer;
        t.Align = align;
        return t;
    }

    /// <summary>A filled panel on <paramref name="on"/>.</summary>
    public static UiImage Image(SceneObject on, UiRect rect, Color color, int layer, float cornerRadius = 0f)
    {
        var i = on.AddComponent<UiImage>();
        i.Rect = rect;
        i.Color = color;
        i.Layer = layer;
        i.CornerRadius = cornerRadius;
        return i;
    }
}
