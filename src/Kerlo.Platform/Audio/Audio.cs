namespace Kerlo.Platform.Audio;

/// <summary>A short sound made in code: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    internal object? device;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.name = name;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        this.sampleRate = sampleRate;
    }

    public float length => samples.Length / (float)sampleRate;

    /// <summary>The samples as signed 16-bit PCM, clamped to the valid range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }
}

/// <summary>Plays clips from its object.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;

    /// <summary>Number of one-shots asked for (tests read it; playback itself may be silent).</summary>
    public int playCount { get; private set; }
    public AudioClip? lastClip { get; private set; }

    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        playCount++;
        lastClip = clip;
        AudioDevice.Play(clip, volume * volumeScale);
    }
}

/// <summary>The sound output. Without a device everything is silent (logged once by the window host).</summary>
public static class AudioDevice
{
    /// <summary>Set by the window host when it has opened a device.</summary>
    internal static Action<AudioClip, float>? player
    {
        get => EngineContext.Current.audioPlayer;
        set => EngineContext.Current.audioPlayer = value;
    }

    /// <summary>True while sounds are really played.</summary>
    public static bool isAvailable => player != null;

    internal static void Play(AudioClip clip, float volume)
    {
        var p = player;
        if (p == null || clip == null || clip.samples.Length == 0) return;
        try
        {
            p(clip, Math.Clamp(volume, 0f, 1f));
        }
        catch (Exception e)
        {
            Log.WarnOnce("a sound could not be played: " + e.Message);
        }
    }
}
