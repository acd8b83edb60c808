/*
 * Gets the path of one picture from the player and passes it to ImportOverlay. choosePicture asks
 * the IFileChooser service if one is registered and otherwise opens the panel that Build has laid
 * out. In the panel every change of folder goes through Show, which sets root, folder, page and
 * entries together and then calls Draw; turning a page changes only page and draws again. A
 * pressed row is traced back to its entry by the number in its object's name plus the current
 * page, so Draw, chooseEntry and Build must agree on PageSize and on the row names.
 */
using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// "Choose a picture…" in My pictures: the desktop's own file chooser where there is one, asked off the frame; where
/// there is none, this panel: the pictures folder or the home folder, their folders and picture files a page at a
/// time. A file chosen either way comes in as one dropped onto the window.
/// </summary>
public sealed class PictureChooser : Component, IStateSource, IPanelOwner
{
    public const int PageSize = 7;
    /// <summary>
    /// Used in two ways: handed whole to the desktop's chooser, and cut to a suffix by IsPicture.
    /// Each must therefore be one star followed by a plain ending.
    /// </summary>
    public static readonly string[] Patterns = ["*.png", "*.jpg", "*.jpeg", "*.svg"];

    /// <summary>
    /// Build sets these straight after adding the component; until then IsOpen and Draw have
    /// nothing to work on.
    /// </summary>
    public GameObject panel = null!;
    public Text folderText = null!;
    public Text pageText = null!;
    public Button[] rows = [];

    /// <summary>The two places the panel offers; the player's own unless a test says otherwise.</summary>
    public string picturesRoot = PicturesFolder.Resolve();
    public string homeRoot = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// root is the place where up() stops, folder the one being shown; they are equal until a
    /// subfolder is opened.
    /// </summary>
    public string root = "", folder = "";
    /// <summary>
    /// Counted from 0. It may briefly run out of range, as Draw clamps it before use.
    /// </summary>
    public int page;
    /// <summary>What the folder shows: its folders first (ending in "/"), then its picture files.</summary>
    public List<string> entries = new();

    /// <summary>
    /// Not null while the desktop's chooser is being asked, so a second press asks nothing; the
    /// callback clears it whatever the answer.
    /// </summary>
    private BackgroundJob<ChooserResult>? asking;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>The button's press: the desktop's chooser first, this panel where there is none.</summary>
    public void choosePicture()
    {
        MusicManager.Play(Sfx.Click);
        if (asking != null) return;
        if (Engine.Services.Get<IFileChooser>() is not { } chooser)
        {
            Open();
            return;
        }
        asking = Engine.Work.Run(() => chooser.Choose(Strings.T("chooser.heading"), Patterns), done =>
        {
            asking = null;
            // A job that ends without a value counts as Unavailable, so the panel opens instead.
            // Any answer other than Chosen with a path or Unavailable changes nothing.
            var answer = done.Value ?? new ChooserResult(ChooserAnswer.Unavailable);
            if (answer.Answer == ChooserAnswer.Chosen && answer.Path != null) Take(answer.Path);
            else if (answer.Answer == ChooserAnswer.Unavailable) Open();
        });
    }

    private void Open()
    {
        panel.SetActive(true);
        PanelTransition.Open(Engine, panel);
        Show(Directory.Exists(picturesRoot) ? picturesRoot : homeRoot);
    }

    /// <summary>
    /// Without within, the place itself is shown. The page goes back to 0 because the old number
    /// belonged to another folder's entries, and the entries must be in place before Draw counts
    /// them.
    /// </summary>
    private void Show(string place, string? within = null)
    {
        root = place;
        folder = within ?? place;
        page = 0;
        entries = List(folder);
        Draw();
    }

    /// <summary>A folder's visible folders and picture files, each group by name; nothing when it cannot be read.</summary>
    public static List<string> List(string folder)
    {
        // The queries are lazy: names are still being read while the return line builds the list,
        // so that line has to stay inside the try. A failure part of the way gives an empty list,
        // not half of one.
        try
        {
            var dir = new DirectoryInfo(folder);
            var folders = dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).Select(d => d.Name + "/");
            var files = dir.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && IsPicture(f.Name)).Select(f => f.Name);
            return [.. folders.Order(StringComparer.OrdinalIgnoreCase), .. files.Order(StringComparer.OrdinalIgnoreCase)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            return [];
        }
    }

    private static bool IsPicture(string name) =>
        Patterns.Any(p => name.EndsWith(p[1..], StringComparison.OrdinalIgnoreCase));

    private void Draw()
    {
        folderText.Value = folder;
        // Rounds up: 15 entries give (15 + 6) / 7 = 3 pages. An empty folder still counts as one
        // page, which keeps the upper bound of the clamp below from falling under 0.
        int pages = Math.Max(1, (entries.Count + PageSize - 1) / PageSize);
        page = Math.Clamp(page, 0, pages - 1);
        pageText.Value = entries.Count == 0 ? Strings.T("chooser.none") : $"{page + 1} / {pages}";
        for (int i = 0; i < rows.Length; i++)
        {
            // On page 2 of 15 entries, row 0 is entry 14 and the other six rows are hidden.
            int n = page * PageSize + i;
            bool shown = n < entries.Count;
            rows[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var label = rows[i].GameObject.FindInTree("label")!.GetComponent<Text>()!;
            label.Value = entries[n].EndsWith('/') ? char.ConvertFromUtf32(Look.IconFolder) + "  " + entries[n] : entries[n];
        }
    }

    /// <summary>A row's press: a folder opens, a picture file comes in.</summary>
    public void chooseEntry()
    {
        var pressed = Engine.Events.CurrentSelected;
        if (pressed == null || !pressed.Name.StartsWith("entry", StringComparison.Ordinal)
            || !int.TryParse(pressed.Name["entry".Length..], System.Globalization.CultureInfo.InvariantCulture, out int i)) return;
        Choose(page * PageSize + i);
    }

    /// <summary>Opens entry <paramref name="n"/> of the folder (a folder) or takes it (a picture file).</summary>
    public void Choose(int n)
    {
        if (n < 0 || n >= entries.Count) return;
        MusicManager.Play(Sfx.Click);
        var name = entries[n];
        // The slash that marks a folder is taken off, because GetDirectoryName of a path ending in
        // a separator returns that same folder and up() would then not move.
        var path = Path.Combine(folder, name.TrimEnd('/'));
        // The root is passed on unchanged, so up() can climb back to it but no further.
        if (name.EndsWith('/')) Show(root, path);
        else
        {
            Close();
            Take(path);
        }
    }

    private void Take(string path) => ImportOverlay.Of(Engine)?.Begin(path);

    public void showPictures() => Switch(picturesRoot);
    public void showHome() => Switch(homeRoot);

    /// <summary>
    /// The place becomes the new root as well as the folder shown.
    /// </summary>
    private void Switch(string place)
    {
        MusicManager.Play(Sfx.Click);
        Show(place);
    }

    /// <summary>One folder up, never above the place chosen.</summary>
    public void up()
    {
        MusicManager.Play(Sfx.Click);
        // Full paths are compared, so a relative or dotted spelling of the root still counts as
        // the root. From root/Cats/Old two presses lead to the root, and a third only clicks.
        if (Path.GetFullPath(folder) == Path.GetFullPath(root)) return;
        Show(root, Path.GetDirectoryName(folder) ?? root);
    }

    public void nextPage() => Turn(+1);
    public void previousPage() => Turn(-1);

    private void Turn(int by)
    {
        MusicManager.Play(Sfx.Click);
        // No bounds check here: on the last of 3 pages this gives 3, and Draw brings it back to 2.
        page += by;
        Draw();
    }

    public void cancel()
    {
        MusicManager.Play(Sfx.Click);
        Close();
    }

    public void Close()
    {
        if (!IsOpen) return;
        PanelTransition.Close(this, panel);
    }

    /// <summary>
    /// The parameter hides the field of the same name: the object passed in is the one set
    /// inactive.
    /// </summary>
    public void setActiveFalse(GameObject panel) => PanelTransition.SetInactive(panel);

    public object DumpState() => new { chooserOpen = IsOpen, chooserFolder = folder, chooserEntries = entries };

    /// <summary>The panel, under <paramref name="ui"/>; the component on the same object.</summary>
    public static PictureChooser Build(Engine e, GameObject ui, GameObject owner)
    {
        var (panel, card) = Ui.Panel(e, ui, "chooserPanel", Strings.T("chooser.heading"), new Vector2(940, 1500));
        var chooser = owner.AddComponent<PictureChooser>();
        chooser.panel = panel;
        var pictures = Ui.IconButton(e, "chooserPictures", card, new Vector2(400, 110), new Vector2(0.5f, 0.86f), new Vector2(-215, 0),
            Look.IconFolder, Strings.T("chooser.pictures"), Look.Panel, Look.Ink);
        var home = Ui.IconButton(e, "chooserHome", card, new Vector2(400, 110), new Vector2(0.5f, 0.86f), new Vector2(215, 0),
            Look.IconHouse, Strings.T("chooser.home"), Look.Panel, Look.Ink);
        var where = Ui.Node(e, "folder", card, new Vector2(840, 70), new Vector2(0.5f, 0.795f));
        chooser.folderText = Ui.Text(e, where, "", 36, Look.Ink);
        chooser.folderText.Font = Look.Regular(e);
        chooser.rows = new Button[PageSize];
        for (int i = 0; i < PageSize; i++)
        {
            // The name carries the row's place on the page, not the entry's number, so the same
            // seven rows serve all pages. Their anchors run from 0.735 down to 0.735 - 6 * 0.077 =
            // 0.273, above the paging buttons at 0.155; a larger PageSize would need closer
            // spacing.
            var row = Ui.IconButton(e, "entry" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), card,
                new Vector2(840, 100), new Vector2(0.5f, 0.735f - i * 0.077f), Vector2.Zero, Look.IconPlay, "", Look.Board, Look.Ink);
            var label = row.GameObject.FindInTree("label")!.GetComponent<Text>()!;
            label.FontSize = 38;
            label.Font = Look.Regular(e);
            row.AddListener(chooser.chooseEntry);
            chooser.rows[i] = row;
        }
        var previous = Ui.IconButton(e, "chooserPrevious", card, new Vector2(120, 100), new Vector2(0.5f, 0.155f), new Vector2(-330, 0),
            Look.IconMinus, "", Look.Panel, Look.Ink);
        var up = Ui.IconButton(e, "chooserUp", card, new Vector2(240, 100), new Vector2(0.5f, 0.155f), new Vector2(-120, 0),
            Look.IconBack, Strings.T("chooser.up"), Look.Panel, Look.Ink);
        var pageNode = Ui.Node(e, "page", card, new Vector2(240, 80), new Vector2(0.5f, 0.155f), new Vector2(120, 0));
        chooser.pageText = Ui.Text(e, pageNode, "", 36, Look.Ink);
        chooser.pageText.Font = Look.Regular(e);
        var next = Ui.IconButton(e, "chooserNext", card, new Vector2(120, 100), new Vector2(0.5f, 0.155f), new Vector2(330, 0),
            Look.IconPlus, "", Look.Panel, Look.Ink);
        var cancel = Ui.IconButton(e, "chooserCancel", card, new Vector2(380, 120), new Vector2(0.5f, 0.06f), Vector2.Zero,
            Look.IconXmark, Strings.T("common.cancel"), Look.Panel, Look.Ink);
        pictures.AddListener(chooser.showPictures);
        home.AddListener(chooser.showHome);
        previous.AddListener(chooser.previousPage);
        next.AddListener(chooser.nextPage);
        up.AddListener(chooser.up);
        cancel.AddListener(chooser.cancel);
        // Given Close and not cancel, so closing by this way makes no click.
        Ui.PanelKeys(panel, chooser.Close, cancel);
        return chooser;
    }
}
