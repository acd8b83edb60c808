using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Sound through raylib. Looping sources stream (seamless loops); others play loaded sounds.
/// With no ready device nothing plays and nothing fails.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice
{
    private readonly Dictionary<string, Sound> sounds = new();
    private readonly Dictionary<AudioSource, Sound> aliases = new();
    private readonly Dictionary<AudioSource, Music> streams = new();
    private readonly HashSet<AudioSource> playing = new();

    public RaylibAudio()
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

    public bool IsReady { get; }

    public void Play(AudioSource s)
    {
        if (s.Clip == null) return;
        playing.Add(s);
        if (!IsReady) return;
        StopNative(s);
        if (s.Loop)
        {
            var music = RL.LoadMusicStream(s.Clip.Path);
            music.Looping = true;
            streams[s] = music;
            RL.SetMusicVolume(music, s.Mute ? 0 : s.Volume);
            RL.PlayMusicStream(music);
        }
        else
        {
            if (!sounds.TryGetValue(s.Clip.Path, out var baseSound))
            {
                baseSound = RL.LoadSound(s.Clip.Path);
                sounds[s.Clip.Path] = baseSound;
            }
            var alias = RL.LoadSoundAlias(baseSound);
            aliases[s] = alias;
            RL.SetSoundVolume(alias, s.Mute ? 0 : s.Volume);
            RL.PlaySound(alias);
        }
    }

    public void Stop(AudioSource s)
    {
        playing.Remove(s);
        if (IsReady) StopNative(s);
    }

    private void StopNative(AudioSource s)
    {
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
        if (!IsReady) return s.Loop;
        if (streams.TryGetValue(s, out var m)) return RL.IsMusicStreamPlaying(m);
        return aliases.TryGetValue(s, out var a) && RL.IsSoundPlaying(a);
    }

    public void Update()
    {
        if (!IsReady) return;
        foreach (var m in streams.Values) RL.UpdateMusicStream(m);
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
        foreach (var s in playing.ToArray()) StopNative(s);
        foreach (var snd in sounds.Values) RL.UnloadSound(snd);
        sounds.Clear();
        RL.CloseAudioDevice();
    }
}
