using System.Globalization;
using System.Numerics;

namespace Kerlo.Platform.Core;

/// <summary>A colour as four reals from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nothing here enforces the 0 to 1 range: the constructor stores what it gets, and a product
    /// or a caller may go outside it.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Dividing by 255 rather than 256 makes byte 255 exactly 1; 128 becomes about 0.502.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits t so the result stays between the two colours: t = 1.5 gives y, not a colour
        // beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Multiplies alpha as well, so tinting with a half-transparent colour halves the alpha; white
    /// leaves a colour unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Exact float comparison without tolerance, so colours reached by different arithmetic can
    /// differ, and one holding NaN does not equal itself.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

/// <summary>A rectangle in pixels: x, y of the top-left corner, width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);

    /// <summary>Inside test with the left/top edge included and the right/bottom edge excluded.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public readonly Rect Intersect(Rect o)
    {
        // The overlap runs from the larger of the two starts to the smaller of the two ends. For x
        // 0 to 10 and 5 to 15 that is 5 to 10, width 5. For 0 to 10 and 20 to 25 the end (10) lies
        // before the start (20), so the width of -10 is raised to 0; such an empty result contains
        // no point.
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        float x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public readonly Rect Offset(float dx, float dy) => new(x + dx, y + dy, width, height);

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", x, y, width, height);
}

/// <summary>A ray with an origin and a normalised direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Unit length is what lets GetPoint treat its argument as a true distance. A zero vector
        // has no direction and normalises to NaN, and default(Ray) skips this constructor, leaving
        // a zero direction.
        this.direction = Vector3.Normalize(direction);
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// NaN fails both comparisons and comes back as NaN.
    /// </summary>
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Rounds to the nearest integer, ties to even (62.5 gives 62).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}

/// <summary>The one place the engine writes its warnings: the current context's <see cref="EngineLog"/>, or standard
/// error where no context is current (a thread of our own).</summary>
public static class Log
{
    static readonly EngineLog s_outsideContexts = new();

    /// <summary>
    /// Resolved per call, so a captured Sink and the memory of messages already seen belong to one
    /// context: the same warning can appear once in each.
    /// </summary>
    static EngineLog Current => EngineContext.CurrentOrNull?.log ?? s_outsideContexts;

    /// <summary>Where lines go; tests may capture them.</summary>
    public static Action<string> Sink { get => Current.Sink; set => Current.Sink = value; }

    public static void Info(string line) => Current.Info(line);

    public static void WarnOnce(string line) => Current.WarnOnce(line);
}

/// <summary>Warnings of one context: standard error by default, each message once.</summary>
public sealed class EngineLog
{
    readonly HashSet<string> _seen = new();
    readonly object _lock = new();
    Action<string> _sink = static line => Console.Error.WriteLine(line);

    /// <summary>Where lines go; tests may capture them.</summary>
    public Action<string> Sink
    {
        get => _sink;
        // Assigning null restores standard error, so _sink is never null and can be called
        // unchecked.
        set => _sink = value ?? (static line => Console.Error.WriteLine(line));
    }

    public void Info(string line) => _sink(line);

    /// <summary>Warns once for each <paramref name="cause"/>, with the first line given for it (the details of
    /// later lines, such as a temporary file's name, may differ). Safe from any thread.</summary>
    public void WarnOnce(string cause, string line)
    {
        lock (_lock)
        {
            if (!_seen.Add("\u0001" + cause)) return;
        }
        _sink("warning: " + line);
    }

    /// <summary>Safe from any thread.</summary>
    public void WarnOnce(string line)
    {
        // Guards only the set of seen messages. The sink runs after the lock is released, so a
        // slow sink does not hold up other threads here, but it may be called by several at once.
        lock (_lock)
        {
            if (!_seen.Add(line)) return;
        }
        _sink("warning: " + line);
    }
}
