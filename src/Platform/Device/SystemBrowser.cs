using System.Diagnostics;

namespace Platform.Device;

/// <summary>
/// Hands http and https links to the system's opener (xdg-open, open, explorer) as one argument,
/// never through a shell, so a link can never become a command.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly OsFamily os;

    public SystemBrowser() : this(DataFolder.CurrentOs) { }

    public SystemBrowser(OsFamily os) => this.os = os;

    public bool Open(string url)
    {
        if (!TryValidate(url, out var uri))
        {
            Log.Warning($"Refused to open a link that is not a plain http or https address: {Describe(url)}");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(os, uri));
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning($"The link could not be opened in the browser. {e.Message}");
            return false;
        }
    }

    /// <summary>The process that opens the link: a fixed program with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfo(OsFamily os, Uri uri) => SystemOpener.StartInfo(os, uri.AbsoluteUri);

    /// <summary>An absolute http or https address with a host and no spaces, quotes or control characters.</summary>
    public static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '<' or '>' or '\\') return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static string Describe(string? url) =>
        url == null ? "(none)" : url.Length > 80 ? url[..80] + "..." : url;
}
