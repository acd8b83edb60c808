using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The settings panel's desktop rows: a volume slider under each of the music and sound switches, full screen (the
/// same as F11) and "Show the numbers at the start view". Each shows the stored value when the title starts and
/// keeps a change at once.
/// </summary>
public sealed class PlayerSettingsPanel : Component
{
    public Slider musicVolume = null!, soundVolume = null!;
    public Toggle fullscreen = null!, startNumbers = null!;

    private PlayerSettings Settings => PlayerSettings.For(Engine);

    protected override void Start()
    {
        musicVolume.SetValueWithoutNotify(Settings.MusicVolume);
        soundVolume.SetValueWithoutNotify(Settings.SoundVolume);
        fullscreen.SetIsOnWithoutNotify(Settings.Fullscreen);
        startNumbers.SetIsOnWithoutNotify(Settings.StartNumbers);
    }

    // F11 changes the window while the panel shows: the switch follows it.
    protected override void Update()
    {
        if (fullscreen.IsOn != Settings.Fullscreen) fullscreen.SetIsOnWithoutNotify(Settings.Fullscreen);
    }

    /// <summary>Grows the card for the new rows, places every row again top to bottom and adds the new controls.</summary>
    public static PlayerSettingsPanel Build(Engine e, GameObject card)
    {
        const float height = 1640f;
        card.Size = new Vector2(card.Size.X, height);
        var music = VolumeRow(e, card, "musicVolume");
        var sound = VolumeRow(e, card, "soundVolume");
        var full = Ui.Switch(e, card, "fullscreen", "Full screen", Look.IconExpand, new Vector2(0.5f, 0.5f));
        var numbers = Ui.Switch(e, card, "startNumbers", "Show the numbers at the start view", Look.IconHashtag, new Vector2(0.5f, 0.5f));
        // The long caption takes two lines in its row.
        if (card.Children.First(c => c.Name == "startNumbers").FindInTree("label")?.GetComponentInChildren<Text>() is { } caption)
        {
            caption.FontSize = 44;
            caption.WordWrap = true;
        }
        // Centres from the card's middle, top to bottom.
        (string Name, float Y)[] rows =
        [
            ("heading", height / 2 - 80), ("music", 620), ("musicVolumeRow", 510), ("sound", 380), ("soundVolumeRow", 270),
            ("symbols", 140), ("symbolsNote", 72), ("strongHighlight", -20), ("strongHighlightNote", -88),
            ("fullscreen", -180), ("startNumbers", -320), ("close", -530),
        ];
        foreach (var (name, y) in rows)
        {
            var o = card.Children.FirstOrDefault(c => c.Name == name);
            if (o != null) o.LocalPosition = o.LocalPosition with { Y = y };
        }
        // On an object of its own, as the colour aids: the card is hidden until the panel opens.
        var panel = new GameObject(e, "playerSettings").AddComponent<PlayerSettingsPanel>();
        panel.musicVolume = music;
        panel.soundVolume = sound;
        panel.fullscreen = full;
        panel.startNumbers = numbers;
        music.AddListener(v => PlayerSettings.For(e).MusicVolume = v);
        // The click is heard at the new level, so the player hears what they chose.
        sound.AddListener(v =>
        {
            PlayerSettings.For(e).SoundVolume = v;
            MusicManager.Play(Sfx.Click);
        });
        full.AddListener(on =>
        {
            MusicManager.Play(Sfx.Click);
            PlayerSettings.For(e).SetFullscreen(on);
        });
        numbers.AddListener(on =>
        {
            MusicManager.Play(Sfx.Click);
            PlayerSettings.For(e).StartNumbers = on;
        });
        return panel;
    }

    /// <summary>A row with "Volume" on the left and a slider on the right: a track, its fill and a round handle.</summary>
    private static Slider VolumeRow(Engine e, GameObject card, string name)
    {
        var row = Ui.Node(e, name + "Row", card, new Vector2(720, 100), new Vector2(0.5f, 0.5f));
        var label = Ui.Node(e, "label", row, new Vector2(260, 90), new Vector2(0.2f, 0.5f));
        Ui.Text(e, label, "Volume", 44, Look.Ink, TextAlign.MiddleLeft);
        var bar = Ui.Node(e, name, row, new Vector2(400, 90), new Vector2(0.68f, 0.5f));
        // The whole row's height takes presses; the track drawn inside it is thin.
        var hit = Ui.Image(bar, Color.Clear, Look.RoundRect);
        var track = Ui.Node(e, "track", bar, new Vector2(400, 22), new Vector2(0.5f, 0.5f));
        Ui.Image(track, Look.Line, Look.RoundRect).RaycastTarget = false;
        var fillObject = Ui.Node(e, "fill", bar, new Vector2(400, 22), new Vector2(0.5f, 0.5f));
        var fill = Ui.Image(fillObject, Look.Accent, Look.RoundRect);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var handle = Ui.Node(e, "handle", bar, new Vector2(60, 60), new Vector2(0.5f, 0.5f));
        Ui.Image(handle, Look.Paper, Look.Circle).RaycastTarget = false;
        var ring = Ui.Node(e, "ring", handle, new Vector2(44, 44), new Vector2(0.5f, 0.5f));
        Ui.Image(ring, Look.Accent, Look.Circle).RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.Fill = fill;
        slider.Handle = handle;
        slider.Step = 0.1f;
        slider.SetValueWithoutNotify(PlayerSettings.DefaultVolume / 100f);
        return slider;
    }
}
