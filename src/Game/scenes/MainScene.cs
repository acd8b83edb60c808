using System.Numerics;
using PixelZoo.Game.Board;
using PixelZoo.Game.Common;
using PixelZoo.Game.Presentation;
using PixelZoo.Game.View;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

/// <summary>The board scene, "Main": camera, picture layers, number labels, palette, icon bars and panels.</summary>
public static class MainScene
{
    public const string Name = SceneNames.Main;
    /// <summary>The camera's size before the board fits it to its picture.</summary>
    public const float StartCameraSize = 38f;
    public const int PixelPerInch = SceneValues.PixelPerInch;
    /// <summary>Seconds bound to the hint and reset buttons.</summary>
    public const float HintSeconds = Timings.HintSeconds, ResetSeconds = Timings.ResetSeconds;

    // Drawing order of the board's layers, bottom to top.
    public const int LightOrder = SortingOrders.Light, PatternOrder = SortingOrders.Pattern, HighlightOrder = SortingOrders.Highlight,
        LabelOrder = SortingOrders.Label, PaintOrder = SortingOrders.Paint, GridOrder = SortingOrders.Grid;

    // The bars on the 1080 × 1920 reference, bottom to top: palette, tools, free area for the picture, top bar.
    public const float PaletteHeight = 330f, ToolsHeight = 124f, TopHeight = 150f;
    public static float FreeBottom => PaletteHeight + ToolsHeight;
    public static float FreeTop => Canvas.ReferenceHeight - TopHeight;

    public static void Build(Engine e)
    {
        var cameraObject = new GameObject(e, "Main Camera") { LocalPosition = new Vector3(0, 0, -10) };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = StartCameraSize;
        camera.Background = Look.Board;
        // The camera sees the free area between the bars, so its centre (where the hint brings a cell) is that area's.
        camera.Rect = new Vector4(0, FreeBottom / Canvas.ReferenceHeight, 1, (FreeTop - FreeBottom) / Canvas.ReferenceHeight);

        MusicObject.Ensure(e);

        // Picture layers: the holder's own sprite is the pattern; child 0 paint, child 1 highlight.
        var holder = new GameObject(e, "spriteController");
        var patternLayer = holder.AddComponent<SpriteRenderer>();
        patternLayer.SortingOrder = PatternOrder;
        new GameObject(e, "paint", holder).AddComponent<SpriteRenderer>().SortingOrder = PaintOrder;
        var highlightLayer = new GameObject(e, "highlight", holder).AddComponent<SpriteRenderer>();
        highlightLayer.SortingOrder = HighlightOrder;
        // The highlight texture is the board's record of the marked cells; the look below draws the marks from it
        // (the selected cells in their own colour, outlined), so its grey is not laid over the picture.
        highlightLayer.Enabled = false;

        // The labels' canvas and the grid ride on the holder, so they pan with the picture.
        var labelCanvasObject = new GameObject(e, "canvas", holder);
        var labelCanvas = labelCanvasObject.AddComponent<Canvas>();
        labelCanvas.Mode = CanvasMode.WorldSpace;
        labelCanvas.SortingOrder = LabelOrder;
        labelCanvasObject.AddComponent<CanvasGroup>();
        labelCanvasObject.AddComponent<LabelFade>();

        // Unpainted cells are washed towards white so painted ones stand out, but for the selected colour's; the wash
        // fades with the picture, and a light rendition of the cells stays under it, under the numbers.
        var light = new GameObject(e, "light", holder).AddComponent<SpriteRenderer>();
        light.SortingOrder = LightOrder;
        var wash = new GameObject(e, "wash", holder);
        var washLayer = wash.AddComponent<SpriteRenderer>();
        washLayer.SortingOrder = PatternOrder;
        var outline = new GameObject(e, "outline", holder).AddComponent<SpriteRenderer>();
        outline.SortingOrder = HighlightOrder;
        var look = wash.AddComponent<PatternWash>();
        look.pattern = patternLayer;
        look.light = light;
        look.outline = outline;

        var grid = new GameObject(e, "grid", holder);
        var gridRenderer = grid.AddComponent<SpriteRenderer>();
        var gridTexture = Look.GridCell();
        gridRenderer.Sprite = Sprite.Whole(gridTexture, gridTexture.Width, "grid");
        gridRenderer.SortingOrder = GridOrder;

        // The brush sits above the board and below the interface.
        var brushCanvas = Ui.ScreenCanvas(e, "brushCanvas", order: -1).GameObject;
        var brush = Ui.Node(e, "brush", brushCanvas, new Vector2(96, 96), Vector2.Zero);
        Ui.Image(brush, Color.White, Look.Ring).RaycastTarget = false;
        var brushDot = Ui.Node(e, "dot", brush, new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        Ui.Image(brushDot, Color.White, Look.Circle).RaycastTarget = false;
        brush.SetActive(false);

        // Interface.
        var ui = Ui.ScreenCanvas(e, "UI").GameObject;
        var top = Ui.Node(e, "topIcons", ui, new Vector2(Canvas.ReferenceWidth, TopHeight), new Vector2(0.5f, 1f), new Vector2(0, -TopHeight / 2));
        Ui.Image(top, Look.Panel);
        // The first child stays in both views, and home rides on it, so home is there in the finish view too.
        var backButton = Ui.RoundIcon(e, "back", top, new Vector2(0f, 0.5f), new Vector2(90, 0), Look.IconBack);
        var homeButton = Ui.RoundIcon(e, "home", backButton.GameObject, new Vector2(0.5f, 0.5f), new Vector2(130, 0), Look.IconHouse);
        var undo = Ui.RoundIcon(e, "undo", top, new Vector2(0f, 0.5f), new Vector2(350, 0), Look.IconUndo);
        var redo = Ui.RoundIcon(e, "redo", top, new Vector2(0f, 0.5f), new Vector2(470, 0), Look.IconRedo);
        Ui.RoundIcon(e, "preview", top, new Vector2(1f, 0.5f), new Vector2(-90, 0), Look.IconEye);
        Ui.RoundIcon(e, "help", top, new Vector2(1f, 0.5f), new Vector2(-220, 0), Look.IconQuestion);
        var progress = BuildProgressBar(e, top);

        var middle = Ui.Node(e, "middleIcons", ui, new Vector2(Canvas.ReferenceWidth, ToolsHeight), new Vector2(0.5f, 0f),
            new Vector2(0, PaletteHeight + ToolsHeight / 2));
        Ui.Image(middle, Look.Panel);
        var hint = Ui.IconButton(e, "hint", middle, new Vector2(300, 92), new Vector2(0.5f, 0.5f), new Vector2(-330, 0),
            Look.IconHint, Strings.T("board.hint"), Look.Paper, Look.Ink);
        var bucket = Ui.IconButton(e, "paintbucket", middle, new Vector2(300, 92), new Vector2(0.5f, 0.5f), Vector2.Zero,
            Look.IconBucket, Strings.T("board.fill"), Look.Paper, Look.Ink);
        var reset = Ui.IconButton(e, "reset", middle, new Vector2(300, 92), new Vector2(0.5f, 0.5f), new Vector2(330, 0),
            Look.IconReset, Strings.T("board.reset"), Look.Paper, Look.Ink);
        var divider = Ui.Node(e, "divider", middle, new Vector2(Canvas.ReferenceWidth, 3), new Vector2(0.5f, 0f));
        Ui.Image(divider, Look.Line).RaycastTarget = false;

        var scrollObject = Ui.Node(e, "palette", ui, new Vector2(Canvas.ReferenceWidth, PaletteHeight), new Vector2(0.5f, 0f),
            new Vector2(0, PaletteHeight / 2));
        Ui.Image(scrollObject, Look.Panel);
        var scroll = scrollObject.AddComponent<ScrollView>();
        var list = new GameObject(e, "colorButtonList", scrollObject) { Size = new Vector2(Canvas.ReferenceWidth, PaletteHeight), Pivot = new Vector2(0.5f, 1f) };
        var layout = list.AddComponent<GridLayout>();
        layout.Columns = 8;
        layout.CellSize = new Vector2(124, 124);
        layout.Spacing = new Vector2(6, 12);
        layout.Padding = new Vector2(12, 24);
        layout.BalanceRows = true;
        scroll.Content = list;

        // The finish bar springs up from below the screen into the palette's place.
        var finishBar = Ui.Node(e, "bottomIcons", ui, new Vector2(Canvas.ReferenceWidth, PaletteHeight + ToolsHeight), new Vector2(0.5f, 0f),
            new Vector2(0, -(PaletteHeight + ToolsHeight) / 2));
        Ui.Image(finishBar, Look.Panel);
        // "Well done!" with the picture's name and its time over the buttons; all four buttons one size, one text size.
        var (celebration, celebrationDetail) = Celebration(e, finishBar);
        var share = Ui.IconButton(e, "share", finishBar, FinishButton, new Vector2(0.5f, 0.5f), new Vector2(-240, FinishRows[0]),
            Look.IconShare, Strings.T("board.share"), Look.Accent, Look.Paper);
        var save = Ui.IconButton(e, "savetoGallery", finishBar, FinishButton, new Vector2(0.5f, 0.5f), new Vector2(240, FinishRows[0]),
            Look.IconDownload, Strings.T("board.save"), Look.Paper, Look.Ink);
        // The time-lapse: watch the picture repaint itself, or keep it as an animated picture.
        var replay = Ui.IconButton(e, "replay", finishBar, FinishButton, new Vector2(0.5f, 0.5f), new Vector2(-240, FinishRows[1]),
            Look.IconPlay, Strings.T("board.replay"), Look.Paper, Look.Ink);
        var export = Ui.IconButton(e, "export", finishBar, FinishButton, new Vector2(0.5f, 0.5f), new Vector2(240, FinishRows[1]),
            Look.IconFilm, Strings.T("board.export"), Look.Paper, Look.Ink);
        // A finished picture opens here: starting it over is here too, after a question.
        var startOverButton = Ui.IconButton(e, "startOver", finishBar, StartOverButton, new Vector2(0.5f, 0.5f), new Vector2(0, -196),
            Look.IconStartOver, Strings.T("board.startOver"), Look.Panel, Look.Ink);
        finishBar.SetActive(false);
        var barHere = Ui.Node(e, "bottomIconsPosition", ui, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(0, (PaletteHeight + ToolsHeight) / 2));
        var barBelow = Ui.Node(e, "bottomIconsPositionBack", ui, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(0, -(PaletteHeight + ToolsHeight) / 2));

        var confetti = Confetti.Build(e, ui);
        // Behind the finish bar, so Share and Save stay readable while the confetti falls.
        confetti.SiblingIndex = finishBar.SiblingIndex;

        var resume = BuildResumePanel(e, ui);
        var startOver = BuildStartOverPanel(e, ui);
        var toast = Toasts.Build(e, ui).GameObject;
        // Over the top bar's place, which the finish view empties but for back and home: never over the picture.
        PlaceToast(null, toast, new Vector2(Canvas.ReferenceWidth - 360, Canvas.ReferenceHeight - TopHeight / 2), 700);
        var loading = Ui.Node(e, "LoadingPanel", ui, ui.Size, new Vector2(0.5f, 0.5f));
        loading.AddComponent<Stretch>();
        Ui.Image(loading, Look.Shade);
        loading.AddComponent<Button>();
        var saving = Ui.Node(e, "label", loading, new Vector2(800, 120), new Vector2(0.5f, 0.5f));
        Ui.Text(e, saving, Strings.T("board.saving"), 64, Look.Paper);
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
        gm.startOverPanel = startOver;
        gm.topIcons = top;
        gm.middleIcons = middle;
        gm.bottomIcons = finishBar;
        gm.celebration = celebration;
        gm.celebrationDetail = celebrationDetail;
        gm.bottomIconsPosition = barHere;
        gm.bottomIconsPositionBack = barBelow;
        gm.brush = brush;
        gm.confeti = confetti;
        gm.background = ui;
        gm.videoPlayer = TutorialScene.PanelTemplate();
        gm.progressBar = progress;
        gm.hintPulse = BuildHintPulse(e, holder);
        look.board = gm;
        // Its own canvas, after the labels' in the same layer, so it is drawn over them.
        var selectedCanvas = new GameObject(e, "selectedCanvas", holder);
        var selectedCanvasLayer = selectedCanvas.AddComponent<Canvas>();
        selectedCanvasLayer.Mode = CanvasMode.WorldSpace;
        selectedCanvasLayer.SortingOrder = LabelOrder;
        var selectedNumbers = NumberLabel.Instantiate(e, selectedCanvas);
        selectedNumbers.Name = "selectedNumbers";
        var lit = selectedNumbers.AddComponent<SelectedNumbers>();
        lit.board = gm;
        lit.pattern = patternLayer;
        selectedNumbers.GetComponent<Text>()!.Enabled = false;
        labelCanvasObject.GetComponent<LabelFade>()!.Showing = gm.MakeWaitingLabels;
        brush.AddComponent<BrushFollower>().board = gm;
        FinishFrame.Build(e, gm);
        KeyboardPlay.Build(e, gm, holder);
        FinishedLook.Build(e, gm, holder);
        BoardAids.Build(e, gm, holder);
        gm.autosave = BoardAutosave.Build(managerObject, gm);

        var cameraHandler = managerObject.AddComponent<CameraHandler>();
        cameraHandler.ReferenceImage = patternLayer;
        cameraHandler.brush = brush;
        // The board enables it once the camera size and the picture's place are final.
        cameraHandler.Enabled = false;

        // Buttons and their bound arguments.
        backButton.AddListener(gm.back);
        homeButton.AddListener(gm.home);
        undo.AddListener(gm.undo);
        redo.AddListener(gm.redo);
        top.FindInTree("preview")!.GetComponent<Button>()!.AddListener(() => gm.done(true));
        hint.AddListener(() => gm.hint(HintSeconds));
        bucket.AddListener(gm.paintbucket);
        reset.AddListener(() => gm.resetButtonClick(ResetSeconds));
        top.FindInTree("help")!.GetComponent<Button>()!.AddListener(gm.help);
        share.AddListener(gm.share);
        save.AddListener(gm.savetoGallery);
        replay.AddListener(gm.replay);
        export.AddListener(gm.export);
        var resumeYes = resume.FindInTree("yes")!.GetComponent<Button>()!;
        resumeYes.AddListener(gm.yes);
        resume.FindInTree("no")!.GetComponent<Button>()!.AddListener(gm.askStartOver);
        Ui.PanelKeys(resume, gm.leaveUnanswered, resumeYes);
        var keep = startOver.FindInTree("startOverNo")!.GetComponent<Button>()!;
        startOver.FindInTree("startOverYes")!.GetComponent<Button>()!.AddListener(gm.confirmStartOver);
        keep.AddListener(gm.keepPainting);
        Ui.PanelKeys(startOver, () => gm.panelCloseAnimation(startOver), keep);
        startOverButton.AddListener(gm.startOverFinished);

        Ui.Tooltips(ui, ("back", Strings.T("tip.back")), ("home", Strings.T("tip.home")), ("undo", Strings.T("tip.undo")), ("redo", Strings.T("tip.redo")),
            ("preview", Strings.T("tip.preview")), ("help", Strings.T("tip.howToPlay")), ("hint", Strings.T("tip.hint")),
            ("paintbucket", Strings.T("tip.fill")), ("reset", Strings.T("tip.reset")));

        var relayout = ui.AddComponent<LayoutSwitch>();
        relayout.Wide = p => PlaceWide(p, camera, ui, confetti);
        relayout.Changed = _ => FollowLayout(gm, cameraHandler, camera);
    }

    /// <summary>The finish bar's buttons, and the heights of their two rows from the bar's middle in the tall layout.</summary>
    public static readonly Vector2 FinishButton = new(440, 120);
    private static readonly float[] FinishRows = [22, -108];
    /// <summary>Start over, under the four: a quiet button, since it clears the picture (after a question).</summary>
    public static readonly Vector2 StartOverButton = new(440, 56);

    /// <summary>The finish view's two lines: "Well done!" and the picture's name with the time spent painting it.</summary>
    private static (Text Line, Text Detail) Celebration(Engine e, GameObject bar)
    {
        var lineNode = Ui.Node(e, "celebration", bar, new Vector2(1000, 70), new Vector2(0.5f, 0.5f), new Vector2(0, 172));
        var line = Ui.Text(e, lineNode, "", 58, Look.Ink);
        var detailNode = Ui.Node(e, "celebrationDetail", bar, new Vector2(1000, 44), new Vector2(0.5f, 0.5f), new Vector2(0, 118));
        var detail = Ui.Text(e, detailNode, "", 34, Look.LabelInk);
        detail.Font = Look.Regular(e);
        return (line, detail);
    }

    /// <summary>
    /// The toast's message pill centred at <paramref name="centre"/> (canvas units) and its second line, for a saved
    /// picture's path, just under it, both <paramref name="width"/> wide; through the placer when it is given.
    /// </summary>
    private static void PlaceToast(Placer? p, GameObject toast, Vector2 centre, float width)
    {
        var pill = new Vector2(width, 84);
        var detail = toast.FindInTree("detail")!;
        var detailSize = new Vector2(width, 64);
        var detailLocal = new Vector2(0, -pill.Y / 2 - detailSize.Y / 2 + 6);
        void Place(GameObject o, Vector2 size, Vector2 local)
        {
            if (p != null) { p.Resize(o, size); p.Move(o, local); }
            else { o.Size = size; o.LocalPosition = new Vector3(local, o.LocalPosition.Z); }
        }
        var parent = toast.Parent!;
        Place(toast, pill, -parent.Pivot * parent.Size + centre);
        Place(toast.FindInTree("label")!, pill, Vector2.Zero);
        Place(detail, detailSize, detailLocal);
        Place(detail.FindInTree("label")!, detailSize - new Vector2(30, 0), Vector2.Zero);
    }

    /// <summary>Width of the wide layout's column at the right: the top bar's controls, the tools and the palette.</summary>
    public const float WideColumn = 560f, WideTopHeight = 280f;

    /// <summary>The board at the left at full height, its controls in a column at the right.</summary>
    private static void PlaceWide(Placer p, Camera camera, GameObject ui, GameObject confetti)
    {
        var canvas = p.Canvas;
        float column = WideColumn, boardWidth = canvas.X - column;
        float toolsTop = WideTopHeight + ToolsHeight, paletteHeight = canvas.Y - toolsTop;
        var right = new Vector2(1f, 1f);
        p.Set(camera, "rect", () => camera.Rect, v => camera.Rect = v, new Vector4(0, 0, boardWidth / canvas.X, 1));

        var top = ui.FindInTree("topIcons")!;
        p.Place(top, new Vector2(column, WideTopHeight), right, new Vector2(-column / 2, -WideTopHeight / 2));
        // Two rows: the way back and the steps above, the help, the preview and the progress below.
        p.Place(top.FindInTree("back")!, new Vector2(112, 112), new Vector2(0f, 0.72f), new Vector2(76, 0));
        p.Place(top.FindInTree("undo")!, new Vector2(112, 112), new Vector2(0f, 0.72f), new Vector2(336, 0));
        p.Place(top.FindInTree("redo")!, new Vector2(112, 112), new Vector2(0f, 0.72f), new Vector2(466, 0));
        p.Place(top.FindInTree("preview")!, new Vector2(112, 112), new Vector2(1f, 0.27f), new Vector2(-76, 0));
        p.Place(top.FindInTree("help")!, new Vector2(112, 112), new Vector2(1f, 0.27f), new Vector2(-206, 0));
        p.Place(top.FindInTree("progress")!, new Vector2(210, 26), new Vector2(0f, 0.27f), new Vector2(150, -14));

        var middle = ui.FindInTree("middleIcons")!;
        p.Place(middle, new Vector2(column, ToolsHeight), right, new Vector2(-column / 2, -WideTopHeight - ToolsHeight / 2));
        float tool = (column - 48) / 3;
        p.Place(middle.FindInTree("hint")!, new Vector2(tool, 92), new Vector2(0.5f, 0.5f), new Vector2(-(tool + 12), 0));
        p.Place(middle.FindInTree("paintbucket")!, new Vector2(tool, 92), new Vector2(0.5f, 0.5f));
        p.Place(middle.FindInTree("reset")!, new Vector2(tool, 92), new Vector2(0.5f, 0.5f), new Vector2(tool + 12, 0));
        foreach (var name in new[] { "hint", "paintbucket", "reset" })
        {
            var label = middle.FindInTree(name)!.FindInTree("label")!;
            p.Resize(label, new Vector2(tool - Math.Min(40f, tool * 0.1f), 92));
        }
        p.Place(middle.FindInTree("divider")!, new Vector2(column, 3), new Vector2(0.5f, 0f));

        // The palette in as many columns as the column holds, below the tools.
        var palette = ui.FindInTree("palette")!;
        p.Place(palette, new Vector2(column, paletteHeight), new Vector2(1f, 0f), new Vector2(-column / 2, paletteHeight / 2));
        var list = palette.FindInTree("colorButtonList")!;
        p.Resize(list, new Vector2(column, paletteHeight));
        var grid = list.GetComponent<GridLayout>()!;
        p.Set(grid, "columns", () => grid.Columns, v => { grid.Columns = v; grid.Invalidate(); }, 4);

        // The finish bar takes the palette's and the tools' place in the column; its buttons one above the other.
        var bar = ui.FindInTree("bottomIcons")!;
        float barHeight = canvas.Y - WideTopHeight;
        p.Resize(bar, new Vector2(column, barHeight));
        string[] finish = ["share", "savetoGallery", "replay", "export"];
        for (int i = 0; i < finish.Length; i++)
            p.Place(bar.FindInTree(finish[i])!, FinishButton, new Vector2(0.5f, 0.5f), new Vector2(0, barHeight / 2 - 260 - i * 135));
        p.Place(bar.FindInTree("celebration")!, new Vector2(column - 40, 70), new Vector2(0.5f, 1f), new Vector2(0, -70));
        p.Place(bar.FindInTree("celebrationDetail")!, new Vector2(column - 40, 44), new Vector2(0.5f, 1f), new Vector2(0, -126));
        p.Place(bar.FindInTree("startOver")!, StartOverButton, new Vector2(0.5f, 0f), new Vector2(0, 50));
        p.Place(ui.FindInTree("bottomIconsPosition")!, Vector2.Zero, new Vector2(1f, 0f), new Vector2(-column / 2, barHeight / 2));
        p.Place(ui.FindInTree("bottomIconsPositionBack")!, Vector2.Zero, new Vector2(1f, 0f), new Vector2(-column / 2, -barHeight / 2));

        // Messages show in the column under back and home, where the finish view leaves room.
        if (ui.FindInTree("toast") is { } toast)
            PlaceToast(p, toast, new Vector2(canvas.X - column / 2, canvas.Y - 195), column - 40);

        // The confetti falls over the board, at the height of the screen.
        float k = canvas.Y / Canvas.ReferenceHeight;
        p.Place(confetti, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), new Vector2(boardWidth / 2 / canvas.X, 0.5f));
        p.Scale(confetti, k);
    }

    /// <summary>After a re-layout: the view's rules in the camera's new rectangle, and the finish bar where it belongs.</summary>
    private static void FollowLayout(GameManager gm, CameraHandler view, Camera camera)
    {
        var bar = gm.bottomIcons;
        if (bar != null && gm.bottomIconsPosition != null && gm.bottomIconsPositionBack != null)
        {
            bar.Engine.Tweens.StopAll(bar);
            bar.Position = (bar.ActiveSelf ? gm.bottomIconsPosition : gm.bottomIconsPositionBack).Position;
        }
        if (!gm.IsReady) return;
        float start = GameManager.StartSize(gm.textureSize, camera.Aspect);
        view.Relayout(start, gm.initialPosition);
        gm.initialZoom = start;
    }

    /// <summary>A number label: fields of one cell each, lines one cell apart stacking upward. One template a run, so
    /// the labels of a board left are used again by the next.</summary>
    public static Template NumberLabelTemplate() => NumberLabel;

    private static readonly Template NumberLabel = new("Font", e =>
    {
        var o = new GameObject(e, "Font") { Pivot = Vector2.Zero };
        var t = o.AddComponent<Text>();
        t.Font = Look.Numbers(e);
        // A digit about half a cell tall: as large as a cell allows with two digits side by side.
        t.FontSize = LabelFontSize;
        t.LineSpacing = 1f / LabelFontSize;
        t.DigitAdvance = 1f / 3f;
        t.LinesUpward = true;
        t.Color = Look.LabelInk;
        return o;
    })
    { Reusable = true };

    /// <summary>A colour button: a disc of the colour with its number (child 0) on it. One template a run, so the
    /// palette of a board left is used again by the next.</summary>
    public static Template ColorButtonTemplate() => ColorButton;

    private static readonly Template ColorButton = new("colorButton", e =>
    {
        var o = new GameObject(e, "colorButton") { Size = new Vector2(116, 116) };
        var img = Ui.Image(o, Color.White, Look.Circle);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Round = true;
        var label = Ui.Node(e, "number", o, o.Size, new Vector2(0.5f, 0.5f), new Vector2(0, 4));
        Ui.Text(e, label, "", 50, Color.Black);
        // A faint edge, so white and pale colours still show on the panel.
        var edge = Ui.Node(e, "edge", o, o.Size, new Vector2(0.5f, 0.5f));
        Ui.Image(edge, Look.Line, Look.Ring).RaycastTarget = false;
        // The selected colour's ring, drawn where the button's edge was before it shrank.
        var ring = Ui.Node(e, "ring", o, o.Size / GameManager.SelectedScale.X, new Vector2(0.5f, 0.5f));
        Ui.Image(ring, Look.Ink, Look.Ring).RaycastTarget = false;
        ring.SetActive(false);
        // How many cells of the colour are left.
        var count = Ui.Node(e, "count", o, new Vector2(60, 38), new Vector2(0.86f, 0.86f));
        Ui.Image(count, Look.Paper, Look.RoundRect).RaycastTarget = false;
        var countText = Ui.Node(e, "value", count, count.Size, new Vector2(0.5f, 0.5f), new Vector2(0, 1));
        Ui.Text(e, countText, "", 26, Look.Ink);
        var countEdge = Ui.Node(e, "edge", count, count.Size, new Vector2(0.5f, 0.5f));
        Ui.Image(countEdge, Look.Line, Look.RoundRect).RaycastTarget = false;
        return o;
    })
    { Reusable = true };

    /// <summary>Font size of the number labels, in cells: a digit is then just under half a cell tall.</summary>
    public const float LabelFontSize = 0.79f;

    /// <summary>The share of cells painted, between the buttons of the top bar.</summary>
    private static GameObject BuildProgressBar(Engine e, GameObject top)
    {
        var bar = Ui.Node(e, "progress", top, new Vector2(210, 26), new Vector2(0.5f, 0.5f), new Vector2(130, -18));
        Ui.Image(bar, Look.Line, Look.RoundRect).RaycastTarget = false;
        var fill = Ui.Node(e, "fill", bar, bar.Size, new Vector2(0.5f, 0.5f));
        var fillImage = Ui.Image(fill, Look.Accent, Look.RoundRect);
        fillImage.RaycastTarget = false;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;
        var label = Ui.Node(e, "label", bar, new Vector2(210, 50), new Vector2(0.5f, 0.5f), new Vector2(0, 42));
        Ui.Text(e, label, "", 34, Look.Ink);
        return bar;
    }

    /// <summary>A ring over the hinted cell that pulses until the cell is painted.</summary>
    private static HintPulse BuildHintPulse(Engine e, GameObject holder)
    {
        var o = new GameObject(e, "hintPulse", holder);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Look.Ring;
        r.Color = Look.Accent;
        r.SortingOrder = GridOrder + 1;
        var pulse = o.AddComponent<HintPulse>();
        o.SetActive(false);
        return pulse;
    }

    private static GameObject BuildResumePanel(Engine e, GameObject ui)
    {
        // The shade takes presses, so nothing behind the question is painted while it is open.
        var (panel, card) = Ui.Panel(e, ui, "resumePanel", "", new Vector2(860, 560));
        var title = Ui.Node(e, "title", card, new Vector2(780, 200), new Vector2(0.5f, 0.72f));
        Ui.Text(e, title, Strings.T("board.resume"), 64, Look.Ink);
        Ui.IconButton(e, "yes", card, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(-190, 0),
            Look.IconPlay, Strings.T("board.resumeYes"), Look.Accent, Look.Paper);
        Ui.IconButton(e, "no", card, new Vector2(340, 130), new Vector2(0.5f, 0.25f), new Vector2(190, 0),
            Look.IconStartOver, Strings.T("board.startOver"), Look.Panel, Look.Ink);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The second question before Restart throws the painting away; Keep goes back to the first.</summary>
    private static GameObject BuildStartOverPanel(Engine e, GameObject ui)
    {
        var (panel, card) = Ui.Panel(e, ui, "startOverPanel", Strings.T("board.startOverAsk"), new Vector2(860, 560));
        var warn = Ui.Node(e, "warn", card, new Vector2(760, 120), new Vector2(0.5f, 0.55f));
        var text = Ui.Text(e, warn, Strings.T("board.startOverWarn"), 40, Look.Ink);
        text.Font = Look.Regular(e);
        text.WordWrap = true;
        Ui.IconButton(e, "startOverYes", card, new Vector2(340, 130), new Vector2(0.5f, 0.2f), new Vector2(-190, 0),
            Look.IconStartOver, Strings.T("board.startOver"), Look.Panel, Look.Ink);
        Ui.IconButton(e, "startOverNo", card, new Vector2(340, 130), new Vector2(0.5f, 0.2f), new Vector2(190, 0),
            Look.IconPlay, Strings.T("common.keep"), Look.Accent, Look.Paper);
        return panel;
    }
}
