using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Board;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Common;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

/// <summary>The title screen, "Home": the title that fills in, the category icons that pop, Play and the small buttons.</summary>
public static class HomeScene
{
    public const string Name = SceneNames.Home;
    /// <summary>The icons' scale before they pop.</summary>
    public const float IconStartScale = 0.35f;

    /// <summary>
    /// Starts what the title's first frame waits for (its faces and the category icons) on the thread pool, so it is
    /// ready by the time the window is open.
    /// </summary>
    public static void Prefetch(string assetsRoot, Language language)
    {
        Look.PrefetchFonts(assetsRoot, language);
        GameResources.Prefetch(assetsRoot, Enumerable.Range(0, GlobalValues.categories.Length)
            .Select(c => "Category/" + c.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public static void Build(Engine e)
    {
        new GameObject(e, "Main Camera").AddComponent<Camera>().Background = Look.Board;

        var ui = Ui.ScreenCanvas(e, "Canvas").GameObject;

        // Title: "PIXEL" and "ZOO" fill in from the left one after the other; the last child holds the icons.
        var title = Ui.Node(e, "title", ui, new Vector2(1000, 700), new Vector2(0.5f, 0.72f));
        var pixel = title.Own(Shapes.PixelWord("PIXEL", Look.TitleColours, TitleBlock));
        var zoo = title.Own(Shapes.PixelWord("ZOO", Look.TitleColours[2..], TitleBlock));
        // One block of space between the two words, as between two lines of the letters.
        var zooImage = TitleImage(e, "title1", title, zoo, ZooAnchor, Vector2.Zero);
        var pixelImage = TitleImage(e, "title0", title, pixel, ZooAnchor,
            new Vector2(0, (zooImage.Size.Y + TitleHeight(pixel)) / 2 + TitleBlock * TitleScale(pixel)));
        pixelImage.SiblingIndex = 0;
        var icons = Ui.Node(e, "icons", title, new Vector2(1000, 160), new Vector2(0.5f, 0.12f));
        for (int c = 0; c < GlobalValues.categories.Length; c++)
        {
            var icon = Ui.Node(e, "icon" + c, icons, new Vector2(140, 140), new Vector2((c + 0.5f) / GlobalValues.categories.Length, 0.5f));
            var img = Ui.Image(icon, Color.White, e.Resources.LoadSprite("Category/" + c));
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            icon.LocalScale = new Vector3(IconStartScale, IconStartScale, 1);
        }

        var play = Ui.IconButton(e, "play", ui, new Vector2(620, 190), new Vector2(0.5f, 0.385f), Vector2.Zero,
            Look.IconPlay, Strings.T("home.play"), Look.Accent, Look.Paper);

        // Two sparkles spin beside "ZOO", one in each of the room its shorter word leaves.
        var zooCentre = new Vector2(title.LocalPosition.X + zooImage.LocalPosition.X, title.LocalPosition.Y + zooImage.LocalPosition.Y);
        float sparkleOut = zooImage.Size.X / 2 + 150;
        Decorations.TitleSparkle(e, "sparkleLeft", ui, zooCentre - new Vector2(sparkleOut, 0), 18, Look.TitleColours[2], -8);
        Decorations.TitleSparkle(e, "sparkleRight", ui, zooCentre + new Vector2(sparkleOut, 0), 18, Look.TitleColours[4], 8);

        var row = Ui.Node(e, "buttons", ui, new Vector2(1000, 140), new Vector2(0.5f, 0.2f));
        static Vector2 Slot(int i) => new((i + 0.5f) / 6f, 0.5f);
        var settings = Ui.RoundIcon(e, "settings", row, Slot(0), Vector2.Zero, Look.IconGear);
        var howToPlay = Ui.RoundIcon(e, "howToPlay", row, Slot(1), Vector2.Zero, Look.IconQuestion);
        var like = Ui.RoundIcon(e, "like", row, Slot(2), Vector2.Zero, Look.IconHeart);
        var rate = Ui.RoundIcon(e, "rate", row, Slot(3), Vector2.Zero, Look.IconStar);
        var share = Ui.RoundIcon(e, "share", row, Slot(4), Vector2.Zero, Look.IconShare);
        var credits = Ui.RoundIcon(e, "credits", row, Slot(5), Vector2.Zero, Look.IconInfo);

        // Every picture started or finished, across the collections.
        var myWorks = Ui.IconButton(e, "myWorks", ui, new Vector2(420, 100), new Vector2(0.5f, 0.29f), Vector2.Zero,
            Look.IconFolder, Strings.T("home.myWorks"), Look.Paper, Look.Ink);
        myWorks.AddListener(() =>
        {
            MusicManager.Play(Sfx.Click);
            e.Scenes.Load(MyWorksScene.Name);
        });

        // The picture of the day under the small buttons: the picture, its name, the streak.
        var daily = Ui.Node(e, "daily", ui, new Vector2(760, 220), new Vector2(0.5f, 0.075f));
        var dailyBack = Ui.Image(daily, Look.Paper, Look.RoundRect);
        var dailyButton = daily.AddComponent<Button>();
        dailyButton.TargetGraphic = dailyBack;
        var dailyPicture = Ui.Node(e, "dailyPicture", daily, new Vector2(180, 180), new Vector2(0.15f, 0.5f));
        var dailyImage = Ui.Image(dailyPicture, Color.White);
        dailyImage.PreserveAspect = true;
        dailyImage.RaycastTarget = false;
        Ui.Text(e, Ui.Node(e, "dailyTitle", daily, new Vector2(500, 80), new Vector2(0.63f, 0.66f)), Strings.T("home.daily"), 46, Look.Ink);
        var streak = Ui.Text(e, Ui.Node(e, "streak", daily, new Vector2(500, 60), new Vector2(0.63f, 0.3f)), "", 34, Look.Ink);
        var dailyCard = daily.AddComponent<DailyCard>();
        dailyCard.picture = dailyImage;
        dailyCard.streakText = streak;
        var stats = Ui.Node(e, "stats", ui, new Vector2(1000, 60), new Vector2(0.5f, 1f), new Vector2(0, -50));
        dailyCard.statsText = Ui.Text(e, stats, "", 34, Look.LabelInk);
        dailyButton.AddListener(dailyCard.open);

        var (settingPanel, settingCard) = Ui.Panel(e, ui, "settingPanel", Strings.T("settings.heading"), new Vector2(860, 700));
        var musicToggle = Ui.Switch(e, settingCard, "music", Strings.T("settings.music"), Look.IconMusic, new Vector2(0.5f, 0.6f));
        var soundToggle = Ui.Switch(e, settingCard, "sound", Strings.T("settings.sound"), Look.IconVolume, new Vector2(0.5f, 0.4f));
        var close = Ui.IconButton(e, "close", settingCard, new Vector2(340, 120), new Vector2(0.5f, 0.14f), Vector2.Zero,
            Look.IconCheck, Strings.T("common.done"), Look.Accent, Look.Paper);
        ColourAidsSettings.Build(e, settingCard);
        PlayerSettingsPanel.Build(e, settingCard);

        var (exitPanel, exitCard) = Ui.Panel(e, ui, "exitPanel", Strings.T("home.leave"), new Vector2(860, 520));
        var yes = Ui.IconButton(e, "yes", exitCard, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(-190, 0),
            Look.IconCheck, Strings.T("home.quit"), Look.Accent, Look.Paper);
        var no = Ui.IconButton(e, "no", exitCard, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(190, 0),
            Look.IconXmark, Strings.T("home.stay"), Look.Panel, Look.Ink);

        var (creditsPanel, creditsCard) = Ui.Panel(e, ui, "creditsPanel", Strings.T("credits.heading"), new Vector2(960, 1300));
        Credits.Body(e, creditsCard, new Vector2(880, 980), new Vector2(0.5f, 0.5f));
        var creditsClose = Ui.IconButton(e, "closeCredits", creditsCard, new Vector2(340, 120), new Vector2(0.5f, 0.07f), Vector2.Zero,
            Look.IconCheck, Strings.T("common.done"), Look.Accent, Look.Paper);

        // The how-to-play panel, over every other panel of the title.
        var tutorialPanel = TutorialScene.PanelTemplate().Instantiate(e, ui);

        Ui.Tooltips(row, ("settings", Strings.T("settings.heading")), ("howToPlay", Strings.T("tip.howToPlay")), ("like", Strings.T("tip.like")), ("rate", Strings.T("tip.rate")),
            ("share", Strings.T("tip.share")), ("credits", Strings.T("tip.credits")));

        var relayout = ui.AddComponent<LayoutSwitch>();
        var zooLocal = new Vector2(zooImage.LocalPosition.X, zooImage.LocalPosition.Y);
        relayout.Wide = p => PlaceWide(p, ui, title, zooLocal, sparkleOut);

        var homeObject = new GameObject(e, "Home");
        var home = homeObject.AddComponent<Home>();
        home.icon = Look.AppIcon(e);
        home.exitPanel = exitPanel;
        home.settingPanel = settingPanel;
        home.tutorialPanel = tutorialPanel;
        home.creditsPanel = creditsPanel;
        home.musicPrefab = MusicPrefab();
        home.title = title;
        home.music = musicToggle;
        home.sound = soundToggle;

        play.AddListener(home.Play);
        settings.AddListener(home.setting);
        howToPlay.AddListener(tutorialPanel.GetComponent<VideoTutorial>()!.openTutorialPanel);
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
        // Escape closes each panel; Enter means its plain answer, so on the question it means Stay.
        Ui.PanelKeys(settingPanel, () => home.panelCloseAnimation(settingPanel), close);
        Ui.PanelKeys(exitPanel, () => home.panelCloseAnimation(exitPanel), no);
        Ui.PanelKeys(creditsPanel, () => home.panelCloseAnimation(creditsPanel), creditsClose);
    }

    /// <summary>Share of its size the title takes in the wide layout, where the screen is 1080 high.</summary>
    public const float WideTitleScale = 0.72f;

    /// <summary>The wide title: the words at the left with the animals beside them, Play and the small buttons below.</summary>
    private static void PlaceWide(Placer p, GameObject ui, GameObject title, Vector2 zooLocal, float sparkleOut)
    {
        var canvas = p.Canvas;
        float k = WideTitleScale;
        // The animals stand beside the words in two columns of three.
        var icons = title.FindInTree("icons")!;
        var iconsSize = new Vector2(400, 600);
        p.Place(icons, iconsSize, new Vector2(1f, 0.5f), new Vector2(iconsSize.X / 2 + 40, 0));
        for (int c = 0; c < icons.ChildCount; c++)
            p.Place(icons.GetChild(c), new Vector2(170, 170), new Vector2((c % 2 + 0.5f) / 2, 1 - (c / 2 + 0.5f) / 3));
        // The words and the animals together, centred across the screen.
        float groupWidth = title.Size.X + 40 + iconsSize.X;
        var centre = new Vector2(canvas.X / 2 - (groupWidth / 2 - title.Size.X / 2) * k, canvas.Y * 0.68f);
        p.Place(title, title.Size, Vector2.Zero, centre);
        p.Scale(title, k);
        var zoo = centre + zooLocal * k;
        p.Move(ui.FindInTree("sparkleLeft")!, zoo - new Vector2(sparkleOut * k, 0));
        p.Move(ui.FindInTree("sparkleRight")!, zoo + new Vector2(sparkleOut * k, 0));
        // Play and the picture of the day side by side.
        p.Place(ui.FindInTree("play")!, new Vector2(620, 190), new Vector2(0.5f, 0.3f), new Vector2(-350, 0));
        var daily = ui.FindInTree("daily")!;
        p.Place(daily, daily.Size, new Vector2(0.5f, 0.3f), new Vector2(350, 0));
        p.Scale(daily, 0.85f);
        p.Place(ui.FindInTree("stats")!, new Vector2(1000, 60), new Vector2(1f, 1f), new Vector2(-540, -50));
        p.Place(ui.FindInTree("myWorks")!, new Vector2(420, 100), new Vector2(0f, 1f), new Vector2(250, -80));
        p.Place(ui.FindInTree("buttons")!, new Vector2(1000, 140), new Vector2(0.5f, 0.1f));
    }

    /// <summary>The persistent music object with the thumbnail loader and the sharer on it.</summary>
    public static Template MusicPrefab() => new("Music", e => MusicObject.Create(e).GameObject);

    /// <summary>Texels of one block of the title's letters.</summary>
    public const int TitleBlock = 32;
    /// <summary>Where "ZOO" sits in the title group; "PIXEL" stands one block above it.</summary>
    private static readonly Vector2 ZooAnchor = new(0.5f, 0.46f);

    /// <summary>A word wider than the title's room is drawn smaller, keeping its shape.</summary>
    private static float TitleScale(Texture2D word) => 960f / Math.Max(960f, word.Width);
    private static float TitleHeight(Texture2D word) => word.Height * TitleScale(word);

    private static GameObject TitleImage(Engine e, string name, GameObject title, Texture2D texture, Vector2 anchor, Vector2 offset)
    {
        var size = new Vector2(texture.Width, texture.Height);
        var o = Ui.Node(e, name, title, size * TitleScale(texture), anchor, offset);
        var img = Ui.Image(o, Color.White, Sprite.Whole(texture, 1f, name));
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0f;
        img.RaycastTarget = false;
        return o;
    }
}
