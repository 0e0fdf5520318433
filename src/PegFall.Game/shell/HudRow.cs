using PegFall.Engine.Ui;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Shell;

/// <summary>The feature buttons' row at the right of the top bar's second line: every feature that opens a window
/// from the HUD adds its button here and the row shares its width among them, so a new button never lands on another.</summary>
/// <remarks>Buttons keep the order of their slots. When the row is crowded the labels give way and the icons stay.</remarks>
public sealed class HudRow : Component
{
    public const string ObjectName = "HUD Row";

    /// <summary>The row's stretches in view pixels, filled left to right, one after another.</summary>
    public UiRect[] Areas = HudBuilder.FeatureRowAreas;
    public float Gap = 3f;
    /// <summary>Narrower than this and a button shows its icon alone.</summary>
    public float LabelWidth = 84f;

    readonly List<Entry> _entries = [];

    sealed record Entry(SceneObject Button, int Slot, UiImage Face, UiImage? Icon, UiText Label, UiButton Press)
    {
        public UiImage? Dot { get; set; }
    }

    public int Count => _entries.Count;

    /// <summary>The row of a scene, made on first use.</summary>
    public static HudRow Of(Engine.Scene scene) =>
        scene.Find(ObjectName)?.GetComponent<HudRow>() ?? scene.Add(ObjectName).AddComponent<HudRow>();

    /// <summary>A framed button with the feature's icon and label; a press runs <paramref name="onClick"/>.</summary>
    public SceneObject Add(Engine.Scene scene, int slot, string label, string? picture, Action onClick)
    {
        var button = scene.Add(label + " Button");
        button.AddComponent<UiGroup>().BlocksPointer = true;
        var face = UiBuild.Image(button, Areas[0], Color.White, 104);
        face.Picture = Art.Pictures.HudSlot;
        face.Slice = 28f;
        UiImage? icon = null;
        if (picture != null)
        {
            icon = UiBuild.Image(button.AddChild("Icon"), Areas[0], Color.White, 105);
            icon.Picture = picture;
        }
        var text = UiBuild.Text(button, Areas[0], label, 12f, HousePalette.Paper, 106);
        text.Display = true;
        var press = button.AddComponent<UiButton>();
        press.OnClick = onClick;
        _entries.Add(new Entry(button, slot, face, icon, text, press));
        _entries.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        Layout();
        return button;
    }

    /// <summary>A small notification dot at the top right of <paramref name="button"/>, kept there as the row changes.</summary>
    public UiImage AddDot(SceneObject button, Color color)
    {
        var entry = _entries.Find(e => e.Button == button) ?? throw new ArgumentException($"'{button.Name}' is not in the HUD row");
        entry.Dot = UiBuild.Image(button.AddChild("Notification Dot"), new UiRect(0f, 0f, 12f, 12f), color, 107, cornerRadius: 6f);
        Layout();
        return entry.Dot;
    }

    /// <summary>The rectangle of the button at <paramref name="index"/> in the row's order.</summary>
    /// <remarks>Every button gets the same width: the widest with which all of them fit in the stretches.</remarks>
    public UiRect RectAt(int index)
    {
        var n = Math.Max(1, _entries.Count);
        var w = ButtonWidth(n);
        foreach (var a in Areas)
        {
            var fits = Fits(a, w);
            if (index < fits) return new UiRect(a.X + index * (w + Gap), a.Y, w, a.H);
            index -= fits;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    int Fits(UiRect area, float w) => (int)MathF.Floor((area.W + Gap + 0.001f) / (w + Gap));

    float ButtonWidth(int n)
    {
        // from one button filling the widest stretch down, until the stretches hold them all
        var w = Areas.Max(a => a.W);
        while (w > 1f && Areas.Sum(a => Fits(a, w)) < n) w -= 0.5f;
        return w;
    }

    public void Layout()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var r = RectAt(i);
            e.Face.Rect = r;
            e.Press.Rect = r;
            var iconSize = r.H - 6f;
            var labelled = r.W >= LabelWidth || e.Icon == null;
            if (e.Icon != null)
                e.Icon.Rect = labelled
                    ? new UiRect(r.X + 4f, r.Y + 3f, iconSize, iconSize)
                    : new UiRect(r.X + (r.W - iconSize) / 2f, r.Y + 3f, iconSize, iconSize);
            if (e.Dot != null) e.Dot.Rect = new UiRect(r.X + r.W - 10f, r.Y - 3f, 12f, 12f);
            // an icon-only button keeps its label as an invisible name
            e.Label.Visible = labelled;
            e.Label.Rect = e.Icon != null && labelled ? new UiRect(r.X + iconSize + 4f, r.Y - 1f, r.W - iconSize - 8f, r.H) : new UiRect(r.X, r.Y - 1f, r.W, r.H);
        }
    }
}
