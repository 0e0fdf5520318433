using System.Text.RegularExpressions;
using PegFall.Engine;

namespace PegFall.Platform.Device;

/// <summary>Opens another installed app by its package name.</summary>
public interface IAppLauncher
{
    /// <summary>False when there is no such app (or it cannot be started).</summary>
    bool TryOpen(string packageName, out string? error);
}

/// <summary>
/// The desktop stand-in: knows the partner apps "installed" in the simulation and reports a launch of one of them;
/// it never starts a process, so a package name from a server cannot run anything here.
/// </summary>
public sealed class DesktopAppLauncher : IAppLauncher
{
    static readonly Regex PackageName = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    readonly HashSet<string> _installed = new(StringComparer.Ordinal);

    /// <summary>Raised with the package name when a known app is opened.</summary>
    public event Action<string>? Opened;

    public IReadOnlyCollection<string> Installed => _installed;

    public static bool IsPackageName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= 255 && PackageName.IsMatch(name);

    public void MarkInstalled(string packageName)
    {
        if (!IsPackageName(packageName)) throw new ArgumentException($"not a package name: {packageName}", nameof(packageName));
        _installed.Add(packageName);
    }

    public void MarkRemoved(string packageName) => _installed.Remove(packageName);

    public bool TryOpen(string packageName, out string? error)
    {
        if (!IsPackageName(packageName))
        {
            error = "not a package name";
            return false;
        }
        if (!_installed.Contains(packageName))
        {
            error = $"{packageName} is not installed";
            return false;
        }
        error = null;
        GameLog.Info("Opening app " + packageName);
        Opened?.Invoke(packageName);
        return true;
    }
}
