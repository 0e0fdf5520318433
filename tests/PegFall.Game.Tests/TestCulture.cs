using System.Globalization;

namespace PegFall.Game.Tests;

/// <summary>The device's number and date format set for one case, put back when the scope ends.</summary>
public sealed class TestCulture : IDisposable
{
    readonly CultureInfo _saved = CultureInfo.CurrentCulture;

    TestCulture(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

    /// <summary>From here to the end of the <c>using</c>, the device's culture is <paramref name="name"/>.</summary>
    public static TestCulture Use(string name) => new(name);

    public void Dispose() => CultureInfo.CurrentCulture = _saved;
}
