using PixelZoo.Platform;

namespace PixelZoo.Game.Audio;

/// <summary>The game's sound effects.</summary>
public enum Sfx { Click, ColorButton, Completion, Success, Paint }

/// <summary>
/// All sound of the game in two switchable groups: music (background, victory) and sound (click, colour button,
/// completion). Lives on the persistent music object; reached everywhere through <see cref="musicController"/>.
/// </summary>
public sealed class MusicManager : Component
{
    public static MusicManager? musicController;

    public bool isMusicOn;
    public bool isSoundOn;
    public AudioSource backgroundSource = null!;
    public AudioSource clickSource = null!;
    public AudioSource colorButtonSource = null!;
    public AudioSource completionSource = null!;
    public AudioSource victorySource = null!;
    public AudioClip? success;
    public AudioClip? completion;
    /// <summary>A soft tap for each painted cell, in the sound group.</summary>
    public AudioSource? paintSource;
    /// <summary>The music's pieces, played in turn through <see cref="backgroundSource"/>; empty keeps its one clip looping.</summary>
    public AudioClip[] musicPieces = [];
    /// <summary>The piece playing now (an index into <see cref="musicPieces"/>).</summary>
    public int musicPiece;

    /// <summary>Fewest seconds between two paint taps: a fast stroke is a run of notes, not a buzz.</summary>
    public const float PaintInterval = 0.07f;
    /// <summary>Paints closer together than this climb the scale; a pause starts it again from the bottom.</summary>
    public const float PaintRunGap = 0.6f;
    /// <summary>The steps of a run, in semitones over the recorded note: up and down a major pentatonic.</summary>
    public static readonly int[] PaintSteps = [0, 2, 4, 7, 9, 12, 9, 7, 4, 2];

    private readonly Dictionary<AudioSource, float> levels = new();
    private double lastPaint = double.NegativeInfinity;
    private int paintStep;

    private IEnumerable<AudioSource> MusicGroup => [backgroundSource, victorySource];
    private IEnumerable<AudioSource> SoundGroup => paintSource == null
        ? [clickSource, completionSource, colorButtonSource]
        : [clickSource, completionSource, colorButtonSource, paintSource];

    protected override void Start()
    {
        Engine.Scenes.KeepAlive(GameObject);
        musicController = this;
        // Each source's volume in the scene is its level at full volume; the player's sliders scale it.
        foreach (var s in MusicGroup.Concat(SoundGroup)) levels[s] = s.Volume;
        applyVolumes();
    }

    protected override void Update()
    {
        // The next piece starts in the frame the last one ended, so the music runs on without a gap.
        if (musicPieces.Length == 0 || backgroundSource.IsPlaying) return;
        musicPiece = (musicPiece + 1) % musicPieces.Length;
        backgroundSource.Clip = musicPieces[musicPiece];
        backgroundSource.Play();
    }

    /// <summary>Scales every source to the player's music and sound volumes.</summary>
    public void applyVolumes()
    {
        var settings = PlayerSettings.For(Engine);
        foreach (var s in MusicGroup) s.Volume = Level(s) * settings.MusicVolume;
        foreach (var s in SoundGroup) s.Volume = Level(s) * settings.SoundVolume;
    }

    private float Level(AudioSource s) => levels.TryGetValue(s, out var v) ? v : 1f;

    /// <summary>One painted cell: a soft note, a step higher than the last within a run, at most one every <see cref="PaintInterval"/>.</summary>
    public void paintSound()
    {
        if (paintSource == null) return;
        double now = Engine.Time.TimeAsDouble;
        if (now - lastPaint < PaintInterval) return;
        paintStep = now - lastPaint > PaintRunGap ? 0 : (paintStep + 1) % PaintSteps.Length;
        lastPaint = now;
        paintSource.Pitch = MathF.Pow(2f, PaintSteps[paintStep] / 12f);
        paintSource.Play();
    }

    public void musicOff()
    {
        victorySource.Mute = true;
        backgroundSource.Mute = true;
    }

    public void musicOn()
    {
        backgroundSource.Mute = false;
        victorySource.Mute = false;
    }

    public void soundOff()
    {
        clickSource.Mute = true;
        completionSource.Mute = true;
        colorButtonSource.Mute = true;
        if (paintSource != null) paintSource.Mute = true;
    }

    public void soundOn()
    {
        clickSource.Mute = false;
        completionSource.Mute = false;
        colorButtonSource.Mute = false;
        if (paintSource != null) paintSource.Mute = false;
    }

    public void click() => clickSource.Play();

    public void colorButtonSound() => colorButtonSource.Play();

    public void completionSound()
    {
        if (completionSource.Clip != completion) completionSource.Clip = completion;
        completionSource.Play();
    }

    public void successSound()
    {
        completionSource.Clip = success;
        completionSource.Play();
    }

    public void victorySound() { }

    public void musicSetting()
    {
        if (isMusicOn) musicOff(); else musicOn();
        isMusicOn = !isMusicOn;
        Engine.Settings.SetInt("IsMusicOn", isMusicOn ? 1 : 0);
    }

    public void soundSetting()
    {
        if (isSoundOn) soundOff(); else soundOn();
        isSoundOn = !isSoundOn;
        Engine.Settings.SetInt("IsSoundOn", isSoundOn ? 1 : 0);
    }

    /// <summary>
    /// Brings the groups in line with the stored settings, as the title screen's restore does through its toggles:
    /// a group stored on (or never stored) is flipped on once; a stored 0 leaves it off.
    /// </summary>
    public void applyStoredSettings()
    {
        if (Engine.Settings.GetInt("IsMusicOn", 1) == 1 && !isMusicOn) musicSetting();
        if (Engine.Settings.GetInt("IsSoundOn", 1) == 1 && !isSoundOn) soundSetting();
    }

    /// <summary>
    /// The one way the game plays a sound: through the live controller's operations, and nothing at all while no
    /// music object exists yet (a screen started on its own).
    /// </summary>
    public static void Play(Sfx sound)
    {
        var m = musicController;
        if (m == null || m.IsDestroyed) return;
        switch (sound)
        {
            case Sfx.Click: m.click(); break;
            case Sfx.ColorButton: m.colorButtonSound(); break;
            case Sfx.Completion: m.completionSound(); break;
            case Sfx.Success: m.successSound(); break;
            case Sfx.Paint: m.paintSound(); break;
        }
    }

    internal static void ResetRun() => musicController = null;
}
