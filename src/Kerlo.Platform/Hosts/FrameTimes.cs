using System.Globalization;

namespace Kerlo.Platform.Hosts;

/// <summary>
/// A pattern of frame times that replaces the host's own (the fixed 1/60 s of scripts and headless runs, or the
/// measured time of a window), so slow and uneven machines can be reproduced anywhere.
/// </summary>
/// <remarks>
/// Forms: one time ("0.05"), a list used in turn and repeated ("1/120,1/10,0.03"), or a range from which each frame
/// draws a time of its own ("1/120..1/10"). Times are seconds, written as decimals or fractions; each lies in
/// (0, 1]. A range draws from its own seeded source, so it neither disturbs nor depends on the game's numbers.
/// </remarks>
public sealed class FrameTimes
{
    readonly float[] _list;
    readonly float _min, _max;
    readonly bool _range;
    int _next;
    readonly Random _random;

    /// <summary>The pattern in force for both hosts; null leaves each host its own frame time.</summary>
    public static FrameTimes? current
    {
        get => EngineContext.Current.frameTimes;
        set => EngineContext.Current.frameTimes = value;
    }

    public string text { get; }

    FrameTimes(string text, float[] list, float min, float max, bool range, int seed)
    {
        this.text = text;
        _list = list;
        _min = min;
        _max = max;
        _range = range;
        _random = new Random(seed);
    }

    /// <summary>The time of the next frame.</summary>
    public float Next()
    {
        if (_range) return _min + (float)_random.NextDouble() * (_max - _min);
        float t = _list[_next];
        _next = (_next + 1) % _list.Length;
        return t;
    }

    /// <summary>Reads a pattern; null with a reason when it is not one.</summary>
    public static FrameTimes? Parse(string text, out string? error, int seed = 1)
    {
        error = null;
        var s = (text ?? "").Trim();
        if (s.Length == 0)
        {
            error = "a frame-time pattern is empty";
            return null;
        }
        int dots = s.IndexOf("..", StringComparison.Ordinal);
        if (dots >= 0)
        {
            if (!TryTime(s[..dots], out float min) || !TryTime(s[(dots + 2)..], out float max) || max < min)
            {
                error = $"'{s}' is not a range of frame times such as 1/120..1/10";
                return null;
            }
            return new FrameTimes(s, Array.Empty<float>(), min, max, true, seed);
        }
        var parts = s.Split(',');
        var list = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!TryTime(parts[i], out list[i]))
            {
                error = $"'{parts[i].Trim()}' is not a frame time: use seconds from above 0 to 1, such as 0.05 or 1/120";
                return null;
            }
        }
        return new FrameTimes(s, list, 0, 0, false, seed);
    }

    static bool TryTime(string part, out float seconds)
    {
        seconds = 0;
        part = part.Trim();
        int slash = part.IndexOf('/');
        double v;
        if (slash >= 0)
        {
            if (!double.TryParse(part[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double a) ||
                !double.TryParse(part[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double b) || b == 0)
                return false;
            v = a / b;
        }
        else if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return false;
        if (!(v > 0 && v <= 1)) return false;
        seconds = (float)v;
        return true;
    }
}
