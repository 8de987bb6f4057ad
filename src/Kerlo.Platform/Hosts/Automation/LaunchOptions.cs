using System.Globalization;

namespace Kerlo.Platform;

/// <summary>The command line of the program.</summary>
public sealed class LaunchOptions
{
    public bool headless;
    public int width = 1280, height = 720;
    public string? prefsPath;
    public int? seed;
    public string? scriptPath;
    public bool noAds;
    public string? newsSource;
    public bool showFps;
    public string? tracePath;
    /// <summary>Frame-rate cap of the window; null leaves it to the game (60).</summary>
    public int? maxFps;
    /// <summary>Headless frames paced by the wall clock, for anything that waits on a network.</summary>
    public bool realtime;
    /// <summary>The room server's address(es) for online games, instead of the stored one.</summary>
    public string? onlineServer;
    /// <summary>Options the engine does not know, for the game to read.</summary>
    public readonly List<string> extra = new();

    /// <summary>Parses the arguments; on a bad argument returns null and sets the error text.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--no-ads": o.noAds = true; break;
                case "--fps": o.showFps = true; break;
                case "--realtime": o.realtime = true; break;
                case "--online-server":
                    o.onlineServer = Next();
                    if (string.IsNullOrWhiteSpace(o.onlineServer)) { error = "--online-server needs an address, for example 127.0.0.1:5170"; return null; }
                    break;
                case "--size":
                {
                    var v = Next();
                    if (v == null || !TryParseSize(v, out o.width, out o.height)) { error = "--size needs WxH, for example 1280x720"; return null; }
                    break;
                }
                case "--prefs":
                    o.prefsPath = Next();
                    if (string.IsNullOrEmpty(o.prefsPath)) { error = "--prefs needs a file path"; return null; }
                    break;
                case "--seed":
                {
                    var v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { error = "--seed needs an integer"; return null; }
                    o.seed = s;
                    break;
                }
                case "--script":
                    o.scriptPath = Next();
                    if (string.IsNullOrEmpty(o.scriptPath)) { error = "--script needs a file path"; return null; }
                    break;
                case "--news":
                    o.newsSource = Next();
                    if (string.IsNullOrEmpty(o.newsSource)) { error = "--news needs an address or a file path"; return null; }
                    break;
                case "--trace":
                    o.tracePath = Next();
                    if (string.IsNullOrEmpty(o.tracePath)) { error = "--trace needs a file path"; return null; }
                    break;
                case "--max-fps":
                {
                    var v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) { error = "--max-fps needs a number of 0 or more"; return null; }
                    o.maxFps = f;
                    break;
                }
                default:
                    o.extra.Add(a);
                    break;
            }
        }
        return o;
    }

    public static bool TryParseSize(string v, out int w, out int h)
    {
        w = h = 0;
        var parts = v.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w >= 1 && h >= 1 && w <= 16384 && h <= 16384;
    }
}
