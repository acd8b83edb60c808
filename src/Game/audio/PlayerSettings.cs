using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Audio;

/// <summary>
/// The settings a desktop player looks for beside the music and sound switches: the two volumes, full screen and the
/// numbers at the start view. Kept in the settings store; a run-wide service, so every screen's dump tells them.
/// </summary>
public sealed class PlayerSettings : IStateSource
{
    public const string MusicVolumeKey = "MusicVolume", SoundVolumeKey = "SoundVolume", StartNumbersKey = "StartNumbers";
    /// <summary>Volumes are kept in whole percent.</summary>
    public const int DefaultVolume = 80;

    private readonly Engine engine;

    public PlayerSettings(Engine engine) { this.engine = engine; }

    public static PlayerSettings For(Engine e)
    {
        var s = e.Services.Get<PlayerSettings>();
        if (s == null) e.Services.Add(s = new PlayerSettings(e));
        return s;
    }

    /// <summary>The music's volume, 0 to 1.</summary>
    public float MusicVolume
    {
        get => Percent(MusicVolumeKey) / 100f;
        set => Store(MusicVolumeKey, value);
    }

    /// <summary>The sounds' volume, 0 to 1.</summary>
    public float SoundVolume
    {
        get => Percent(SoundVolumeKey) / 100f;
        set => Store(SoundVolumeKey, value);
    }

    /// <summary>The numbers show on the picture at its start view too, as small as its cells are (on by default).</summary>
    public bool StartNumbers
    {
        get => engine.Settings.GetInt(StartNumbersKey, 1) != 0;
        set { if (value != StartNumbers) engine.Settings.SetInt(StartNumbersKey, value ? 1 : 0); }
    }

    public bool Fullscreen => engine.Services.Get<IWindowControl>()?.IsFullscreen ?? false;

    /// <summary>The same as F11.</summary>
    public void SetFullscreen(bool on)
    {
        var window = engine.Services.Get<IWindowControl>();
        if (window != null && window.IsFullscreen != on) window.ToggleFullscreen();
    }

    // A stored value outside 0..100 (a hand-edited file) reads as the nearest one.
    private int Percent(string key) => Math.Clamp(engine.Settings.GetInt(key, DefaultVolume), 0, 100);

    private void Store(string key, float volume)
    {
        int percent = (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f);
        if (percent == Percent(key) && engine.Settings.HasKey(key)) return;
        engine.Settings.SetInt(key, percent);
        MusicManager.musicController?.applyVolumes();
    }

    public object DumpState() => new
    {
        version = BuildSettings.Version,
        language = Strings.Current.Code,
        musicVolume = MusicVolume,
        soundVolume = SoundVolume,
        fullscreen = Fullscreen,
        startNumbers = StartNumbers,
    };
}
