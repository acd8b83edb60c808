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
    /// <summary>The language row: its value between the two buttons that step through the choices.</summary>
    public Text languageValue = null!;
    public Button languagePrevious = null!, languageNext = null!;

    /// <summary>The choices in the language row: following the system (null), then every shipped language.</summary>
    public static IReadOnlyList<Language?> LanguageChoices { get; } = new Language?[] { null }.Concat(Strings.Languages).ToArray();

    /// <summary>What the language row says for a choice: the language's own name, or the system's in brackets.</summary>
    public static string ChoiceName(Engine e, Language? choice) =>
        choice != null ? Strings.OwnName(e, choice) : Strings.T("settings.system", Strings.OwnName(e, Strings.Resolve(e)));

    /// <summary>Where the choice stands in <see cref="LanguageChoices"/>.</summary>
    public static int ChoiceIndex(Engine e)
    {
        var chosen = Strings.Chosen(e) ? Strings.Current : null;
        for (int i = 0; i < LanguageChoices.Count; i++) if (LanguageChoices[i] == chosen) return i;
        return 0;
    }

    public void nextLanguage() => StepLanguage(+1, languageNext);
    public void previousLanguage() => StepLanguage(-1, languagePrevious);

    /// <summary>
    /// Takes the next choice, keeps it, and makes the title again in that language with this panel open and the
    /// same button under the keys: every text and face of the screen is made anew, as on any screen's start.
    /// </summary>
    private void StepLanguage(int step, Button pressed)
    {
        MusicManager.Play(Sfx.Click);
        int n = LanguageChoices.Count;
        var next = LanguageChoices[((ChoiceIndex(Engine) + step) % n + n) % n];
        Strings.Choose(Engine, next);
        Home.reopenSettings = Engine.Events.Focused == pressed ? pressed.GameObject.Name : "";
        Engine.Scenes.Load(SceneNames.Home);
    }

    private PlayerSettings Settings => PlayerSettings.For(Engine);

    protected override void Start()
    {
        musicVolume.SetValueWithoutNotify(Settings.MusicVolume);
        soundVolume.SetValueWithoutNotify(Settings.SoundVolume);
        fullscreen.SetIsOnWithoutNotify(Settings.Fullscreen);
        startNumbers.SetIsOnWithoutNotify(Settings.StartNumbers);
        languageValue.Value = ChoiceName(Engine, LanguageChoices[ChoiceIndex(Engine)]);
    }

    // F11 changes the window while the panel shows: the switch follows it.
    protected override void Update()
    {
        if (fullscreen.IsOn != Settings.Fullscreen) fullscreen.SetIsOnWithoutNotify(Settings.Fullscreen);
    }

    /// <summary>Grows the card for the new rows, places every row again top to bottom and adds the new controls.</summary>
    public static PlayerSettingsPanel Build(Engine e, GameObject card)
    {
        const float height = 1780f;
        card.Size = new Vector2(card.Size.X, height);
        var music = VolumeRow(e, card, "musicVolume");
        var sound = VolumeRow(e, card, "soundVolume");
        var full = Ui.Switch(e, card, "fullscreen", Strings.T("settings.fullscreen"), Look.IconExpand, new Vector2(0.5f, 0.5f));
        var (languageValue, previous, next) = LanguageRow(e, card);
        var numbers = Ui.Switch(e, card, "startNumbers", Strings.T("settings.startNumbers"), Look.IconHashtag, new Vector2(0.5f, 0.5f));
        // The long caption takes two lines in its row.
        if (card.Children.First(c => c.Name == "startNumbers").FindInTree("label")?.GetComponentInChildren<Text>() is { } caption)
        {
            caption.FontSize = 44;
            caption.WordWrap = true;
        }
        // Centres from the card's middle, top to bottom.
        (string Name, float Y)[] rows =
        [
            ("heading", height / 2 - 80), ("music", 690), ("musicVolumeRow", 580), ("sound", 450), ("soundVolumeRow", 340),
            ("symbols", 210), ("symbolsNote", 142), ("strongHighlight", 50), ("strongHighlightNote", -18),
            ("fullscreen", -110), ("startNumbers", -250), ("language", -390), ("close", -600),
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
        panel.languageValue = languageValue;
        panel.languagePrevious = previous;
        panel.languageNext = next;
        previous.AddListener(panel.previousLanguage);
        next.AddListener(panel.nextLanguage);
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

    /// <summary>"Language" on the left, then the choice between a button back and a button on.</summary>
    private static (Text Value, Button Previous, Button Next) LanguageRow(Engine e, GameObject card)
    {
        var row = Ui.Node(e, "language", card, new Vector2(720, 120), new Vector2(0.5f, 0.5f));
        var label = Ui.Node(e, "label", row, new Vector2(250, 110), new Vector2(0f, 0.5f), new Vector2(125, 0));
        Ui.Text(e, label, char.ConvertFromUtf32(Look.IconLanguage) + "  " + Strings.T("settings.language"), 44, Look.Ink, TextAlign.MiddleLeft);
        var previous = Ui.RoundIcon(e, "languagePrevious", row, new Vector2(1f, 0.5f), new Vector2(-420, 0), Look.IconPrevious);
        var valueNode = Ui.Node(e, "languageValue", row, new Vector2(260, 110), new Vector2(1f, 0.5f), new Vector2(-230, 0));
        var value = Ui.Text(e, valueNode, "", 38, Look.Ink);
        value.WordWrap = true;
        var next = Ui.RoundIcon(e, "languageNext", row, new Vector2(1f, 0.5f), new Vector2(-40, 0), Look.IconNext);
        previous.Tooltip = Strings.T("settings.language");
        next.Tooltip = Strings.T("settings.language");
        return (value, previous, next);
    }

    /// <summary>A row with "Volume" on the left and a slider on the right: a track, its fill and a round handle.</summary>
    private static Slider VolumeRow(Engine e, GameObject card, string name)
    {
        var row = Ui.Node(e, name + "Row", card, new Vector2(720, 100), new Vector2(0.5f, 0.5f));
        var label = Ui.Node(e, "label", row, new Vector2(260, 90), new Vector2(0.2f, 0.5f));
        Ui.Text(e, label, Strings.T("settings.volume"), 44, Look.Ink, TextAlign.MiddleLeft);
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
