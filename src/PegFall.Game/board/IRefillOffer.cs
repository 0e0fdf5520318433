namespace PegFall.Game.Board;

/// <summary>What the drop input opens when the player taps with no plinkos left.</summary>
public interface IRefillOffer
{
    void ShowPopup();
}
