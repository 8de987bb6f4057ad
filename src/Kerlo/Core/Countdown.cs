namespace Kerlo.Core;

using System.Globalization;

/// <summary>A pausable countdown with a length and the time left.</summary>
public class Countdown
{
    bool mActive;
    float mInitial = 1f;
    float mRemaining = 1f;

    public Countdown() { }

    /// <summary>A running countdown of this length.</summary>
    public Countdown(float initial)
    {
        mInitial = mRemaining = initial;
        mActive = true;
    }

    public Countdown(bool active)
    {
        mActive = active;
    }

    public Countdown(bool active, float initial)
    {
        mActive = active;
        mInitial = mRemaining = initial;
    }

    public void Update(float deltaT)
    {
        if (!mActive) return;
        float r = mRemaining - deltaT;
        mRemaining = r < 0 ? 0 : r > mInitial ? mInitial : r;
        // Time passing shows nowhere: the window must keep its frames coming until it is up.
        if (mRemaining > 0) Application.RequestFrame();
    }

    public void Update(float deltaT, bool autoStopOnExpired)
    {
        Update(deltaT);
        // Stop refills the time left, so with a positive length Expired is already false when this
        // returns; Active has turned false instead.
        if (mActive && autoStopOnExpired && mRemaining <= 0) Stop();
    }

    public void Start()
    {
        mActive = true;
        mRemaining = mInitial;
    }

    public void Start(float initial)
    {
        mInitial = mRemaining = initial;
        mActive = true;
    }

    public void Stop()
    {
        mActive = false;
        mRemaining = mInitial;
    }

    public void Pause() => mActive = false;

    public void Resume() => mActive = true;

    /// <summary>Running and run out; a stopped or paused countdown never is.</summary>
    public bool Expired => mActive && mRemaining <= 0;

    public float Initial => mInitial;
    public float Remaining => mRemaining;
    public bool Active => mActive;
    public float Elapsed => mInitial - mRemaining;
    /// <summary>
    /// Goes from 0 to 1 as time runs out; needs a nonzero length, since 0 / 0 gives NaN.
    /// </summary>
    public float NormalizedElapsed => (mInitial - mRemaining) / mInitial;
    public float NormalizedRemaining => mRemaining / mInitial;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Countdown: active={0}, initial={1}, remaining={2}]",
            mActive, mInitial, mRemaining);
}
