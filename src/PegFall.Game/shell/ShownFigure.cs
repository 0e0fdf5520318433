namespace PegFall.Game.Shell;

/// <summary>
/// Whether a figure shown to some decimals has changed since it was last shown: balances count up in many small
/// steps each strike, and a text made at every step was garbage. Both roundings a format may use are compared,
/// so a text is remade whenever it could read differently.
/// </summary>
public sealed class ShownFigure
{
    bool _any;
    decimal _even, _away;
    double _evenD, _awayD;

    public bool Changed(float value, int decimals)
    {
        if (!float.IsFinite(value)) return Forget();
        var even = Math.Round((double)value, decimals, MidpointRounding.ToEven);
        var away = Math.Round((double)value, decimals, MidpointRounding.AwayFromZero);
        if (_any && even == _evenD && away == _awayD) return false;
        (_any, _evenD, _awayD) = (true, even, away);
        return true;
    }

    public bool Changed(decimal value, int decimals)
    {
        var even = Math.Round(value, decimals, MidpointRounding.ToEven);
        var away = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        if (_any && even == _even && away == _away) return false;
        (_any, _even, _away) = (true, even, away);
        return true;
    }

    bool Forget()
    {
        _any = false;
        return true;
    }
}
