using PegFall.Engine.Rendering;
using PegFall.Engine.Ui;
using PegFall.Game.Shell;

namespace PegFall.Game.Kit;

/// <summary>The kit's own screen pieces, made in code: the loading overlay and the toast strip.</summary>
public static class KitResources
{
    /// <summary>Drawn above the game's windows; the loading screen (100) covers it while loading.</summary>
    public const int OverlayOrder = 90;
    public const int ToastOrder = 95;

    static readonly Color Dim = Color.FromRgb(10, 12, 40, 170);
    static readonly Color Panel = Color.FromRgb(24, 36, 84, 240);
    static readonly Color Dot = Color.FromRgb(77, 210, 255);
    static readonly Color Text = Color.FromRgb(255, 255, 255);

    /// <summary>The full-screen loading overlay ("Veltra Loading Overlay"), made hidden under <paramref name="parent"/>.</summary>
    public static SceneObject CreateLoadingOverlay(SceneObject parent)
    {
        var overlay = parent.AddChild(Veltra.LoadingOverlayResource);
        overlay.SetActive(false);
        var group = overlay.AddComponent<UiGroup>();
        group.SortingOrder = OverlayOrder;
        group.BlocksPointer = true;
        UiBuild.Image(overlay.AddChild("Dim"), new UiRect(0, 0, Camera.ViewWidth, Camera.ViewHeight), Dim, 0);
        UiBuild.Image(overlay.AddChild("Panel"), new UiRect(150, 410, 240, 140), Panel, 1, cornerRadius: 28f);
        UiBuild.Text(overlay.AddChild("Text"), new UiRect(150, 426, 240, 40), "Loading…", 26f, Text, 2);
        var dots = overlay.AddChild("Dots");
        var spinner = dots.AddComponent<LoadingDots>();
        for (var i = 0; i < 3; i++)
        {
            var d = UiBuild.Image(dots.AddChild("Dot " + i), new UiRect(226 + i * 34, 486, 20, 20), Dot, 2, cornerRadius: 10f);
            spinner.dots.Add(d);
        }
        return overlay;
    }

    /// <summary>The strip toasts are drawn in, near the bottom of the screen.</summary>
    public static ToastPresenter CreateToastStrip(SceneObject parent)
    {
        var strip = parent.AddChild("Veltra Toast");
        var group = strip.AddComponent<UiGroup>();
        group.SortingOrder = ToastOrder;
        group.BlocksPointer = false;
        var presenter = strip.AddComponent<ToastPresenter>();
        presenter.background = UiBuild.Image(strip.AddChild("Background"), new UiRect(40, 760, 460, 120), Panel, 0, cornerRadius: 30f);
        presenter.text = UiBuild.Text(strip.AddChild("Text"), new UiRect(56, 770, 428, 100), "", 22f, Text, 1);
        presenter.group = group;
        group.Alpha = 0f;
        return presenter;
    }
}

/// <summary>Three dots that light one after another while the overlay is up.</summary>
public sealed class LoadingDots : Component
{
    public List<UiImage> dots = new();
    public float stepSeconds = 0.25f;

    protected override void OnUpdate()
    {
        if (dots.Count == 0) return;
        var lit = (int)(Time.RealTime / stepSeconds) % dots.Count;
        for (var i = 0; i < dots.Count; i++)
        {
            dots[i].Color = dots[i].Color with { A = i == lit ? 1f : 0.35f };
        }
    }
}
