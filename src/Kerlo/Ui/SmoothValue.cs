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

    public float PullTowards(float target, float deltaT)
    {
        float step = mMaxChangeRate * deltaT;
        int n = mFilterSamples;
        mFilteredValue = (mFilteredValue * n + target) / (n + 1);
        // The running mean nears its target for ever; a hair away it is there.
        if (MathF.Abs(mFilteredValue - target) <= 1e-4f * Math.Max(1f, MathF.Abs(target))) mFilteredValue = target;
        // Close enough: land on the target, even outside the bounds.
        if (MathF.Abs(mFilteredValue - mValue) <= step)
        {
            mValue = mFilteredValue;
            // Still on its way while the mean is: frames until it lands.
            if (mFilteredValue != target) Application.RequestFrame();
            return mValue;
        }
        Application.RequestFrame();
        mValue += mValue > mFilteredValue ? -step : step;
        if (mValue < mMin) mValue = mMin;
        else if (mValue > mMax) mValue = mMax;
        return mValue;
    }
}

/// <summary>A text size that grows from 0 towards a target at a limited rate.</summary>
public class TextSizeAnimation : SmoothValue
{
    public TextSizeAnimation(float maxChangeRate)
        : base(0f, maxChangeRate)
    {
    }

    public TextSizeAnimation(float maxChangeRate, float min, float max, int filterSamples)
        : base(0f, maxChangeRate, min, max, filterSamples)
    {
    }

    public void Reset() => mValue = 0f;
}
