using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerlo.Platform.Audio;

/// <summary>Sound through raylib's audio device, opened once by the window host.</summary>
internal static class RaylibAudio
{
    /// <summary>Copies of one clip's sound, so quick repeats overlap instead of cutting each other off.</summary>
    sealed class Voices
    {
        public Sound[] sounds = Array.Empty<Sound>();
        public int next;
    }

    const int VoicesPerClip = 4;
    static bool s_tried;
    static bool s_open;
    static readonly List<AudioClip> s_loaded = new();

    public static bool isOpen => s_open;

    /// <summary>Opens the device once; without one, logs a single line and stays silent.</summary>
    public static bool Open()
    {
        if (s_tried) return s_open;
        s_tried = true;
        try
        {
            using (QuietNativeErrors())
                Raylib.InitAudioDevice();
            s_open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception)
        {
            s_open = false;
        }
        if (!s_open)
        {
            Log.WarnOnce("no audio device; sound is off");
            return false;
        }
        AudioDevice.player = Play;
        return true;
    }

    public static void Close()
    {
        AudioDevice.player = null;
        if (!s_open) return;
        try
        {
            foreach (var clip in s_loaded)
            {
                if (clip.device is not Voices v) continue;
                for (int i = v.sounds.Length - 1; i >= 0; i--)
                {
                    if (i == 0) Raylib.UnloadSound(v.sounds[0]);
                    else Raylib.UnloadSoundAlias(v.sounds[i]);
                }
                clip.device = null;
            }
            s_loaded.Clear();
            Raylib.CloseAudioDevice();
        }
        catch (Exception)
        {
            // Closing at exit: nothing useful to do about a failure.
        }
        s_open = false;
        s_tried = false;
    }

    static void Play(AudioClip clip, float volume)
    {
        if (!s_open) return;
        var voices = clip.device as Voices ?? Load(clip);
        if (voices.sounds.Length == 0) return;
        // Take a voice that is free; when all play, the oldest starts over.
        Sound pick = voices.sounds[voices.next];
        for (int i = 0; i < voices.sounds.Length; i++)
        {
            var s = voices.sounds[(voices.next + i) % voices.sounds.Length];
            if (!Raylib.IsSoundPlaying(s))
            {
                pick = s;
                voices.next = (voices.next + i) % voices.sounds.Length;
                break;
            }
        }
        voices.next = (voices.next + 1) % voices.sounds.Length;
        Raylib.SetSoundVolume(pick, volume);
        Raylib.PlaySound(pick);
    }

    static unsafe Voices Load(AudioClip clip)
    {
        var voices = new Voices();
        clip.device = voices;
        s_loaded.Add(clip);
        var pcm = clip.ToPcm16();
        if (pcm.Length == 0) return voices;
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames: one channel
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound converts and copies the samples; our array may go after this.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.WarnOnce($"sound \"{clip.name}\" could not be loaded");
            return voices;
        }
        var list = new List<Sound> { sound };
        for (int i = 1; i < VoicesPerClip; i++)
        {
            var alias = Raylib.LoadSoundAlias(sound);
            if (Raylib.IsSoundValid(alias)) list.Add(alias);
        }
        voices.sounds = list.ToArray();
        return voices;
    }

    /// <summary>
    /// Sends the native libraries' own complaints (the sound system's and raylib's, when there is no card)
    /// away from the console while the device opens; our one warning says what matters.
    /// </summary>
    static Restore QuietNativeErrors()
    {
        if (!OperatingSystem.IsLinux()) return new Restore(-1, -1);
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            int savedOut = dup(1), savedErr = dup(2);
            int devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (savedOut < 0 || savedErr < 0 || devNull < 0)
            {
                if (savedOut >= 0) _ = close(savedOut);
                if (savedErr >= 0) _ = close(savedErr);
                if (devNull >= 0) _ = close(devNull);
                return new Restore(-1, -1);
            }
            // Best effort: a stream that cannot be redirected just stays noisy.
            _ = dup2(devNull, 1);
            _ = dup2(devNull, 2);
            _ = close(devNull);
            return new Restore(savedOut, savedErr);
        }
        catch (Exception)
        {
            return new Restore(-1, -1);
        }
    }

    sealed class Restore : IDisposable
    {
        int _out, _err;
        public Restore(int savedOut, int savedErr) { _out = savedOut; _err = savedErr; }
        public void Dispose()
        {
            if (_out < 0) return;
            try
            {
                _ = dup2(_out, 1);
                _ = dup2(_err, 2);
                _ = close(_out);
                _ = close(_err);
            }
            catch (Exception) { }
            _out = _err = -1;
        }
    }

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] static extern int open(string path, int flags);
}
