namespace PegFall.Game.Board;

/// <summary>Placed on reward objects: adds plinkos to the supply, animated.</summary>
public sealed class AddExtraPlinkos : Component
{
    public AvailablePlinkosManager? availablePlinkos;

    public void IncreasePlinkos(int amount) => availablePlinkos?.AddAmountToAvailablePlinkos(amount);
}
