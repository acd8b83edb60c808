using System.Globalization;
using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>One row of the picture list: its index, in decimal.</summary>
public sealed class Data
{
    public string someText = "";
}

/// <summary>
/// The picture list's data source: one row per <see cref="perRow"/> models of the current category, each row view filled with the
/// category's thumbnails; at start it scrolls to the row of the model opened last.
/// </summary>
public sealed class SimpleDemo : Component, IListDataSource, IStateSource
{
    /// <summary>Height of a row in the list's units.</summary>
    public const float RowSize = 190f;

    public List<Data> _data = new();
    public RecyclingListView scroller = null!;
    public Template cellViewPrefab = null!;
    public int totalCells;
    /// <summary>Pictures in a row: two in the tall layout, four or more in the wide one.</summary>
    public int perRow = 2;
    /// <summary>What a picture's delete button does (only one's own pictures show it).</summary>
    public Action? deleteListener;

    protected override void Start()
    {
        totalCells = Rows();
        CompleteThumbnails();
        Arrange();
        scroller.DataSource = this;
        LoadLargeData();
        jumpToRequiredIndex();
    }

    /// <summary>
    /// Every model has an entry before the list shows, a stand-in where its thumbnail is not in (a board left before
    /// its category was ever opened), so no cell looks past the list's end; the thumbnails come as their rows show.
    /// </summary>
    private void CompleteThumbnails() => ThumbnailCache.Fill(Engine, GlobalValues.currentCategory);

    private int shownVersion = -1, shownFirst = -1, shownLast = -1;

    /// <summary>Screens of thumbnails kept each way past those in view: a player's back and forth stays in them.</summary>
    public const int KeptScreens = 5;

    /// <summary>The list's order waits for its patterns to be measured on a worker: it is arranged again when they are in.</summary>
    private bool arrangeWhenMeasured;

    private void Arrange()
    {
        int c = GlobalValues.currentCategory;
        ListSort.Arrange(Engine, c, GlobalValues.totalCells);
        arrangeWhenMeasured = ListSort.Waiting(Engine, c, GlobalValues.totalCells);
    }

    protected override void Update()
    {
        if (arrangeWhenMeasured && !ListSort.Waiting(Engine, GlobalValues.currentCategory, GlobalValues.totalCells))
        {
            Arrange();
            LoadLargeData();
        }
        // The rows the list holds now: their thumbnails are asked for, a screen each way besides, and those
        // further than KeptScreens away are let go.
        int first = int.MaxValue, last = -1;
        var views = scroller.ActiveRowViews;
        for (int i = 0; i < views.Count; i++)
        {
            int r = views[i].RowIndex;
            if (r < first) first = r;
            if (r > last) last = r;
        }
        if (last >= 0)
        {
            int n = Math.Max(1, perRow), held = last - first + 1;
            ThumbnailCache.PerRow = n;
            ThumbnailCache.RowsInView = held;
            ThumbnailCache.Show(Engine, GlobalValues.currentCategory, first * n, (last + 1) * n - 1, held * n, KeptScreens * held * n);
        }
        ThumbnailCache.Deliver(Engine);
        if (ThumbnailCache.Version == shownVersion && first == shownFirst && last == shownLast) return;
        shownVersion = ThumbnailCache.Version;
        shownFirst = first;
        shownLast = last;
        for (int i = 0; i < views.Count; i++) ((CellView)views[i]).ShowThumbnails();
    }

    private int Rows()
    {
        GlobalValues.requiredDataBlocks(Engine);
        int n = Math.Max(1, perRow);
        return (GlobalValues.totalCells + n - 1) / n;
    }

    /// <summary>
    /// Shows <paramref name="pictures"/> a row from now on, in rows made from <paramref name="rows"/>; the picture at the
    /// top of the list stays at the top.
    /// </summary>
    private int keptTop = -1;

    public void SetPerRow(int pictures, Template rows)
    {
        if (pictures == perRow && rows == cellViewPrefab) return;
        int old = Math.Max(1, perRow);
        perRow = Math.Max(1, pictures);
        cellViewPrefab = rows;
        // Before the list's start, the start step lays it out.
        if (scroller.DataSource == null) return;
        float step = RowSize + scroller.Spacing;
        float at = Math.Max(0f, scroller.ScrollPosition - scroller.Padding);
        int topRow = (int)(at / step);
        float into = at / step - topRow;
        int topPicture = topRow * old;
        // The picture kept at the top by the switch before still is, while its row is the top one: a wide row holds
        // many, and going back must not take the list to the first of them.
        if (keptTop >= topPicture && keptTop < topPicture + old) topPicture = keptTop;
        keptTop = topPicture;
        totalCells = Rows();
        LoadLargeData();
        scroller.JumpToRow(topPicture / perRow, 0f, into, false);
    }

    public void LoadLargeData()
    {
        _data = new List<Data>();
        for (int r = 0; r < totalCells; r++) _data.Add(new Data { someText = r.ToString(CultureInfo.InvariantCulture) });
        scroller.ReloadData(0f);
    }

    public void LoadLargeDataButton_OnClick() => LoadLargeData();

    /// <summary>The sort button: the next order, kept, and the list shown from its top in it.</summary>
    public void nextSort()
    {
        MusicManager.Play(Sfx.Click);
        ListSort.Next(Engine);
        Arrange();
        if (sortLabel != null) sortLabel.Value = ListSort.Labels[ListSort.Current(Engine)];
        LoadLargeData();
    }

    /// <summary>The sort button's word.</summary>
    public Text? sortLabel;

    public void jumpToRequiredIndex()
    {
        int c = GlobalValues.currentCategory;
        int s = Math.Max(0, ListSort.PositionOf(GlobalValues.selectedModelsIndex[c]));
        if (GlobalValues.listofList[c].Count >= 7)
            scroller.JumpToRow(s / Math.Max(1, perRow), 0f, 0f, true, Ease.Linear, 0.3f);
    }

    public int GetRowCount(RecyclingListView list) => _data.Count;

    public float GetRowSize(RecyclingListView list, int row) => RowSize;

    public RowView GetRowView(RecyclingListView list, int row, int viewIndex)
    {
        var view = scroller.GetRowView<CellView>(cellViewPrefab);
        view.GameObject.Name = CachedText.Number(row);
        view.WireDelete(deleteListener);
        view.SetData(_data[row]);
        return view;
    }

    /// <summary>Models of the visible thumbnails whose card passes <paramref name="shows"/>, in order.</summary>
    private int[] Visible(Func<GameObject, bool> shows) => scroller.ActiveRowViews
        .SelectMany(v => ((CellView)v).galleryImages)
        .Where(img => img.GameObject.Parent!.ActiveSelf && img.GameObject.ActiveInHierarchy && shows(img.GameObject.Parent))
        .Select(img => int.TryParse(img.GameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? k : -1)
        .Order()
        .ToArray();

    public object DumpState() => new
    {
        thumbnails = Visible(_ => true),
        finished = Visible(CellView.ShowsFinished),
        started = Visible(card => card.FindInTree("mark") is { ActiveSelf: true } && !CellView.ShowsFinished(card)),
        rows = _data.Count,
        sort = ListSort.Names[ListSort.Current(Engine)],
        scrollPosition = scroller.NormalizedScrollPosition,
    };
}

/// <summary>One row of the picture list: its picture cells, left to right (two tall, four or more wide).</summary>
public sealed partial class CellView : RowView
{
    /// <summary>The picture images of the row's cells, left to right (two in the tall layout).</summary>
    public Image[] galleryImages = new Image[2];

    public void SetData(Data data)
    {
        int r = int.Parse(data.someText, NumberStyles.None, CultureInfo.InvariantCulture);
        int n = galleryImages.Length;
        for (int i = 0; i < n; i++)
        {
            int position = n * r + i;
            int k = ListSort.ModelAt(position);
            var image = galleryImages[i];
            var cell = image.GameObject.Parent!;
            if (position < GlobalValues.totalCells)
            {
                cell.SetActive(true);
                image.GameObject.Name = CachedText.Number(k);
                // Scripts click a picture by its model: "thumbnail9".
                cell.Name = CachedText.Thumbnail(k);
                var list = GlobalValues.listofList[GlobalValues.currentCategory];
                image.Sprite = k < list.Count ? list[k] : null;
                // An 8-unit margin inside the cell on every side.
                image.GameObject.Size = cell.Size - new Vector2(16, 16);
                image.GameObject.LocalPosition = new Vector3((new Vector2(0.5f, 0.5f) - cell.Pivot) * cell.Size, 0);
                ShowProgress(cell, GlobalValues.ProgressOf(GlobalValues.currentCategory, k));
                cell.FindInTree("deletePicture")?.SetActive(GlobalValues.currentCategory == OwnPictures.Category);
            }
            else
            {
                cell.SetActive(false);
            }
        }
    }
}

public sealed partial class CellView
{
    private bool deleteWired;

    /// <summary>Puts in the thumbnails that have come (or gone) since the row was filled, with their marks.</summary>
    public void ShowThumbnails()
    {
        int c = GlobalValues.currentCategory;
        if (c >= GlobalValues.listofList.Count) return;
        var list = GlobalValues.listofList[c];
        foreach (var image in galleryImages)
        {
            var cell = image.GameObject.Parent!;
            if (!cell.ActiveSelf || !int.TryParse(image.GameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k >= list.Count) continue;
            if (ReferenceEquals(image.Sprite, list[k])) continue;
            image.Sprite = list[k];
            ShowProgress(cell, GlobalValues.ProgressOf(c, k));
        }
    }

    /// <summary>Gives the cells' delete buttons their action, once per row view (views are reused).</summary>
    public void WireDelete(Action? listener)
    {
        if (deleteWired || listener == null) return;
        deleteWired = true;
        foreach (var image in galleryImages)
            image.GameObject.Parent?.FindInTree("deletePicture")?.GetComponent<Button>()?.AddListener(listener);
    }

    private static readonly string Done = char.ConvertFromUtf32(Look.IconCheck);

    /// <summary>The cell's mark: a tick on a finished picture, the share painted on a started one, nothing otherwise.</summary>
    public static void ShowProgress(GameObject cell, float? share)
    {
        cell.FindInTree("replay")?.SetActive(share >= 1f);
        var mark = cell.FindInTree("mark");
        if (mark == null) return;
        bool shown = share is > 0f;
        mark.SetActive(shown);
        if (!shown) return;
        bool finished = share >= 1f;
        var text = mark.FindInTree("value")?.GetComponent<Text>();
        if (text != null)
        {
            text.Value = finished ? Done : CachedText.Percent(BoardModel.ShownPercent(share!.Value));
            text.Color = finished ? Look.Paper : Look.Ink;
        }
        var image = mark.GetComponent<Image>();
        if (image != null) image.Color = finished ? Look.Accent : Look.Paper;
    }

    public static bool ShowsFinished(GameObject cell) =>
        cell.FindInTree("mark") is { ActiveSelf: true } mark && mark.FindInTree("value")?.GetComponent<Text>()?.Value == Done;
}

/// <summary>A picture cell's click: opens the board on that model behind the loading overlay.</summary>
public sealed class ButtonListener : Component
{
    public GameObject? loadingObject;
    public SceneLoadOperation? async;

    /// <summary>In My works a card stands for a picture of its own collection: the board opens that one.</summary>
    private static void OpenWork()
    {
        if (GlobalValues.currentCategory != GlobalValues.MyWorksCategory)
        {
            GlobalValues.workOpened = null;
            return;
        }
        (GlobalValues.currentCategory, GlobalValues.currentModel) = GlobalValues.Resolve(GlobalValues.currentCategory, GlobalValues.currentModel);
        GlobalValues.workOpened = (GlobalValues.currentCategory, GlobalValues.currentModel);
    }

    public void buttonClick()
    {
        MusicManager.Play(Sfx.Click);
        var pressed = Engine.Events.CurrentSelected;
        if (pressed == null || pressed.ChildCount == 0) return;
        var picture = pressed.GetChild(0);
        if (!int.TryParse(picture.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int k)) return;
        GlobalValues.currentModel = k;
        GlobalValues.selectedModelsIndex[GlobalValues.currentCategory] = k;
        OpenWork();
        loadingObject = Engine.Scenes.Find("Canvas");
        StartRoutine(loadPanel());
    }

    /// <summary>The card's replay button: opens the finished picture and replays it.</summary>
    public void replayClick()
    {
        MusicManager.Play(Sfx.Click);
        if (GameObject.ChildCount == 0 ||
            !int.TryParse(GameObject.GetChild(0).Name, NumberStyles.None, CultureInfo.InvariantCulture, out int k)) return;
        GlobalValues.currentModel = k;
        GlobalValues.selectedModelsIndex[GlobalValues.currentCategory] = k;
        GlobalValues.replayOnOpen = true;
        OpenWork();
        loadingObject = Engine.Scenes.Find("Canvas");
        StartRoutine(loadPanel());
    }

    public System.Collections.IEnumerator loadPanel()
    {
        if (loadingObject != null && loadingObject.ChildCount > 2) loadingObject.GetChild(2).SetActive(true);
        async = Engine.Scenes.LoadAsync(SceneNames.Main);
        while (!async.IsDone) yield return null;
    }
}

/// <summary>
/// The list's numbers as text, made once each: a row swapped in by scrolling names its cells and marks again, and
/// new strings every swap were the list's garbage while it scrolled.
/// </summary>
internal static class CachedText
{
    private static string[] numbers = [], thumbnails = [];
    private static readonly string[] Percents = new string[101];

    public static string Number(int n) => Get(ref numbers, n, static k => k.ToString(CultureInfo.InvariantCulture));

    public static string Thumbnail(int n) => Get(ref thumbnails, n, static k => "thumbnail" + k.ToString(CultureInfo.InvariantCulture));

    public static string Percent(int p)
    {
        if ((uint)p > 100) return p.ToString(CultureInfo.InvariantCulture) + "%";
        return Percents[p] ??= p.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static string Get(ref string[] cache, int n, Func<int, string> make)
    {
        if (n < 0) return make(n);
        if (n >= cache.Length) Array.Resize(ref cache, Math.Max(n + 1, cache.Length * 2 + 16));
        return cache[n] ??= make(n);
    }
}
