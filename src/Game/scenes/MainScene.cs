using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>The board scene, "Main": camera, picture layers, number labels, palette and the resume panel.</summary>
public static class MainScene
{
    public const string Name = "Main";
    /// <summary>Half the visible height before sizing: 45 cells across a portrait screen.</summary>
    public const float StartCameraSize = 40f;
    public const int PixelPerInch = 16;

    // Drawing order of the board's layers, bottom to top.
    public const int PatternOrder = 0, HighlightOrder = 1, LabelOrder = 2, PaintOrder = 3, GridOrder = 4;

    public static void Build(Engine e)
    {
        var cameraObject = new GameObject(e, "Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = StartCameraSize;
        camera.Background = Color.FromHex(0xFBFAF7FF);

        if (!e.Scenes.Exists("Home") && MusicManager.musicController == null && e.Scenes.Find("Music") == null)
            MusicObject.Create(e).applyStoredSettings();

        // Picture layers: the holder's own sprite is the pattern; child 0 paint, child 1 highlight.
        var holder = new GameObject(e, "spriteController");
        var patternLayer = holder.AddComponent<SpriteRenderer>();
        patternLayer.Rendition = Rendition.LightGrey;
        patternLayer.SortingOrder = PatternOrder;
        new GameObject(e, "paint", holder).AddComponent<SpriteRenderer>().SortingOrder = PaintOrder;
        new GameObject(e, "highlight", holder).AddComponent<SpriteRenderer>().SortingOrder = HighlightOrder;

        // The labels' canvas and the grid ride on the holder, so they pan with the picture.
        var labelCanvasObject = new GameObject(e, "canvas", holder);
        var labelCanvas = labelCanvasObject.AddComponent<Canvas>();
        labelCanvas.Mode = CanvasMode.WorldSpace;
        labelCanvas.SortingOrder = LabelOrder;

        var grid = new GameObject(e, "grid", holder);
        var gridRenderer = grid.AddComponent<SpriteRenderer>();
        var gridTexture = Look.GridCell();
        gridRenderer.Sprite = Sprite.Whole(gridTexture, gridTexture.Width, "grid");
        gridRenderer.SortingOrder = GridOrder;

        // Interface.
        var ui = Ui.ScreenCanvas(e, "UI").GameObject;
        var top = Ui.Node(e, "topIcons", ui, new Vector2(1080, 150), new Vector2(0.5f, 1f), new Vector2(0, -75));
        Ui.Image(top, Look.Panel);

        var bottom = Ui.Node(e, "bottomIcons", ui, new Vector2(1080, 330), new Vector2(0.5f, 0f), new Vector2(0, 165));
        Ui.Image(bottom, Look.Panel);
        var scrollObject = Ui.Node(e, "palette", bottom, new Vector2(1060, 300), new Vector2(0.5f, 0.5f));
        Ui.Image(scrollObject, new Color(1, 1, 1, 0));
        var scroll = scrollObject.AddComponent<ScrollView>();
        var list = new GameObject(e, "colorButtonList", scrollObject) { Size = new Vector2(1060, 300), Pivot = new Vector2(0.5f, 1f) };
        var layout = list.AddComponent<GridLayout>();
        layout.Columns = 8;
        layout.CellSize = new Vector2(124, 124);
        layout.Spacing = new Vector2(6, 10);
        layout.Padding = new Vector2(8, 16);
        scroll.Content = list;

        var resume = BuildResumePanel(e, ui);
        var loading = Ui.Node(e, "LoadingPanel", ui, ui.Size, new Vector2(0.5f, 0.5f));
        Ui.Image(loading, Look.Shade);
        loading.SetActive(false);

        var managerObject = new GameObject(e, "GameManager");
        var gm = managerObject.AddComponent<GameManager>();
        gm.pixelPerInch = PixelPerInch;
        gm.pattern = Look.CellPattern(PixelPerInch);
        gm.canvas = labelCanvasObject;
        gm.textPrefab = NumberLabelTemplate();
        gm.colorButtonPrefab = ColorButtonTemplate();
        gm.colorButtonList = list;
        gm.grid = grid;
        gm.spriteController = holder;
        gm.LoadingPanel = loading;
        gm.resumePanel = resume;
        gm.topIcons = top;
        gm.bottomIcons = bottom;
        gm.background = ui;
    }

    /// <summary>A number label: fields of one cell each, lines one cell apart stacking upward.</summary>
    public static Template NumberLabelTemplate() => new("Font", e =>
    {
        var o = new GameObject(e, "Font") { Pivot = Vector2.Zero };
        var t = o.AddComponent<Text>();
        t.Font = Look.Numbers(e);
        t.FontSize = 0.415f;
        t.LineSpacing = 1f / 0.415f;
        t.DigitAdvance = 1f / 3f;
        t.LinesUpward = true;
        t.Color = Look.LabelInk;
        return o;
    });

    /// <summary>A colour button: a disc of the colour with its number (child 0) on it.</summary>
    public static Template ColorButtonTemplate() => new("colorButton", e =>
    {
        var o = new GameObject(e, "colorButton") { Size = new Vector2(116, 116) };
        var img = Ui.Image(o, Color.White, Look.Circle);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = Ui.Node(e, "number", o, o.Size, new Vector2(0.5f, 0.5f), new Vector2(0, 4));
        Ui.Text(e, label, "", 50, Color.Black);
        return o;
    });

    private static GameObject BuildResumePanel(Engine e, GameObject ui)
    {
        var panel = Ui.Node(e, "resumePanel", ui, ui.Size, new Vector2(0.5f, 0.5f));
        var content = Ui.Node(e, "content", panel, ui.Size, new Vector2(0.5f, 0.5f));
        content.LocalScale = Vector3.Zero;
        // The shade takes presses, so nothing behind the question is painted while it is open.
        Ui.Image(content, Look.Shade);
        content.AddComponent<Button>();
        var card = Ui.Node(e, "card", content, new Vector2(860, 560), new Vector2(0.5f, 0.5f));
        Ui.Image(card, Look.Paper, Look.RoundRect);
        var title = Ui.Node(e, "title", card, new Vector2(780, 200), new Vector2(0.5f, 0.72f));
        Ui.Text(e, title, "Continue your picture?", 64, Look.Ink);
        Ui.IconButton(e, "yes", card, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(-190, 0),
            Look.IconPlay, "Resume", Look.Accent, Look.Paper);
        Ui.IconButton(e, "no", card, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(190, 0),
            Look.IconReset, "Restart", Look.Panel, Look.Ink);
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>The persistent music object: the music controller and its five sources, all muted at first.</summary>
public static class MusicObject
{
    public static MusicManager Create(Engine e)
    {
        var o = new GameObject(e, "Music");
        var m = o.AddComponent<MusicManager>();
        AudioSource Source(string name, string clip, bool loop = false, bool playOnStart = false)
        {
            var s = new GameObject(e, name, o).AddComponent<AudioSource>();
            s.Clip = e.Resources.LoadClip("Sounds/" + clip);
            s.Loop = loop;
            s.PlayOnStart = playOnStart;
            s.Mute = true;
            return s;
        }
        m.backgroundSource = Source("backgroundSource", "music", loop: true, playOnStart: true);
        m.backgroundSource.Volume = 0.55f;
        m.clickSource = Source("clickSource", "click");
        m.colorButtonSource = Source("colorButtonSource", "colorbutton");
        m.completionSource = Source("completionSource", "completion");
        m.victorySource = Source("victorySource", "success");
        m.completion = e.Resources.LoadClip("Sounds/completion");
        m.success = e.Resources.LoadClip("Sounds/success");
        return m;
    }
}
