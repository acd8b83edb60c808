using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Game.Export;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The title screen: the run's first start makes the music object, the thumbnail lists and the statistics, then
/// applies the stored settings; every start plays the title animation. Play, settings, like, rate, share and quit.
/// </summary>
public sealed class Home : Component, IStateSource, IPanelOwner
{
    /// <summary>Fill added to a title image per second.</summary>
    public const float FillRate = 1.9f;
    /// <summary>Seconds of one swing of the rocking icon, and how many swings it makes (there and back twice) before it
    /// rests where it began: a title left open then draws nothing new.</summary>
    public const float RockSeconds = 2f;
    public const int RockLegs = 4;

    private double iconsFrom = -1;

    public Texture2D? icon;
    public GameObject exitPanel = null!;
    public GameObject settingPanel = null!;
    public GameObject? tutorialPanel;
    /// <summary>The credits for the art; the back key closes it like the other panels.</summary>
    public GameObject? creditsPanel;
    public Template musicPrefab = null!;
    public GameObject title = null!;
    public Toggle music = null!;
    public Toggle sound = null!;
    public Template? statisticsPrefab;
    /// <summary>Set when the title is made again for a new language: its settings panel opens at once, with the keys on
    /// the control of that name (empty: on none).</summary>
    public static string? reopenSettings;

    protected override void Start()
    {
        // A board opened from here goes back to its own list.
        GlobalValues.workOpened = null;
        if (reopenSettings is { } focus)
        {
            reopenSettings = null;
            settingPanel.SetActive(true);
            settingPanel.GetChild(0).LocalScale = Vector3.One;
            if (focus.Length > 0 && settingPanel.FindInTree(focus)?.GetComponent<Selectable>() is { } control) Engine.Events.Focus(control);
        }
        if (!GlobalValues.isMusicActive)
        {
            var copy = musicPrefab.Instantiate(Engine, null);
            GlobalValues.initializeListOfList();
            copy.Name = "Music";
            statisticsPrefab?.Instantiate(Engine, null);
            Engine.Services.Get<IStatistics>()?.Start();
            GlobalValues.isMusicActive = true;
            Invoke(nameof(userSetting), 0.05f);
            return;
        }
        var m = MusicManager.musicController;
        if (m == null) return;
        if (m.isMusicOn)
        {
            m.isMusicOn = false;
            music.IsOn = true;
        }
        if (m.isSoundOn)
        {
            m.isSoundOn = false;
            sound.IsOn = true;
        }
    }

    public void userSetting()
    {
        var m = MusicManager.musicController;
        if (m == null) return;
        // A key that was never stored reads as 1, so music starts on; any value but 1 leaves flag
        // and toggle as they are.
        if (Engine.Settings.GetInt("IsMusicOn", 1) == 1)
        {
            m.isMusicOn = false;
            music.IsOn = true;
        }
        if (Engine.Settings.GetInt("IsSoundOn", 1) == 1)
        {
            m.isSoundOn = false;
            sound.IsOn = true;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) backKey();
        imageFillAnimation();
    }

    /// <summary>The back key on the bare title asks whether to leave; an open panel takes the key and closes first.</summary>
    private void backKey()
    {
        exitPanel.SetActive(true);
        panelOpenAnimation(exitPanel);
    }

    public void imageFillAnimation()
    {
        float step = FillRate * Time.DeltaTime;
        int n = title.ChildCount;
        for (int i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0:
                    {
                        var img0 = Fill(0);
                        if (img0 != null && img0.FillAmount < 1) img0.FillAmount += step;
                        break;
                    }
                case 1:
                    {
                        var img1 = Fill(1);
                        if (img1 != null && Fill(0)?.FillAmount == 1) img1.FillAmount += step;
                        break;
                    }
                case 2:
                    {
                        var img2 = Fill(2);
                        if (img2 != null && Fill(0)?.FillAmount == 1 && Fill(1)?.FillAmount == 1) img2.FillAmount += step;
                        break;
                    }
            }
        }
        if (checkFillAmount() && !IconsSettled)
        {
            if (iconsFrom < 0) iconsFrom = Time.TimeAsDouble;
            iconAnimation();
        }
    }

    /// <summary>The icons have grown and the last has rocked its swings: no more requests (each one made garbage).
    /// The last half second's would repeat the running tweens and be dropped anyway.</summary>
    private bool IconsSettled => iconsFrom >= 0 && Time.TimeAsDouble - iconsFrom >= RockLegs * RockSeconds - 0.5;

    private Image? Fill(int child) => child < title.ChildCount ? title.GetChild(child).GetComponent<Image>() : null;

    public bool checkFillAmount()
    {
        // Leaves out the last child, the icon group. Children without an Image count as full; one
        // past the third that is not last gets no fill here, so it must start full.
        for (int i = 0; i < title.ChildCount - 1; i++)
        {
            var img = title.GetChild(i).GetComponent<Image>();
            if (img != null && img.FillAmount < 1) return false;
        }
        return true;
    }

    public void iconAnimation()
    {
        if (title.ChildCount == 0) return;
        var group = title.GetChild(title.ChildCount - 1);
        if (group.ChildCount == 0) return;
        var last = group.GetChild(group.ChildCount - 1);
        foreach (var k in group.Children)
        {
            Engine.Tweens.ScaleTo(k, Vector3.One, 1f, Ease.OutElastic);
            Engine.Tweens.RotateBy(last, new Vector3(0, 0, 150), RockSeconds, Ease.Linear, TweenLoop.PingPong, legs: RockLegs);
        }
    }

    public void Play()
    {
        MusicManager.Play(Sfx.Click);
        if (GlobalValues.categories.Length != 1)
        {
            Engine.Scenes.Load(SceneNames.Category);
            return;
        }
        var list = GlobalValues.listofList.Count > GlobalValues.currentCategory ? GlobalValues.listofList[GlobalValues.currentCategory] : null;
        if (list is { Count: > 0 }) Engine.Scenes.Load(SceneNames.Gallery);
        else Engine.Scenes.Find("Music")?.SendMessage(nameof(LoadingScript.loadAllSprites));
    }

    public void yes()
    {
        MusicManager.Play(Sfx.Click);
        // A registered quitter takes precedence; the engine's own quit is the fallback.
        var quitter = Engine.Services.Get<IQuitter>();
        if (quitter != null) quitter.Quit();
        else Engine.Quit();
    }

    public void no()
    {
        MusicManager.Play(Sfx.Click);
        panelCloseAnimation(exitPanel);
    }

    public void likeUs()
    {
        MusicManager.Play(Sfx.Click);
        Engine.Services.Get<IUrlOpener>()?.OpenUrl(GlobalValues.LikeURL());
    }

    public void rateUs()
    {
        MusicManager.Play(Sfx.Click);
        Engine.Services.Get<IUrlOpener>()?.OpenUrl(GlobalValues.RateURL());
    }

    public void shareUs()
    {
        MusicManager.Play(Sfx.Click);
        Sharing.sharing?.ShareScreenshotWithText(icon);
    }

    public void setting()
    {
        MusicManager.Play(Sfx.Click);
        settingPanel.SetActive(true);
        panelOpenAnimation(settingPanel);
    }

    public void closeSettingPanel()
    {
        MusicManager.Play(Sfx.Click);
        panelCloseAnimation(settingPanel);
    }

    public void musicFunction() => MusicManager.musicController?.musicSetting();
    public void soundFunction() => MusicManager.musicController?.soundSetting();

    public void panelOpenAnimation(GameObject panel) => PanelTransition.Open(Engine, panel);
    public void panelCloseAnimation(GameObject panel) => PanelTransition.Close(this, panel);
    public void setActiveFalse(GameObject panel) => PanelTransition.SetInactive(panel);

    public object DumpState() => new
    {
        music = music.IsOn,
        sound = sound.IsOn,
        settingPanel = settingPanel.ActiveSelf,
        exitPanel = exitPanel.ActiveSelf,
        tutorialPanel = tutorialPanel?.ActiveSelf ?? false,
    };
}
