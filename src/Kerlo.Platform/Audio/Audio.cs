namespace Kerlo.Platform;

/// <summary>A short sound made in code: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    internal object? device;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public float length => samples.Length / (float)sampleRate;
}

/// <summary>Plays clips from its object.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;

    /// <summary>Number of one-shots asked for (tests read it; playback itself may be silent).</summary>
    public int playCount { get; private set; }
    public AudioClip? lastClip { get; private set; }

    public void PlayOneShot(AudioClip clip)
    {
        playCount++;
        lastClip = clip;
        AudioDevice.Play(clip, volume);
    }
}

/// <summary>The sound output. Without a device everything is silent (logged once).</summary>
public static class AudioDevice
{
    /// <summary>Set by the window host when it has opened a device.</summary>
    internal static Action<AudioClip, float>? player;

    internal static void Play(AudioClip clip, float volume) => player?.Invoke(clip, volume);
}
