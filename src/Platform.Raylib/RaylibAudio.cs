using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Sound through raylib. Looping sources stream (seamless loops); others play loaded sounds.
/// With no ready device nothing plays and nothing fails; the player is told so in one line.
/// </summary>
internal sealed partial class RaylibAudio : IAudioDevice
{
    public const string NoDeviceNotice = "no sound device: playing silently";

    /// <summary>
    /// Loaded samples by clip path, kept until Shutdown so that a repeated effect is not decoded
    /// again.
    /// </summary>
    private readonly Dictionary<string, Sound> sounds = new();
    /// <summary>
    /// An alias shares the cached sound's samples but has its own playback and volume, so several
    /// sources can play one clip at once.
    /// </summary>
    private readonly Dictionary<AudioSource, Sound> aliases = new();
    private readonly Dictionary<AudioSource, Music> streams = new();
    private readonly HashSet<AudioSource> playing = new();

    /// <summary>
    /// The device is opened by <see cref="Open"/>, once the window shows its first frame: opening it (its libraries,
    /// its threads) is not something the first frame waits for. What is played before then is kept and starts then.
    /// </summary>
    public RaylibAudio() { }

    private bool opened;

    public void Open()
    {
        if (opened) return;
        opened = true;
        // The sound libraries report every device they try and fail to open, dozens of lines on a machine
        // without a sound card; the notice below says all the player needs.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        using (QuietStandardError.Begin())
        {
            try
            {
                RL.InitAudioDevice();
                IsReady = RL.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                IsReady = false;
            }
        }
        // Back to the window's level.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsReady)
        {
            Console.Error.WriteLine(NoDeviceNotice);
            return;
        }
        foreach (var s in playing.ToArray()) Play(s);
    }

    public bool IsReady { get; private set; }

    public void Play(AudioSource s)
    {
        if (s.Clip == null) return;
        playing.Add(s);
        if (!IsReady) return;
        StopNative(s);
        if (s.Loop || s.Streamed)
        {
            var music = RL.LoadMusicStream(s.Clip.Path);
            // A stream of no frames makes every update of it spin for good: such a sound plays nothing.
            if (!RL.IsMusicValid(music) || music.FrameCount == 0)
            {
                if (RL.IsMusicValid(music)) RL.UnloadMusicStream(music);
                Unplayable(s.Clip);
                return;
            }
            music.Looping = s.Loop;
            streams[s] = music;
            RL.SetMusicPitch(music, s.Pitch);
            RL.SetMusicVolume(music, s.Mute ? 0 : s.Volume);
            RL.PlayMusicStream(music);
        }
        else
        {
            if (!sounds.TryGetValue(s.Clip.Path, out var baseSound))
            {
                baseSound = RL.LoadSound(s.Clip.Path);
                if (!RL.IsSoundValid(baseSound) || baseSound.FrameCount == 0)
                {
                    if (RL.IsSoundValid(baseSound)) RL.UnloadSound(baseSound);
                    Unplayable(s.Clip);
                    return;
                }
                sounds[s.Clip.Path] = baseSound;
            }
            var alias = RL.LoadSoundAlias(baseSound);
            aliases[s] = alias;
            RL.SetSoundVolume(alias, s.Mute ? 0 : s.Volume);
            RL.SetSoundPitch(alias, s.Pitch);
            RL.PlaySound(alias);
        }
    }

    private readonly HashSet<string> unplayable = new();

    private void Unplayable(AudioClip clip)
    {
        // Add returns false for a path already reported, so each clip is named once however often
        // it is played.
        if (unplayable.Add(clip.Path)) Console.Error.WriteLine($"sound {clip.Name} cannot be decoded; it will not play");
    }

    public void Stop(AudioSource s)
    {
        playing.Remove(s);
        if (IsReady) StopNative(s);
    }

    private void StopNative(AudioSource s)
    {
        // Removes the entry as it stops it, so a second call finds nothing and frees nothing
        // twice.
        if (aliases.Remove(s, out var alias))
        {
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }
        if (streams.Remove(s, out var music))
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
        }
    }

    /// <summary>
    /// Carries a changed volume or mute over to what is already playing; a source with no stream or
    /// alias is left alone.
    /// </summary>
    public void Refresh(AudioSource s)
    {
        if (!IsReady) return;
        float v = s.Mute ? 0 : s.Volume;
        if (aliases.TryGetValue(s, out var alias)) RL.SetSoundVolume(alias, v);
        if (streams.TryGetValue(s, out var music)) RL.SetMusicVolume(music, v);
    }

    public bool IsPlaying(AudioSource s)
    {
        if (!playing.Contains(s)) return false;
        // Before the device opens, a sound asked for is as good as playing: it starts when it opens.
        if (!opened) return true;
        if (!IsReady) return s.Loop || s.Streamed;
        if (streams.TryGetValue(s, out var m)) return RL.IsMusicStreamPlaying(m);
        return aliases.TryGetValue(s, out var a) && RL.IsSoundPlaying(a);
    }

    public void Update()
    {
        if (!IsReady) return;
        // raylib refills a stream's buffers only in this call; without it the music runs dry.
        foreach (var m in streams.Values) RL.UpdateMusicStream(m);
        // Walks a copy, because finished aliases are removed from the dictionary inside the loop.
        foreach (var (src, alias) in aliases.ToArray())
        {
            if (RL.IsSoundPlaying(alias)) continue;
            RL.UnloadSoundAlias(alias);
            aliases.Remove(src);
            playing.Remove(src);
        }
    }

    public void Shutdown()
    {
        if (!IsReady) return;
        // Aliases go before the cached sounds whose samples they share, and the device closes
        // last.
        foreach (var s in playing.ToArray()) StopNative(s);
        foreach (var snd in sounds.Values) RL.UnloadSound(snd);
        sounds.Clear();
        RL.CloseAudioDevice();
    }
}

/// <summary>Points the process's standard error at /dev/null until disposed, where the system allows it.</summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private readonly int saved;

    private QuietStandardError(int saved) => this.saved = saved;

    public static IDisposable? Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            // Keeps a second descriptor for the real standard error, which Dispose needs to put it
            // back.
            int saved = dup(StandardError);
            if (saved < 0) return null;
            int devNull = open("/dev/null", WriteOnly);
            // If either step fails, standard error is still untouched; the descriptors opened so
            // far are closed and the caller goes on unsilenced.
            if (devNull < 0 || dup2(devNull, StandardError) < 0)
            {
                if (devNull >= 0) close(devNull);
                close(saved);
                return null;
            }
            // Descriptor 2 now refers to /dev/null by itself, so this extra one is not needed.
            close(devNull);
            return new QuietStandardError(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // Restores before closing: once saved is closed, there would be nothing left to copy back.
        dup2(saved, StandardError);
        close(saved);
    }

    [LibraryImport("libc")] private static partial int dup(int fd);
    [LibraryImport("libc")] private static partial int dup2(int from, int to);
    [LibraryImport("libc")] private static partial int close(int fd);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
}
