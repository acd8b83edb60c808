using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>The title screen, "Home": the title that fills in, the category icons that pop, Play and the small buttons.</summary>
public static class HomeScene
{
    public const string Name = "Home";
    /// <summary>The icons' scale before they pop.</summary>
    public const float IconStartScale = 0.35f;

    /// <summary>
    /// Starts what the title's first frame waits for (its faces and the category icons) on the thread pool, so it is
    /// ready by the time the window is open.
    /// </summary>
    public static void Prefetch(string assetsRoot)
    {
        Look.PrefetchFonts(assetsRoot);
        GameResources.Prefetch(assetsRoot, Enumerable.Range(0, GlobalValues.categories.Length)
            .Select(c => "Category/" + c.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public static void Build(Engine e)
    {
        new GameObject(e, "Main Camera").AddComponent<Camera>().Background = Look.Board;

        var ui = Ui.ScreenCanvas(e, "Canvas").GameObject;

        // Title: "PIXEL" and "ZOO" fill in from the left one after the other; the last child holds the icons.
        var title = Ui.Node(e, "title", ui, new Vector2(1000, 700), new Vector2(0.5f, 0.72f));
        var pixel = Shapes.PixelWord("PIXEL", Look.TitleColours, 32);
        var zoo = Shapes.PixelWord("ZOO", Look.TitleColours[2..], 32);
        TitleImage(e, "title0", title, pixel, new Vector2(0.5f, 0.78f));
        TitleImage(e, "title1", title, zoo, new Vector2(0.5f, 0.5f));
        var icons = Ui.Node(e, "icons", title, new Vector2(1000, 160), new Vector2(0.5f, 0.12f));
        for (int c = 0; c < GlobalValues.categories.Length; c++)
        {
            var icon = Ui.Node(e, "icon" + c, icons, new Vector2(140, 140), new Vector2((c + 0.5f) / GlobalValues.categories.Length, 0.5f));
            var img = Ui.Image(icon, Color.White, e.Resources.LoadSprite("Category/" + c));
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            icon.LocalScale = new Vector3(IconStartScale, IconStartScale, 1);
        }

        var play = Ui.IconButton(e, "play", ui, new Vector2(620, 190), new Vector2(0.5f, 0.36f), Vector2.Zero,
            Look.IconPlay, "Play", Look.Accent, Look.Paper);

        var row = Ui.Node(e, "buttons", ui, new Vector2(1000, 140), new Vector2(0.5f, 0.2f));
        var settings = Ui.RoundIcon(e, "settings", row, new Vector2(0.1f, 0.5f), Vector2.Zero, Look.IconGear);
        var like = Ui.RoundIcon(e, "like", row, new Vector2(0.3f, 0.5f), Vector2.Zero, Look.IconHeart);
        var rate = Ui.RoundIcon(e, "rate", row, new Vector2(0.5f, 0.5f), Vector2.Zero, Look.IconStar);
        var share = Ui.RoundIcon(e, "share", row, new Vector2(0.7f, 0.5f), Vector2.Zero, Look.IconShare);
        var credits = Ui.RoundIcon(e, "credits", row, new Vector2(0.9f, 0.5f), Vector2.Zero, Look.IconInfo);

        var (settingPanel, settingCard) = Ui.Panel(e, ui, "settingPanel", "Settings", new Vector2(860, 700));
        var musicToggle = Switch(e, settingCard, "music", "Music", Look.IconMusic, new Vector2(0.5f, 0.6f));
        var soundToggle = Switch(e, settingCard, "sound", "Sounds", Look.IconVolume, new Vector2(0.5f, 0.4f));
        var close = Ui.IconButton(e, "close", settingCard, new Vector2(340, 120), new Vector2(0.5f, 0.14f), Vector2.Zero,
            Look.IconCheck, "Done", Look.Accent, Look.Paper);

        var (exitPanel, exitCard) = Ui.Panel(e, ui, "exitPanel", "Leave Pixel Zoo?", new Vector2(860, 520));
        var yes = Ui.IconButton(e, "yes", exitCard, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(-190, 0),
            Look.IconCheck, "Quit", Look.Accent, Look.Paper);
        var no = Ui.IconButton(e, "no", exitCard, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(190, 0),
            Look.IconXmark, "Stay", Look.Panel, Look.Ink);

        var (creditsPanel, creditsCard) = Ui.Panel(e, ui, "creditsPanel", "Credits", new Vector2(960, 1300));
        Credits.Body(e, creditsCard, new Vector2(880, 980), new Vector2(0.5f, 0.5f));
        var creditsClose = Ui.IconButton(e, "closeCredits", creditsCard, new Vector2(340, 120), new Vector2(0.5f, 0.07f), Vector2.Zero,
            Look.IconCheck, "Done", Look.Accent, Look.Paper);

        var homeObject = new GameObject(e, "Home");
        var home = homeObject.AddComponent<Home>();
        home.icon = Look.AppIcon(e);
        home.exitPanel = exitPanel;
        home.settingPanel = settingPanel;
        home.musicPrefab = MusicPrefab();
        home.title = title;
        home.music = musicToggle;
        home.sound = soundToggle;

        play.AddListener(home.Play);
        settings.AddListener(home.setting);
        close.AddListener(home.closeSettingPanel);
        like.AddListener(home.likeUs);
        rate.AddListener(home.rateUs);
        share.AddListener(home.shareUs);
        yes.AddListener(home.yes);
        no.AddListener(home.no);
        musicToggle.AddListener(_ => home.musicFunction());
        soundToggle.AddListener(_ => home.soundFunction());
        credits.AddListener(() =>
        {
            MusicManager.Play(Sfx.Click);
            creditsPanel.SetActive(true);
            home.panelOpenAnimation(creditsPanel);
        });
        creditsClose.AddListener(() =>
        {
            MusicManager.Play(Sfx.Click);
            home.panelCloseAnimation(creditsPanel);
        });
    }

    /// <summary>The persistent music object with the thumbnail loader and the sharer on it.</summary>
    public static Template MusicPrefab() => new("Music", e => MusicObject.Create(e).GameObject);

    private static void TitleImage(Engine e, string name, GameObject title, Texture2D texture, Vector2 anchor)
    {
        var size = new Vector2(texture.Width, texture.Height);
        var o = Ui.Node(e, name, title, size * (960f / Math.Max(960f, size.X)), anchor);
        var img = Ui.Image(o, Color.White, Sprite.Whole(texture, 1f, name));
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0f;
        img.RaycastTarget = false;
    }

    /// <summary>A settings row: icon and caption on the left, a switch on the right whose knob shows while on.</summary>
    private static Toggle Switch(Engine e, GameObject card, string name, string caption, int icon, Vector2 anchor)
    {
        var rowObject = Ui.Node(e, name, card, new Vector2(720, 130), anchor);
        var label = Ui.Node(e, "label", rowObject, new Vector2(440, 120), new Vector2(0.33f, 0.5f));
        Ui.Text(e, label, char.ConvertFromUtf32(icon) + "  " + caption, 56, Look.Ink, TextAlign.MiddleLeft);
        var track = Ui.Node(e, "switch", rowObject, new Vector2(200, 100), new Vector2(0.85f, 0.5f));
        var trackImage = Ui.Image(track, Look.Line, Look.RoundRect);
        var toggle = track.AddComponent<Toggle>();
        toggle.TargetGraphic = trackImage;
        // The off knob lies under the "on" layer, which covers it whole while the switch is on.
        var knobOff = Ui.Node(e, "knobOff", track, new Vector2(84, 84), new Vector2(0f, 0.5f), new Vector2(50, 0));
        Ui.Image(knobOff, Look.Paper, Look.Circle).RaycastTarget = false;
        var on = Ui.Node(e, "on", track, track.Size, new Vector2(0.5f, 0.5f));
        Ui.Image(on, Look.Accent, Look.RoundRect).RaycastTarget = false;
        var knobOn = Ui.Node(e, "knob", on, new Vector2(84, 84), new Vector2(1f, 0.5f), new Vector2(-50, 0));
        Ui.Image(knobOn, Look.Paper, Look.Circle).RaycastTarget = false;
        toggle.Graphic = on;
        // Both switches start off; the title's start step turns them on from the stored settings.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }
}
