namespace Kerlo.Ui;


/// <summary>A value that follows a target at a limited rate, optionally through a running-mean filter.</summary>
public class SmoothValue
{
    protected float mValue;
    protected float mMaxChangeRate;
    protected float mMin = float.NegativeInfinity;
    protected float mMax = float.PositiveInfinity;
    protected int mFilterSamples;
    protected float mFilteredValue;

    public SmoothValue(float initialValue, float maxChangeRate)
    {
        mValue = initialValue;
        mMaxChangeRate = maxChangeRate;
    }

    public SmoothValue(float initialValue, float maxChangeRate, float min, float max, int filterSamples)
        : this(initialValue, maxChangeRate)
    {
        mMin = min;
        mMax = max;
        mFilterSamples = Math.Max(0, filterSamples);
    }

    public void SetBounds(float min, float max)
    {
        mMin = min;
        mMax = max;
    }

    public float Value => mValue;

    public float PullTowards(float target, float deltaT) =>
        Pull(ref mValue, ref mFilteredValue, mFilterSamples, mMaxChangeRate, mMin, mMax, target, deltaT);

    internal static float Pull(ref float value, ref float filtered, int n, float rate, float min, float max,
        float target, float deltaT)
    {
        float step = rate * deltaT;
        filtered = (filtered * n + target) / (n + 1);
        // The running mean nears its target for ever; a hair away it is there.
        if (MathF.Abs(filtered - target) <= 1e-4f * Math.Max(1f, MathF.Abs(target))) filtered = target;
        // Close enough: land on the target, even outside the bounds.
        if (MathF.Abs(filtered - value) <= step)
        {
            value = filtered;
            // Still on its way while the mean is: frames until it lands.
            if (filtered != target) Application.RequestFrame();
            return value;
        }
        Application.RequestFrame();
        value += value > filtered ? -step : step;
        if (value < min) value = min;
        else if (value > max) value = max;
        return value;
    }
}

/// <summary>A text size that grows from 0 towards a target at a limited rate.</summary>
public class TextSizeAnimation
{
    protected float mValue;
    protected float mMaxChangeRate;
    protected float mMin = float.NegativeInfinity;
    protected float mMax = float.PositiveInfinity;
    protected int mFilterSamples;
    protected float mFilteredValue;

    public TextSizeAnimation(float maxChangeRate)
    {
        mMaxChangeRate = maxChangeRate;
    }

    public TextSizeAnimation(float maxChangeRate, float min, float max, int filterSamples)
        : this(maxChangeRate)
    {
        mMin = min;
        mMax = max;
        mFilterSamples = Math.Max(0, filterSamples);
    }

    public void SetBounds(float min, float max)
    {
        mMin = min;
        mMax = max;
    }

    public float Value => mValue;

    public void Reset() => mValue = 0f;

    public float PullTowards(float target, float deltaT) =>
        SmoothValue.Pull(ref mValue, ref mFilteredValue, mFilterSamples, mMaxChangeRate, mMin, mMax, target, deltaT);
}
