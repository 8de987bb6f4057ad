namespace Kerlo.Ui;


/// <summary>Small helpers for animation, blinking, star ratings and showing objects.</summary>
public static class Util
{
    public static float Clamp(float f, float min, float max) => f < min ? min : f > max ? max : f;

    public static int Clamp(int f, int min, int max) => f < min ? min : f > max ? max : f;

    public static float Interpolate(float x1, float y1, float x2, float y2, float x)
    {
        if (x < x1) return y1;
        if (x > x2) return y2;
        return y1 + (y2 - y1) * (x - x1) / (x2 - x1);
    }

    /// <summary>0 outside 0..length, rising to 1 until climbEndX, falling over the last climbEndX.</summary>
    public static float Trapezoid(float length, float climbEndX, float x)
    {
        if (x < 0 || x > length) return 0f;
        if (x < climbEndX) return x / climbEndX;
        if (x > length - climbEndX) return (length - x) / climbEndX;
        return 1f;
    }

    /// <summary>Three stars, the first `stars` of them filled; empty below one star.</summary>
    public static string MakeStars(int stars)
    {
        if (stars < 1) return "";
        var sb = new System.Text.StringBuilder(6);
        for (int i = 0; i < 3; i++)
        {
            sb.Append(i < stars ? '★' : '☆');
            sb.Append(' ');
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>A sine of the time since the scene was loaded; phase is a fraction of a period.</summary>
    public static float SineWave(float amplitude, float period, float phase) =>
        amplitude * MathF.Sin(2f * MathF.PI * (Time.timeSinceLevelLoad + period * phase) / period);

    /// <summary>On for the first half of every period.</summary>
    public static bool BlinkFunc(float period, float phase) =>
        MathF.Sin(2f * MathF.PI * (Time.timeSinceLevelLoad + period * phase) / period) >= 0f;

    /// <summary>A step from startValue towards target of at most |maxDisplac|; true when it reaches the target.</summary>
    public static bool CalcTargetedDisplacement(float startValue, float target, float maxDisplac, out float outDisplac)
    {
        float m = MathF.Abs(maxDisplac);
        if (MathF.Abs(startValue - target) <= m)
        {
            outDisplac = target - startValue;
            return true;
        }
        outDisplac = target > startValue ? m : -m;
        return false;
    }

    /// <summary>Enables or disables the renderers of the object and of all its descendants; objects stay active.</summary>
    public static void ShowObject(SceneObject o, bool show)
    {
        var r = o.GetComponent<MeshRenderer>();
        if (r != null) r.enabled = show;
        for (int i = 0; i < o.ChildCount; i++) ShowObject(o.GetChild(i), show);
    }

    public static void ShowObject(SceneObject o) => ShowObject(o, true);

    public static void HideObject(SceneObject o) => ShowObject(o, false);
}
