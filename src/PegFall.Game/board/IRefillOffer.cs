using PegFall.Engine.Ui;

namespace PegFall.Game.Board;

/// <summary>What the drop input opens when the player taps with no plinkos left.</summary>
public interface IRefillOffer
{
    void ShowPopup();
}

/// <summary>
/// Stands in for the refill offer until that window exists: a short notice on the screen that the supply is empty
/// and refills over time.
/// </summary>
public sealed class RefillOfferPlaceholder : Component, IRefillOffer
{
    public const string Message = "No plinkos left - more are on the way";
    public float showSeconds = 2.5f;
    public SceneObject? panel;
    public int timesShown;
    float _hideAt = -1f;

    public bool IsShowing => panel?.ActiveSelf ?? false;

    public void ShowPopup()
    {
        timesShown++;
        panel?.SetActive(true);
        _hideAt = (float)Time.RealTime + showSeconds;
    }

    protected override void OnUpdate()
    {
        if (_hideAt < 0f || Time.RealTime < _hideAt) return;
        _hideAt = -1f;
        panel?.SetActive(false);
    }

    /// <summary>The notice panel (hidden until shown), under <paramref name="parent"/>.</summary>
    public static RefillOfferPlaceholder Build(SceneObject parent)
    {
        var holder = parent.AddChild("RefillPlinkosOffer");
        var offer = holder.AddComponent<RefillOfferPlaceholder>();
        var panel = holder.AddChild("Panel");
        panel.AddComponent<UiGroup>().BlocksPointer = false;
        var rect = new UiRect(60, 420, 420, 90);
        var bg = panel.AddComponent<UiImage>();
        bg.Rect = rect;
        bg.Color = Color.FromRgb(30, 30, 60, 230);
        bg.CornerRadius = 16;
        bg.Layer = 50;
        var text = panel.AddComponent<UiText>();
        text.Rect = rect;
        text.Text = Message;
        text.Size = 24;
        text.Layer = 51;
        panel.SetActive(false);
        offer.panel = panel;
        return offer;
    }
}
