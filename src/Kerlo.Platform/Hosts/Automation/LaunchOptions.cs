using System.Globalization;

namespace Kerlo.Platform.Hosts.Automation;

/// <summary>The command line of the program.</summary>
public sealed class LaunchOptions
{
    public bool headless;
    public int width = 1280, height = 720;
    /// <summary>--size was given: the window takes that size, not the one kept from the last run.</summary>
    public bool sizeGiven;
    public string? prefsPath;
    public int? seed;
    public string? scriptPath;
    public bool noAds;
    public string? newsSource;
    public bool showFps;
    public string? tracePath;
    /// <summary>Frame-rate cap of the window; null leaves it to the game (60).</summary>
    public int? maxFps;
    /// <summary>A frame-time pattern for either host (<see cref="FrameTimes"/>); null keeps the host's own.</summary>
    public FrameTimes? frameTimes;
    /// <summary>Under a script, also read the real mouse and keyboard (input sent through the display server).</summary>
    public bool deviceInput;
    /// <summary>Keep and restore the window's size, place and full-screen state under a script too.</summary>
    public bool rememberWindow;
    /// <summary>"system" (the platform's own button events where it has them) or "raylib".</summary>
    public string inputSource = "system";
    /// <summary>Headless frames paced by the wall clock, for anything that waits on a network.</summary>
    public bool realtime;
    /// <summary>The room server's address(es) for online games, instead of the stored one.</summary>
    public string? onlineServer;
    /// <summary>Print the version and end.</summary>
    public bool showVersion;

    /// <summary>One known option: a switch (<c>needs</c> null), or one that takes the next argument as its value,
    /// with what that value must be. <c>apply</c> is false for a bad value.</summary>
    readonly record struct Option(string name, string? needs, Func<LaunchOptions, string?, bool> apply);

    static Option Switch(string name, Action<LaunchOptions> set) => new(name, null, (o, _) => { set(o); return true; });

    static Option Text(string name, string needs, Action<LaunchOptions, string> set) =>
        new(name, needs, (o, v) => { set(o, v!); return v!.Length > 0; });

    static bool Int(string? v, int min, out int value) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>Every option the program knows; anything else is refused. A new option is one more row.</summary>
    static readonly Option[] s_options =
    {
        Switch("--headless", static o => o.headless = true),
        Switch("--no-ads", static o => o.noAds = true),
        Switch("--fps", static o => o.showFps = true),
        new("--size", "WxH, for example 1280x720", static (o, v) => o.sizeGiven = TryParseSize(v!, out o.width, out o.height)),
        Text("--prefs", "a file path", static (o, v) => o.prefsPath = v),
        new("--seed", "an integer", static (o, v) => { bool ok = Int(v, int.MinValue, out var s); o.seed = s; return ok; }),
        Text("--script", "a file path", static (o, v) => o.scriptPath = v),
        Text("--news", "an address or a file path", static (o, v) => o.newsSource = v),
        Text("--trace", "a file path", static (o, v) => o.tracePath = v),
        new("--max-fps", "a number of 0 or more", static (o, v) => { bool ok = Int(v, 0, out var f); o.maxFps = f; return ok; }),
        new("--frame-times", "a pattern such as 0.05, 1/120,1/10 or 1/120..1/10",
            static (o, v) => (o.frameTimes = FrameTimes.Parse(v!, out _)) != null),
        Switch("--device-input", static o => o.deviceInput = true),
        Switch("--remember-window", static o => o.rememberWindow = true),
        new("--input-source", "system or raylib", static (o, v) => { o.inputSource = v!; return v is "system" or "raylib"; }),
        Switch("--realtime", static o => o.realtime = true),
        new("--online-server", "an address, for example 127.0.0.1:5170", static (o, v) => { o.onlineServer = v; return !string.IsNullOrWhiteSpace(v); }),
        Switch("--version", static o => o.showVersion = true),
    };

    /// <summary>The names of every known option, for help texts and tests.</summary>
    public static IEnumerable<string> KnownOptions => s_options.Select(static o => o.name);

    /// <summary>Parses the arguments; on a bad or unknown argument returns null and sets the error text (one line).</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            int known = Array.FindIndex(s_options, x => x.name == a);
            if (known < 0)
            {
                error = a.StartsWith('-') ? $"unknown option {a}{Suggestion(a)}" : $"unexpected argument '{a}'";
                return null;
            }
            var option = s_options[known];
            string? value = null;
            if (option.needs != null)
            {
                if (i + 1 >= args.Length)
                {
                    error = $"{a} needs {option.needs}";
                    return null;
                }
                value = args[++i];
            }
            if (!option.apply(o, value))
            {
                error = $"{a} needs {option.needs}";
                return null;
            }
        }
        return o;
    }

    /// <summary>" (did you mean --seed?)" for a near miss of a known option.</summary>
    static string Suggestion(string name)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (var o in s_options)
        {
            int d = Distance(name, o.name);
            if (d < bestDistance) { bestDistance = d; best = o.name; }
        }
        return best != null ? $" (did you mean {best}?)" : "";
    }

    /// <summary>Edits (insert, delete, replace) from one word to the other.</summary>
    static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    public static bool TryParseSize(string v, out int w, out int h)
    {
        w = h = 0;
        var parts = v.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w >= 1 && h >= 1 && w <= MaxScreenSide && h <= MaxScreenSide;
    }

    /// <summary>The largest window or virtual screen side, in pixels.</summary>
    public const int MaxScreenSide = 16384;
}
