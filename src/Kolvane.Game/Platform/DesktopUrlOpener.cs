using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kolvane.Game.Platform;

/// <summary>
/// Opens web addresses with the desktop's own opener (xdg-open), started directly with the
/// address as its one argument: no shell ever sees it. Only http and https addresses are opened;
/// store links ("market://details?id=" + package) become the store's web page. Anything else,
/// and any failure to start the opener, is dropped without a word to the player.
/// </summary>
public sealed partial class DesktopUrlOpener : IUrlOpener
{
    /// <summary>The store's web page for a package; {0} is the package identifier.</summary>
    public const string DefaultStorePage = "https://play.google.com/store/apps/details?id={0}";

    private readonly Action<ProcessStartInfo> launch;

    public DesktopUrlOpener(string storePageFormat = DefaultStorePage, Action<ProcessStartInfo>? launcher = null)
    {
        StorePageFormat = storePageFormat;
        launch = launcher ?? (psi => Process.Start(psi)?.Dispose());
    }

    public string StorePageFormat { get; }

    public void Open(string url)
    {
        var target = Map(url);
        if (target == null)
        {
            Log.Info($"url: not opened \"{url}\"");
            return;
        }
        var psi = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(target);
        try
        {
            launch(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Once("url-opener", $"url: could not start xdg-open: {e.Message}");
        }
    }

    /// <summary>The address actually opened for a request, or null when it is refused.</summary>
    public string? Map(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return uri.AbsoluteUri;
        if (uri.Scheme != "market") return null;
        // market://details?id=com.example.game: the host is "details", the query carries the id.
        if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase)) return null;
        var id = QueryValue(uri.Query, "id");
        if (id == null || !PackageId().IsMatch(id)) return null;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat, id);
    }

    private static string? QueryValue(string query, string key)
    {
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            var eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == key) return Uri.UnescapeDataString(part[(eq + 1)..]);
        }
        return null;
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)*$")]
    private static partial Regex PackageId();
}
