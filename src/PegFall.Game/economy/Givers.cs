using PegFall.Engine.Rendering;
using PegFall.Game.Shell;

namespace PegFall.Game.Economy;

/// <summary>Pays money from a reward object (called by its authored action), with the large on-screen effect.</summary>
public sealed class GiveMoney : Component
{
    public EconomyManager? economy;

    public void GiveAmountOfMoney(decimal amount)
    {
        // the effect only shows the figure, so it keeps its float payload
        EventManager.TriggerEvent("Won Money Center Screen", (float)amount);
        (economy ?? EconomyManager.Instance).AddThisToMoney(amount);
        EventManager.TriggerEvent("Animate Money Balance");
    }
}

/// <summary>Pays tokens from a reward object (called by its authored action).</summary>
public sealed class GiveTokens : Component
{
    public EconomyManager? economy;

    public void GiveAmountOfTokens(int amount)
    {
        (economy ?? EconomyManager.Instance).AddThisToTokens(amount);
        EventManager.TriggerEvent("Animate Tokens Balance");
    }
}

/// <summary>A burst of coins dropped one after another.</summary>
public sealed record CoinGroup
{
    public int numberOfCoins;
    public float rateBetweenCoins;
}

/// <summary>
/// The floating number shown where a coin is won. Its object removes itself 1.1 s (game time) after it is created.
/// The text and the vertical gradient are held here for the view (a <see cref="TextRenderer"/> on the object shows
/// the text).
/// </summary>
public sealed class CoinHitEffect : Component
{
    public const float Lifetime = 1.1f;

    public string text = "";
    /// <summary>Top-left, top-right, bottom-left, bottom-right; null while no gradient is set.</summary>
    public Color[]? gradientCorners;

    double _createdAt;
    bool _destroyQueued;

    protected override void OnCreate() => _createdAt = Time.GameTime;

    protected override void OnUpdate()
    {
        if (_destroyQueued || Time.GameTime < _createdAt + Lifetime - 1e-9) return;
        _destroyQueued = true;
        SceneObject.Destroy(GameObject);
    }

    public void SetText(string value)
    {
        text = value;
        if (GetComponent<TextRenderer>() is { } view) view.Text = value;
    }

    public void SetTextAndGradients(string value, Color gradientColor1, Color gradientColor2)
    {
        SetText(value);
        gradientCorners = [gradientColor1, gradientColor1, gradientColor2, gradientColor2];
        if (GetComponent<TextRenderer>() is { } view) view.Color = gradientColor1;
    }
}
