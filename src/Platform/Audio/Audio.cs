namespace PixelZoo.Platform;

/// <summary>The sound output. Backends that have no ready device play nothing, without error.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Mute, volume or loop changed on a playing source.</summary>
    void Refresh(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Once a frame: keeps streams fed and loops going.</summary>
    void Update();
    void Shutdown();
}

/// <summary>A player of one clip at a time.</summary>
public sealed class AudioSource : Component
{
    private bool mute;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Read from its file as it plays instead of decoded whole first: for the long music pieces.</summary>
    public bool Streamed { get; set; }
    /// <summary>Playback speed and pitch together (1 = as recorded), taken when the clip starts.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, 0.25f, 4f); }
    private float pitch = 1f;
    public bool PlayOnStart { get; set; }

    public bool Mute
    {
        get => mute;
        set { if (mute == value) return; mute = value; Engine.Audio.Refresh(this); }
    }

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); Engine.Audio.Refresh(this); }
    }

    public bool IsPlaying => Engine.Audio.IsPlaying(this);

    /// <summary>Plays the current clip from its start (a muted source plays silently).</summary>
    public void Play()
    {
        if (Clip == null) return;
        Engine.Audio.Play(this);
    }

    public void Stop() => Engine.Audio.Stop(this);

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDestroy() => Engine.Audio.Stop(this);
}

/// <summary>Records what it was asked, and plays nothing: the audio device of tests and of machines without sound.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly record struct Event(string Action, string Source, string? Clip, bool Muted, long Frame)
    {
        /// <summary>The source's volume and pitch when it was asked.</summary>
        public float Volume { get; init; }
        public float Pitch { get; init; }
    }

    private readonly Dictionary<AudioSource, double> playing = new();
    private readonly Func<long> frame;
    private readonly Func<double> seconds;

    /// <param name="frame">The frame count, stamped on each event.</param>
    /// <param name="seconds">Game time: a clip that does not loop has ended once its length has passed.</param>
    public RecordingAudioDevice(Func<long>? frame = null, Func<double>? seconds = null)
    {
        this.frame = frame ?? (() => 0);
        this.seconds = seconds ?? (() => 0);
    }

    public List<Event> Events { get; } = new();
    public bool IsReady => false;

    public void Play(AudioSource s)
    {
        Events.Add(new Event("play", s.GameObject.Name, s.Clip?.Name, s.Mute, frame()) { Volume = s.Volume, Pitch = s.Pitch });
        if (s.Clip != null) playing[s] = seconds();
    }

    public void Stop(AudioSource s)
    {
        if (playing.Remove(s)) Events.Add(new Event("stop", s.GameObject.Name, s.Clip?.Name, s.Mute, frame()));
    }

    public void Refresh(AudioSource s) =>
        Events.Add(new Event(s.Mute ? "mute" : "unmute", s.GameObject.Name, s.Clip?.Name, s.Mute, frame()) { Volume = s.Volume, Pitch = s.Pitch });

    public bool IsPlaying(AudioSource s)
    {
        if (!playing.TryGetValue(s, out double started)) return false;
        if (s.Loop || s.Clip is not { Length: > 0 } clip || seconds() - started < clip.Length) return true;
        playing.Remove(s);
        return false;
    }
    public void Update() { }
    public void Shutdown() => playing.Clear();

    public IEnumerable<Event> Plays(string? clip = null) =>
        Events.Where(e => e.Action == "play" && (clip == null || e.Clip == clip));
}
