using System.Globalization;
using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Pictures;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// A picture file dropped onto the window (or named by --import) becomes a picture of one's own: the panel shows
/// the pattern it converts to, with the cells across and the colours to choose, and keeps it on "Add". The file is
/// read and converted on a worker, the results taken on the frame; a spinner turns meanwhile. A file that will not
/// do is told on the panel's line and nothing is kept. Drawn over every screen, kept alive with the music object.
/// </summary>
public sealed class ImportOverlay : Component, IStateSource
{
    public const int DefaultCells = 40, DefaultColours = 10, CellsStep = 4;

    public GameObject panel = null!;
    public Image picture = null!;
    public Text status = null!;
    public Text cellsValue = null!;
    public Text coloursValue = null!;
    public GameObject choices = null!;
    public GameObject addButton = null!;
    public GameObject spinner = null!;

    public int cells = DefaultCells, colours = DefaultColours;

    /// <summary>The run's panel, made with the title's first start; null before that.</summary>
    public static ImportOverlay? Of(Engine e) => e.Services.Get<ImportOverlay>() is { IsDestroyed: false } o ? o : null;

    private string sourceName = "";
    private LinearImage? image;
    private Pattern? pattern;
    /// <summary>The reading or converting under way, off the frame; its result is taken on the frame.</summary>
    private BackgroundJob<(LinearImage, Pattern)>? work;
    private CancellationTokenSource? reading;
    private string message = "";

    /// <summary>How the last file's child process ran: its end, peak memory and time (null when none ran).</summary>
    public ChildOutcome? lastChild;

    public bool IsOpen => panel.ActiveSelf;
    public bool IsBusy => work != null;

    protected override void Update()
    {
        // Several files at once: the last one dropped is the one shown.
        if (Input.DroppedFiles.Count > 0) Begin(Input.TakeDroppedFiles()[^1]);
        spinner.SetActive(work != null);
        if (work != null) spinner.LocalEulerAngles = new Vector3(0, 0, -360f * (float)(Time.TimeAsDouble % 1.0));
    }

    /// <summary>Opens the panel on a file and starts reading it.</summary>
    public void Begin(string path)
    {
        sourceName = Path.GetFileName(path);
        image = null;
        pattern = null;
        picture.Sprite = null;
        message = "";
        status.Value = Strings.T("import.reading", sourceName);
        panel.SetActive(true);
        choices.SetActive(false);
        addButton.SetActive(false);
        int w = cells, c = colours;
        reading?.Cancel();
        var stop = reading = new CancellationTokenSource();
        Start(() =>
        {
            var read = ImportSandbox.Read(path, stop.Token);
            lastChild = read.Child;
            if (read.Image == null) throw new ImportRefused(read.Refusal ?? "The picture could not be converted.");
            return (read.Image, PictureImport.Convert(read.Image, w, c));
        });
        ShowChoices();
    }

    private void Convert()
    {
        if (image == null) return;
        var source = image;
        int w = cells, c = colours;
        pattern = null;
        addButton.SetActive(false);
        status.Value = Strings.T("import.converting");
        Start(() => (source, PictureImport.Convert(source, w, c)));
        ShowChoices();
    }

    private void Start(Func<(LinearImage, Pattern)> job)
    {
        work = Engine.Work.Run(job, done =>
        {
            // A result no longer wanted (the panel closed, or a newer choice began) is dropped.
            if (done != work) return;
            work = null;
            Take(done.Error is { } e ? Refusal(e) : done.Value);
        });
    }

    private ImportRefused Refusal(Exception e)
    {
        if (e is ImportRefused r) return r;
        if (e is OutOfMemoryException) return new ImportRefused("The picture is too large to convert.");
        // The system's words are for the log; the player reads the game's own sentence.
        Engine.Notices.Tell("the picture \"" + sourceName + "\" could not be converted: " + e.Message.TrimEnd('.'));
        return new ImportRefused("The picture could not be converted.");
    }

    private void Take(object outcome)
    {
        if (outcome is ImportRefused refused)
        {
            message = refused.Message;
            var stopped = lastChild is { Killed: true } k
                ? string.Create(CultureInfo.InvariantCulture, $" (its converter was stopped after {k.WorkTime.TotalSeconds:0.0} s at {k.PeakResidentBytes >> 20} MB)")
                : "";
            Engine.Notices.Tell("the picture \"" + sourceName + "\" was refused: " + message + stopped);
            status.Value = Strings.Refusal(message);
            // Said on stderr and in the log too, for a file brought in from the command line.
            Engine.Notices.Tell($"{sourceName} was not brought in: {message}");
            pattern = null;
            picture.Sprite = null;
            addButton.SetActive(false);
            // A file that could not be read has nothing to choose; one that converted badly may do at other choices.
            choices.SetActive(image != null);
            return;
        }
        var (read, made) = ((LinearImage, Pattern))outcome;
        image = read;
        pattern = made;
        message = "";
        var texture = PngCodec.Decode(OwnPictures.PatternPng(made), "import preview");
        if (texture != null) texture.Filter = FilterMode.Point;
        picture.Sprite = texture == null ? null : Sprite.Whole(texture, 1f, "import preview");
        status.Value = Strings.T("import.made", made.Width, made.Height, made.Palette.Count);
        choices.SetActive(true);
        addButton.SetActive(true);
    }

    private void ShowChoices()
    {
        cellsValue.Value = cells.ToString(CultureInfo.InvariantCulture);
        coloursValue.Value = colours.ToString(CultureInfo.InvariantCulture);
    }

    private void Choose(int newCells, int newColours)
    {
        MusicManager.Play(Sfx.Click);
        newCells = Math.Clamp(newCells, PictureImport.MinCells, PictureImport.MaxCells);
        newColours = Math.Clamp(newColours, PictureImport.MinColours, PictureImport.MaxColours);
        if (newCells == cells && newColours == colours) return;
        cells = newCells;
        colours = newColours;
        Convert();
    }

    public void fewerCells() => Choose(cells - CellsStep, colours);
    public void moreCells() => Choose(cells + CellsStep, colours);
    public void fewerColours() => Choose(cells, colours - 1);
    public void moreColours() => Choose(cells, colours + 1);

    /// <summary>Keeps the picture and, away from the board, opens "My pictures" on it.</summary>
    public void add()
    {
        if (pattern == null || work != null) return;
        MusicManager.Play(Sfx.Click);
        int model = OwnPictures.Add(Engine, pattern, sourceName);
        if (model < 0)
        {
            message = "The picture could not be kept: the data folder cannot be written.";
            status.Value = Strings.Refusal(message);
            return;
        }
        Close();
        // A board being painted is not left for it: the picture waits in its list.
        if (Engine.Scenes.Current.Name == SceneNames.Main) return;
        GlobalValues.currentCategory = OwnPictures.Category;
        GlobalValues.selectedModelsIndex[OwnPictures.Category] = model;
        var music = Engine.Scenes.Find("Music");
        if (music != null) music.SendMessage(nameof(LoadingScript.loadAllSprites));
        else Engine.Scenes.Load(SceneNames.Gallery);
    }

    public void cancel()
    {
        MusicManager.Play(Sfx.Click);
        Close();
    }

    private void Close()
    {
        // A file still being read is stopped (its child killed); a conversion of a read one finishes alone, unwanted.
        reading?.Cancel();
        reading = null;
        work = null;
        image = null;
        pattern = null;
        picture.Sprite = null;
        panel.SetActive(false);
    }

    public object DumpState() => new
    {
        importOpen = IsOpen,
        importBusy = IsBusy,
        importMessage = message,
        importCells = pattern?.Width ?? 0,
        importRows = pattern?.Height ?? 0,
        importColours = pattern?.Palette.Count ?? 0,
    };

    /// <summary>The panel on its own canvas above every screen (below the share sheet).</summary>
    public static ImportOverlay Build(Engine e)
    {
        var canvas = Ui.ScreenCanvas(e, "ImportSheet", order: 90).GameObject;
        e.Scenes.KeepAlive(canvas);
        var (panel, card) = Ui.Panel(e, canvas, "importPanel", Strings.T("import.heading"), new Vector2(940, 1500));
        panel.GetChild(0).LocalScale = Vector3.One;

        var frame = Ui.Node(e, "frame", card, new Vector2(680, 680), new Vector2(0.5f, 1f), new Vector2(0, -510));
        Ui.Image(frame, Look.Board, Look.RoundRect).RaycastTarget = false;
        var pictureNode = Ui.Node(e, "preview", frame, new Vector2(620, 620), new Vector2(0.5f, 0.5f));
        var image = Ui.Image(pictureNode, Color.White);
        image.Sprite = null;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var spinnerNode = Ui.Node(e, "spinner", frame, new Vector2(160, 160), new Vector2(0.5f, 0.5f));
        var spin = Ui.Text(e, spinnerNode, char.ConvertFromUtf32(Look.IconSpinner), 120, Look.Accent);
        spin.Font = Look.IconFont(e);

        var statusNode = Ui.Node(e, "status", card, new Vector2(840, 120), new Vector2(0.5f, 0.40f));
        var status = Ui.Text(e, statusNode, "", 38, Look.Ink);
        status.Font = Look.Regular(e);
        status.WordWrap = true;

        var choices = Ui.Node(e, "choices", card, new Vector2(860, 260), new Vector2(0.5f, 0.245f));
        var (fewerCells, moreCells, cellsValue) = Stepper(e, choices, "cells", Strings.T("import.cells"), 0.75f);
        var (fewerColours, moreColours, coloursValue) = Stepper(e, choices, "colours", Strings.T("import.colours"), 0.25f);

        var cancel = Ui.IconButton(e, "cancelImport", card, new Vector2(380, 130), new Vector2(0.5f, 0.07f), new Vector2(-210, 0),
            Look.IconXmark, Strings.T("common.cancel"), Look.Panel, Look.Ink);
        var add = Ui.IconButton(e, "addPicture", card, new Vector2(380, 130), new Vector2(0.5f, 0.07f), new Vector2(210, 0),
            Look.IconCheck, Strings.T("import.add"), Look.Accent, Look.Paper);

        var overlay = canvas.AddComponent<ImportOverlay>();
        overlay.panel = panel;
        overlay.picture = image;
        overlay.status = status;
        overlay.cellsValue = cellsValue;
        overlay.coloursValue = coloursValue;
        overlay.choices = choices;
        overlay.addButton = add.GameObject;
        overlay.spinner = spinnerNode;
        fewerCells.AddListener(overlay.fewerCells);
        moreCells.AddListener(overlay.moreCells);
        fewerColours.AddListener(overlay.fewerColours);
        moreColours.AddListener(overlay.moreColours);
        add.AddListener(overlay.add);
        cancel.AddListener(overlay.cancel);
        // Escape drops the file as Cancel does; Enter adds it once it is ready (nothing while it converts).
        Ui.PanelKeys(panel, overlay.Close, add);
        spinnerNode.SetActive(false);
        e.Services.Add(overlay);
        return overlay;
    }

    /// <summary>A row: its label on the left, then minus, the value and plus ("cellsLess", "cellsMore").</summary>
    private static (Button Less, Button More, Text Value) Stepper(Engine e, GameObject parent, string name, string caption, float y)
    {
        var row = Ui.Node(e, name, parent, new Vector2(parent.Size.X, 120), new Vector2(0.5f, y));
        var label = Ui.Node(e, "label", row, new Vector2(400, 110), new Vector2(0f, 0.5f), new Vector2(200, 0));
        Ui.Text(e, label, caption, 44, Look.Ink, TextAlign.MiddleLeft);
        var less = Ui.RoundIcon(e, name + "Less", row, new Vector2(1f, 0.5f), new Vector2(-370, 0), Look.IconMinus);
        var valueNode = Ui.Node(e, "value", row, new Vector2(140, 110), new Vector2(1f, 0.5f), new Vector2(-230, 0));
        var value = Ui.Text(e, valueNode, "", 52, Look.Ink);
        var more = Ui.RoundIcon(e, name + "More", row, new Vector2(1f, 0.5f), new Vector2(-90, 0), Look.IconPlus);
        return (less, more, value);
    }
}
