using PegFall.Game.Minigames;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Boosters;

/// <summary>
/// Under --autoplay: opens the booster button when it has slid in and takes the offer, takes the day's free
/// multiplier, and accepts the extra-spin pop-up (which has no close button for the window helper to press), each
/// after a moment, as a player would.
/// </summary>
public sealed class AutoplayOffers : Component
{
    // game seconds, well before the window helper closes a window (1.5 s)
    public float actAfterSeconds = 0.5f;
    public BoostersUI? boosters;
    public ExtraSlotUI? extraSlot;
    public MultiplierWindowUI? multiplierWindow;
    public ScoreMultiplierManager? multiplier;
    float _waited;

    public int offersTaken;
    public int extraSpinsAccepted;

    protected override void OnUpdate()
    {
        if (AutoplayGate.AdInTheWay) return;
        var top = GameWindow.Top;
        var multiplierTop = top != null && top.GameObject == multiplierWindow?.GameObject;
        var freeMultiplier = multiplier is { level: 0, timeCounter: <= 0f };
        var wants = top != null && (top == boosters?.window || top == extraSlot?.popup || multiplierTop)
                    || top == null && (boosters is { ButtonIn: true, slide: >= 1f } && AutoplayGate.TakesVideos || freeMultiplier);
        if (!wants)
        {
            _waited = 0f;
            return;
        }
        _waited += Time.DeltaTime;
        if (_waited < actAfterSeconds) return;
        _waited = 0f;
        if (top == null && !freeMultiplier) boosters!.OpenBoostersWindow();
        else if (top == null) multiplierWindow?.GameObject.SetActive(true);
        else if (multiplierTop)
        {
            multiplierWindow!.activateButton.Press();
            top.Hide();
        }
        else if (top == boosters?.window)
        {
            offersTaken++;
            boosters.activateButton.Press();
        }
        else
        {
            extraSpinsAccepted++;
            extraSlot!.Accept();
        }
    }
}
