using System.Diagnostics;

namespace Kerlo.Platform.Services;

/// <summary>Opens web links in the user's browser.</summary>
/// <remarks>
/// Only absolute <c>http</c>/<c>https</c> links are opened: no user name or password part, no white space
/// or control characters, at most <see cref="MaxLength"/> characters. Everything else is refused, so a
/// link that came from outside (a news document, a server message) can never start a program or open a file.
/// </remarks>
public static class Links
{
    public const int MaxLength = 2048;

    /// <summary>
    /// Replaces starting the browser (headless runs, tests): gets the checked link, returns whether it was opened.
    /// </summary>
    public static Func<string, bool>? opener
    {
        get => EngineContext.Current.linkOpener;
        set => EngineContext.Current.linkOpener = value;
    }

    /// <summary>The last link that passed the checks and was handed on to be opened (automation reads it).</summary>
    public static string? lastOpened => EngineContext.Current.lastOpenedLink;

    /// <summary>Opens the link in the system browser; false when it is refused or the browser cannot be started. Never throws.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url, out var uri)) return false;
        var context = EngineContext.Current;
        context.lastOpenedLink = url;
        try
        {
            return context.linkOpener != null ? context.linkOpener(url) : StartBrowser(url, uri);
        }
        catch (Exception e)
        {
            Log.WarnOnce($"could not open a link in the browser ({e.Message})");
            return false;
        }
    }

    /// <summary>The checks of <see cref="Open"/>.</summary>
    public static bool IsAllowed(string? url) => IsAllowed(url, out _);

    static bool IsAllowed(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
        {
            // Quotes and backslashes have no place in a link we hand on, and some launchers read them.
            if (c <= ' ' || char.IsControl(c) || char.IsWhiteSpace(c) || c is '"' or '\\' or '\u2028' or '\u2029') return false;
            if (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return false;
        }
        // The scheme must be spelt out with its slashes: "http:example.org" and the like are not links to us.
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) &&
            !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        // "https://trusted.example@evil.example" shows one host and goes to another.
        if (parsed.UserInfo.Length != 0 || AuthorityHasAt(url)) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    static bool AuthorityHasAt(string url)
    {
        int start = url.IndexOf("//", StringComparison.Ordinal) + 2;
        int end = url.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = url.Length;
        return url.AsSpan(start, end - start).Contains('@');
    }

    static bool StartBrowser(string url, Uri uri)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The shell's protocol handler, given the parsed and re-escaped link: no command interpreter runs,
            // and a checked http(s) link can only reach the registered browser.
            psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // One argument, never parsed by a shell.
            psi.ArgumentList.Add(url);
        }
        var p = Process.Start(psi);
        if (p == null) return false;
        if (psi.RedirectStandardOutput)
        {
            // The launcher's chatter is not ours to print; drain it so the child never blocks on a full pipe.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => p.Dispose();
        return true;
    }
}
