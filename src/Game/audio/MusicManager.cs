using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>The game's sound effects.</summary>
public enum Sfx { Click, ColorButton, Completion, Success }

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

    protected override void Start()
    {
        Engine.Scenes.KeepAlive(GameObject);
        musicController = this;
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
    }

    public void soundOn()
    {
        clickSource.Mute = false;
        completionSource.Mute = false;
        colorButtonSource.Mute = false;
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
        }
    }

    internal static void ResetRun() => musicController = null;
}
