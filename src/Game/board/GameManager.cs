using System.Globalization;
using System.Numerics;
using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Model;
using PixelZoo.Game.Presentation;
using PixelZoo.Game.View;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The board's controller: loads the picture, sizes the camera, makes the three layers' textures, reads the pattern
/// into numbered colours, cell lists, colour buttons and number labels, then hands over to play.
/// </summary>
public sealed partial class GameManager : Component, IStateSource, IPanelOwner
{
    // ---- scene values ----
    public int pixelPerInch = 16;
    public Texture2D pattern = null!;
    public GameObject canvas = null!;
    public Template textPrefab = null!;
    public Template colorButtonPrefab = null!;
    public GameObject colorButtonList = null!;
    public GameObject grid = null!;
    public GameObject spriteController = null!;
    public GameObject? LoadingPanel;
    public GameObject resumePanel = null!;
    public GameObject? topIcons, middleIcons, bottomIcons;
    public GameObject? bottomIconsPosition, bottomIconsPositionBack;
    public GameObject? brush;
    public Template? videoPlayer;
    public GameObject? background;
    public GameObject? confeti;
    /// <summary>The tutorial panel once made (by the first board ever, or by the help button).</summary>
    public GameObject? tutorialPanel;

    // ---- selection ----
    public int currentIndex;
    public Color currentColor;
    public GameObject? currentColorButton;
    public List<int> currentList = new();

    // ---- the board's textures and tables ----
    public Texture2D greyTexture2D = null!;
    public Texture2D colorTexture2D = null!;
    public Texture2D highlightedTexture2D = null!;
    public Dictionary<Color, int> colorTrack = new();
    /// <summary>For each colour number, its cells not yet painted: the model's own lists (none before the scan).</summary>
    public List<List<int>> mapping => model?.Remaining ?? unscanned;
    private readonly List<List<int>> unscanned = new();
    public Vector2 textureSize;
    public Vector2 offset;
    public float time;
    public Vector3 initialMousePosition;
    public string check = "\uF00C";
    public Color highlightColor = new(0.84313726f, 0.84313726f, 0.84313726f, 1f);
    public bool canReset = true;
    public Vector3 initialPosition;
    public float initialZoom;
    public bool isDone;
    public bool isColorTexture2DExist;
    public string fileName = "";
    public bool IsUserColorTheTexture;
    public bool isTextureComplete;
    public CameraHandler? cameraHandler;

    /// <summary>The top bar's progress bar (a fill image and a label among its children); none in a bare scene.</summary>
    public GameObject? progressBar;
    /// <summary>The ring that marks the hinted cell.</summary>
    public HintPulse? hintPulse;

    /// <summary>Cells of the picture (background texels not counted), known after the scan.</summary>
    internal int totalCells => model?.Cells ?? 0;

    /// <summary>The board's state as a plain model, made by the scan; the textures show it.</summary>
    public BoardModel? model;
    /// <summary>The steps that undo and redo walk.</summary>
    public readonly BoardHistory history = new();

    /// <summary>The share of the picture's cells painted, 0 to 1.</summary>
    public float progress => model?.Progress ?? 0f;

    /// <summary>False when the picture could not be loaded: the board stays empty and takes no input.</summary>
    public bool IsReady { get; private set; }

    private NumberLabels? labels;
    private bool labelsWaiting;
    private BoardShortcuts? shortcuts;
    private PatternShade[]? shades;

    private Camera MainCamera => Engine.MainCamera ?? throw new InvalidOperationException("the board needs a camera");

    protected override void Start()
    {
        Files = new BoardFiles(Engine.Files, GlobalValues.currentCategory, GlobalValues.currentModel);
        fileName = Files.ProgressPath;
        cameraHandler = GameObject.GetComponent<CameraHandler>();
        // The camera shows and hides the brush as it classifies the press.
        if (cameraHandler != null) cameraHandler.brush ??= brush;
        shortcuts = new BoardShortcuts(this);
        initialPosition = spriteController.Position;
        initilization();
        if (IsReady) gridMapping();
        if (IsReady) ReplayOnOpen();
    }

    /// <summary>Leaving the board frees the GPU copies of the textures it made (the largest are 64 MiB each), and a
    /// large board's memory is given back rather than left to the collector's own time.</summary>
    protected override void OnDestroy()
    {
        if (colorTexture2D?.Data.Length >= LargeBoardBytes) Engine.CollectGarbageSoon();
        colorTexture2D?.Dispose();
        highlightedTexture2D?.Dispose();
    }

    /// <summary>A colour texture of 2048 × 2048 texels (128 cells a side) and up.</summary>
    private const int LargeBoardBytes = 16 << 20;

    public void initilization()
    {
        if (videoPlayer != null && Engine.Settings.GetInt("IsUserLearning", 0) == 0)
        {
            Engine.Settings.SetInt("IsUserLearning", 1);
            tutorialPanel = videoPlayer.Instantiate(Engine, background);
            if (!tutorialPanel.SendMessage(nameof(VideoTutorial.openingTutorialPanel))) Engine.Notices.Tell("the how-to-play clip cannot open");
        }

        var path = "list/" + GlobalValues.currentCategory.ToString(CultureInfo.InvariantCulture) + "/" +
                   GlobalValues.currentModel.ToString(CultureInfo.InvariantCulture);
        var sprite = Engine.Resources.LoadSprite(path);
        if (sprite == null)
        {
            // A missing picture: back to the picture list where there is one, else an empty board.
            if (Engine.Scenes.Exists("Gallery")) Engine.Scenes.Load("Gallery");
            return;
        }
        int w = sprite.Texture.Width, h = sprite.Texture.Height;
        if ((long)w * h * pixelPerInch * pixelPerInch > Texture2D.MaxTexels)
        {
            // Its colour texture would not fit in memory: say so and leave the board empty.
            long most = (long)Math.Sqrt(Texture2D.MaxTexels) / Math.Max(1, pixelPerInch);
            Engine.Notices.Tell($"picture {path} is {w} x {h} cells, larger than the board can hold ({most} x {most})");
            if (Engine.Scenes.Exists("Gallery")) Engine.Scenes.Load("Gallery");
            return;
        }
        var renderer = spriteController.GetComponent<SpriteRenderer>()!;
        renderer.Sprite = sprite;
        greyTexture2D = sprite.Texture;
        textureSize = new Vector2(w, h);

        var cam = MainCamera;
        cam.OrthographicSize = StartSize(textureSize, cam.Aspect);

        initialZoom = cam.OrthographicSize;
        offset = textureSize * 0.5f;

        highlightedTexture2D = new Texture2D(w, h, "highlight") { Filter = FilterMode.Point };
        spriteController.GetChild(1).GetComponent<SpriteRenderer>()!.Sprite = Sprite.Whole(highlightedTexture2D, 1f, "highlight");
        colorTexture2D = new Texture2D(pixelPerInch * w, pixelPerInch * h, "colour") { Filter = FilterMode.Point };
        IsReady = true;

        loadColorTexture2D();
        if (cameraHandler != null) cameraHandler.Enabled = true;
    }

    /// <summary>Share of the camera's free area the picture's limiting side takes at the start view: the rest is a
    /// small margin, room for the finish view's frame.</summary>
    public const float FitShare = 0.915f;

    /// <summary>
    /// The start view's camera size: the whole picture fitted to a camera rectangle of that aspect (width over height),
    /// its limiting side across <see cref="FitShare"/> of it, whatever the window.
    /// </summary>
    public static float StartSize(Vector2 cells, float aspect) =>
        Math.Max(cells.Y, cells.X / Math.Max(1e-3f, aspect)) / 2f / FitShare;

    public void gridMapping()
    {
        var s = grid.LocalScale;
        grid.LocalScale = new Vector3(textureSize.X, textureSize.Y, s.Z);
        var r = grid.GetComponent<SpriteRenderer>();
        if (r != null) r.Material.MainTextureScale = textureSize;
    }

    public void loadColorTexture2D()
    {
        if (Engine.Files.Exists(fileName) && SavedPictureIsFinished())
        {
            Resume();
        }
        else if (Engine.Files.Exists(fileName))
        {
            resumePanel.SetActive(true);
            panelOpenAnimation(resumePanel);
        }
        else
        {
            texutreReading();
        }
    }

    /// <summary>
    /// The scan: reads every texel of the pattern into the model's colours and cells, the palette and the labels; a
    /// progress file decoded before it says which cells open painted.
    /// </summary>
    public void texutreReading()
    {
        // Once a board: a second answer to the resume question finds the board read already.
        if (model != null) return;
        int p = pixelPerInch;
        int w = (int)textureSize.X, h = (int)textureSize.Y;
        spriteController.GetChild(0).GetComponent<SpriteRenderer>()!.Sprite = Sprite.Whole(colorTexture2D, p, "colour");

        var board = new BoardModel(w, h);
        var openPainted = new List<int>();
        // The numbers' text is the largest part of the scan on a big picture: where they cannot be read yet, it waits
        // for the zoom that shows them.
        labels = LabelFade.Shows(Engine, canvas) ? new NumberLabels(w, CreateLabel) : null;
        labelsWaiting = labels == null;
        // Texels still as made are clear already: clearing them again would only write the board's memory twice.
        bool clearHighlight = !highlightedTexture2D.IsUntouched;
        bool clearColour = !isColorTexture2DExist && !colorTexture2D.IsUntouched;
        byte[] grey = greyTexture2D.Data, colour = colorTexture2D.Data;
        int colourStride = colorTexture2D.Width * 4;
        // Neighbouring cells are mostly one colour: the last texel's key and number save the look-ups.
        Color lastKey = default, lastMarker = default;
        uint lastTexel = 0;
        int lastNumber = -1;
        for (int y = 0; y < h; y++)
        {
            labels?.RowStart(y);
            // Background cells side by side are whitened as one run of blocks.
            int whiteFrom = -1;
            for (int x = 0; x < w; x++)
            {
                if (clearHighlight) highlightedTexture2D.SetPixel(x, y, Color.Clear);
                int gi = (y * greyTexture2D.Width + x) * 4, qi = y * p * colourStride + x * p * 4;
                if (grey[gi + 3] / 255f < 0.5f)
                {
                    labels?.Blank();
                    if (!isColorTexture2DExist && whiteFrom < 0) whiteFrom = x;
                    continue;
                }
                if (whiteFrom >= 0)
                {
                    WhitenRun(whiteFrom, x, y);
                    whiteFrom = -1;
                }
                uint texel = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(grey.AsSpan(gi, 4));
                int m;
                if (lastNumber >= 0 && texel == lastTexel)
                {
                    m = lastNumber;
                }
                else
                {
                    var k = ColourKeys.KeyAt(grey, gi);
                    if (lastNumber >= 0 && k == lastKey)
                    {
                        m = lastNumber;
                    }
                    else
                    {
                        if (!colorTrack.TryGetValue(k, out m))
                        {
                            m = board.AddColour();
                            colorTrack.Add(k, m);
                            paletteKeys.Add(k);
                            CreateColorButton(k, m);
                        }
                        lastMarker = ColourKeys.PaintedMarker(k);
                    }
                    lastKey = k;
                    lastTexel = texel;
                    lastNumber = m;
                }
                if (clearColour) colorColorTexture2D(x, y, Color.Clear, false);
                board.Record(y * w + x, m);
                // BoardFiles.HoldsPainted's test, with the marker of the last key: only saved progress holds painted cells.
                if (isColorTexture2DExist && ColourKeys.KeyAt(colour, qi) == lastMarker)
                {
                    openPainted.Add(y * w + x);
                    labels?.Blank();
                    continue;
                }
                labels?.Number(m);
            }
            if (whiteFrom >= 0) WhitenRun(whiteFrom, w, y);
            labels?.RowEnd(y);
        }
        labels?.Finish();

        // The whole of both goes to the GPU once, cleared blocks and all.
        highlightedTexture2D.MarkDirty(new RectInt(0, 0, highlightedTexture2D.Width, highlightedTexture2D.Height));
        highlightedTexture2D.Apply();
        if (!isColorTexture2DExist)
        {
            colorTexture2D.MarkDirty(new RectInt(0, 0, colorTexture2D.Width, colorTexture2D.Height));
            colorTexture2D.Apply();
        }

        model = board;
        // The cells the progress file holds painted open painted: their colours finished, the counts as they stand.
        Apply(board.Resume(openPainted), ChangeSource.Resume);
        isTextureComplete = true;
        for (int i = 0; i < mapping.Count; i++)
        {
            if (mapping[i].Count == 0) continue;
            currentColorButton = colorButtonList.GetChild(i);
            selectcurrentColorNumbers();
            isTextureComplete = false;
            break;
        }
        if (isTextureComplete) done(false);
    }

    /// <summary>The colour key of each colour number, as the scan met them.</summary>
    private readonly List<Color> paletteKeys = new();

    /// <summary>The background cells from column <paramref name="from"/> to before <paramref name="to"/> of a row, in opaque white.</summary>
    private void WhitenRun(int from, int to, int y)
    {
        int p = pixelPerInch;
        if (p < 1) return;
        colorTexture2D.FillRect(new RectInt(from * p, y * p, (to - from) * p, p), Color.White);
    }

    /// <summary>The progress bar and each colour's count of cells left, after the cells changed.</summary>
    internal void RefreshProgress()
    {
        if (progressBar != null)
        {
            float share = progress;
            var fill = progressBar.FindInTree("fill")?.GetComponent<Image>();
            if (fill != null) fill.FillAmount = share;
            var label = progressBar.FindInTree("label")?.GetComponent<Text>();
            if (label != null) label.Value = Percents[BoardModel.ShownPercent(share)];
        }
        for (int i = 0; i < mapping.Count && i < colorButtonList.ChildCount; i++)
        {
            var count = colorButtonList.GetChild(i).FindInTree("count");
            if (count == null) continue;
            int left = mapping[i].Count;
            count.SetActive(left > 0);
            var text = count.FindInTree("value")?.GetComponent<Text>();
            if (text != null && left > 0) text.Value = Decimal(left);
        }
    }

    // Made once, so painting a cell a frame allocates no text.
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    private static readonly string[] Decimals = Enumerable.Range(0, 4097).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static string Decimal(int n) => (uint)n < (uint)Decimals.Length ? Decimals[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number labels the scan left for later, made now from the board as it stands (the frame the
    /// numbers first show in): the same text the scan would have given, numbers brought back by an undo included.</summary>
    public void MakeWaitingLabels()
    {
        if (!labelsWaiting || model == null) return;
        labelsWaiting = false;
        labels = NumberLabels.Build(model.Width, model.Height, NumberFieldOf, CreateLabel);
        LabelsVersion++;
    }

    /// <summary>The number labels stand (not left for a closer zoom).</summary>
    public bool LabelsMade => labels != null && !labelsWaiting;

    /// <summary>Counts the times the labels were made or written again, for what is drawn from them.</summary>
    internal int LabelsVersion { get; private set; }

    private GameObject CreateLabel(int y)
    {
        var label = Engine.Pool.Take(textPrefab, canvas);
        label.Name = "Font";
        label.Position = NumberLabels.Position(y, offset);
        return label;
    }

    private void CreateColorButton(Color k, int n)
    {
        var button = Engine.Pool.Take(colorButtonPrefab, colorButtonList);
        button.GetComponent<Image>()!.Color = k;
        button.GetComponent<Button>()!.AddListener(colorSelection);
        var text = button.GetChild(0).GetComponent<Text>()!;
        numberFontSize = text.FontSize;
        text.Value = n.ToString(CultureInfo.InvariantCulture);
        text.Color = fontColorCalculation(k);
    }

    // The size of a colour button's number, for an undo to put the number back in place of the check mark.
    private float numberFontSize = 50;

    /// <summary>A finished colour's button shows its number again.</summary>
    private void MarkUnfinished(int colour)
    {
        var button = colorButtonList.GetChild(colour);
        var text = button.GetChild(0).GetComponent<Text>()!;
        text.Value = Decimal(colour);
        text.FontSize = numberFontSize;
    }

    /// <summary>Black numbers on light colours, white on dark ones.</summary>
    public Color fontColorCalculation(Color color)
    {
        float brightness = (float)((float)(color.G * 587f + color.R * 299f + color.B * 114f) / 1000f);
        return brightness > 0.5f ? Color.Black : Color.White;
    }

    /// <summary>The check mark in place of a finished colour's number.</summary>
    internal void MarkFinished(GameObject colorButton)
    {
        var text = colorButton.GetChild(0).GetComponent<Text>()!;
        text.Value = check;
        text.FontSize = 40;
        colorButton.FindInTree("count")?.SetActive(false);
    }

    private enum PatternShade : byte { White, Light, Dark }


    /// <summary>Draws one cell block into the colour texture, without uploading it.</summary>
    public void colorColorTexture2D(int x, int y, Color color, bool isMapPattern)
    {
        int p = pixelPerInch;
        if (p < 1) return;
        var block = new RectInt(x * p, y * p, p, p);
        if (!isMapPattern)
        {
            colorTexture2D.FillRect(block, color);
            return;
        }
        shades ??= ReadPattern();
        Span<byte> own = stackalloc byte[4], marker = stackalloc byte[4], white = stackalloc byte[4];
        Bytes(PaintedColour(x, y, color), own);
        Bytes(ColourKeys.PaintedMarker(ColourKeys.Key(color)), marker);
        Bytes(Color.White, white);
        var data = colorTexture2D.Data;
        int stride = colorTexture2D.Width * 4;
        for (int i = 0; i < p; i++)
        {
            int row = (y * p + i) * stride + x * p * 4;
            for (int j = 0; j < p; j++)
            {
                var src = shades[i * p + j] == PatternShade.White ? white : own;
                src.CopyTo(data.AsSpan(row + j * 4, 4));
            }
        }
        // The first texel keeps the painted marker: resume and the files already written read it.
        if (shades[0] != PatternShade.White) marker.CopyTo(data.AsSpan(y * p * stride + x * p * 4, 4));
        colorTexture2D.MarkDirty(block);
    }

    /// <summary>
    /// What a painted cell shows: the picture's own colour of that cell, so the result is the picture itself and two
    /// colours that round near each other stay apart. A colour that is not the cell's paints as itself.
    /// </summary>
    private Color PaintedColour(int x, int y, Color color)
    {
        if (greyTexture2D != null && x < greyTexture2D.Width && y < greyTexture2D.Height)
        {
            var g = greyTexture2D.GetPixel(x, y);
            if (ColourKeys.Key(g) == ColourKeys.Key(color)) return new Color(g.R, g.G, g.B, 1f);
        }
        return new Color(color.R, color.G, color.B, 1f);
    }

    private static void Bytes(Color c, Span<byte> into)
    {
        into[0] = Color.ToByte(c.R);
        into[1] = Color.ToByte(c.G);
        into[2] = Color.ToByte(c.B);
        into[3] = Color.ToByte(c.A);
    }

    /// <summary>Classifies the cell pattern's texels once: white where clear, light where bright, else dark.</summary>
    private PatternShade[] ReadPattern()
    {
        int p = pixelPerInch;
        var result = new PatternShade[p * p];
        for (int i = 0; i < p; i++)
            for (int j = 0; j < p; j++)
            {
                var t = pattern.GetPixel(j, i);
                result[i * p + j] = t.A < 0.05f ? PatternShade.White : t.R >= 0.35f ? PatternShade.Light : PatternShade.Dark;
            }
        return result;
    }

    // ---- panels ----
    public void panelOpenAnimation(GameObject panel) => PanelTransition.Open(Engine, panel);
    public void panelCloseAnimation(GameObject panel) => PanelTransition.Close(this, panel);
    public void setActiveFalse(GameObject panel) => PanelTransition.SetInactive(panel);

    public object DumpState() => new
    {
        selectedColor = currentColorButton == null ? -1 : currentIndex,
        selectedCells = currentColorButton == null ? Array.Empty<int>() : currentList.ToArray(),
        remaining = mapping.Select(l => l.Count).ToArray(),
        cameraSize = Engine.MainCamera?.OrthographicSize ?? 0,
        picturePosition = new[] { spriteController.Position.X, spriteController.Position.Y },
        pictureRect = PictureRect(),
        freeArea = FreeArea(),
        pixelsPerCell = Engine.MainCamera?.PixelsPerUnit * spriteController.LossyScale.Y ?? 0,
        textureSize = new[] { textureSize.X, textureSize.Y },
        resumePanel = resumePanel.ActiveInHierarchy,
        finished = isTextureComplete,
        progress,
        history = history.UndoCount,
        redo = history.RedoCount,
        ready = IsReady,
        paintingSeconds,
        celebration = bottomIcons is { ActiveInHierarchy: true } && celebration != null ? celebration.Value + " / " + celebrationDetail?.Value : null,
    };

    /// <summary>The camera's rectangle, where the picture is seen between the bars: left, bottom, width, height in pixels.</summary>
    private float[] FreeArea()
    {
        var cam = Engine.MainCamera;
        if (cam == null) return [0, 0, 0, 0];
        var (min, size) = cam.PixelRect;
        return [min.X, min.Y, size.X, size.Y];
    }

    /// <summary>Where the picture lies in the viewport: left, bottom, width, height in pixels, origin lower left.</summary>
    private float[] PictureRect()
    {
        var cam = Engine.MainCamera;
        if (cam == null || !IsReady) return [0, 0, 0, 0];
        var holder = spriteController.Position;
        var lo = cam.WorldToScreen(new Vector3(holder.X - offset.X, holder.Y - offset.Y, 0));
        var hi = cam.WorldToScreen(new Vector3(holder.X - offset.X + textureSize.X, holder.Y - offset.Y + textureSize.Y, 0));
        return [lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y];
    }
}
