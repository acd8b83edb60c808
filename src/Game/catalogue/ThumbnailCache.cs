using System.Globalization;
using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The picture lists hold only what is on show. A list opens with a stand-in for every picture; the thumbnails of the
/// rows in view, and of a screen's worth each way, are read and made on the file requests' workers (the finished
/// picture file, the progress file, the pattern, a finished file mended) and handed to the list a few a frame; those
/// that scroll far away are let go, so a list of thousands keeps a few screens of thumbnails.
/// </summary>
public static class ThumbnailCache
{
    /// <summary>The name of the stand-in a picture shows until its thumbnail is in.</summary>
    public const string PendingName = "pending";

    /// <summary>Requests out at once, at most: a fast scroll does not queue a read for every row it passes.</summary>
    public const int MaxInFlight = 16;

    /// <summary>Texels handed to the list in one frame (each goes to the GPU when first drawn); one always goes.</summary>
    public const int TexelsPerFrame = 32 * 1024;

    /// <summary>Rows in view when no list has been shown yet in this run (the tall list shows three and a bit).</summary>
    private const int DefaultRowsInView = 5;

    private sealed class Pending
    {
        public required FileRequest Request;
        public required int Category, Model, Generation;
    }

    /// <summary>What the worker made of one picture: its thumbnail (null when it has no pattern) and the share its file says.</summary>
    private sealed record Made(Sprite? Thumbnail, float? Share);

    private static readonly List<Pending> InFlightRequests = new();
    private static readonly Dictionary<int, int> Generations = new();
    private static readonly Dictionary<int, (int From, int To)> Kept = new();
    private static Sprite? placeholder;
    private static long deliveredFrame = -1;

    /// <summary>Pictures a row and rows in view of the list shown last: the first screen of the next list is guessed from them.</summary>
    public static int PerRow = 2, RowsInView = DefaultRowsInView;

    /// <summary>Bumped whenever a thumbnail is handed over or let go, so a list on show redraws its cells.</summary>
    public static int Version { get; private set; }

    /// <summary>Requests sent and thumbnails let go in this run (for the tests and the bench: counts, not times).</summary>
    public static int Requested { get; private set; }
    public static int Dropped { get; private set; }

    public static int InFlight => InFlightRequests.Count;

    public static void ResetRun()
    {
        InFlightRequests.Clear();
        Generations.Clear();
        Kept.Clear();
        placeholder = null;
        deliveredFrame = -1;
        PerRow = 2;
        RowsInView = DefaultRowsInView;
        Version = 0;
        Requested = Dropped = 0;
    }

    /// <summary>A pale square the size of no picture: the card shows it until the thumbnail is in.</summary>
    public static Sprite Placeholder => placeholder ??= MakePlaceholder();

    private static Sprite MakePlaceholder()
    {
        var t = new Texture2D(1, 1, PendingName) { Filter = FilterMode.Point };
        t.SetPixel(0, 0, Look.Panel);
        t.Apply();
        return Sprite.Whole(t, 1f, PendingName);
    }

    public static bool IsPlaceholder(Sprite? s) => s != null && ReferenceEquals(s, placeholder);

    /// <summary>
    /// A new load of the category's list: its thumbnails let go, a stand-in for every picture, and the marks from the
    /// library's record (the player's own pictures are not in it: their marks come with their files).
    /// </summary>
    public static void Begin(Engine e, int category)
    {
        while (GlobalValues.listofList.Count <= category) GlobalValues.listofList.Add(new List<Sprite?>());
        GlobalValues.ReplaceThumbnails(category);
        Generations[category] = Generation(category) + 1;
        Kept.Remove(category);
        Fill(e, category);
        foreach (var key in GlobalValues.progressOf.Keys.Where(k => k.Category == category).ToArray()) GlobalValues.progressOf.Remove(key);
        int count = GlobalValues.ModelCount(category, e);
        for (int m = 0; m < count; m++)
        {
            var (c, model) = GlobalValues.Resolve(category, m);
            if (GlobalValues.IsShipped(c) && LibraryProgress.ShareOf(e.Files, c, model) is { } share) GlobalValues.SetProgress(category, m, share);
        }
    }

    /// <summary>Gives every picture of the list an entry: a stand-in where there is none yet.</summary>
    public static void Fill(Engine e, int category)
    {
        while (GlobalValues.listofList.Count <= category) GlobalValues.listofList.Add(new List<Sprite?>());
        var list = GlobalValues.listofList[category];
        int count = GlobalValues.ModelCount(category, e);
        while (list.Count < count) list.Add(Placeholder);
    }

    private static int Generation(int category) => Generations.TryGetValue(category, out var g) ? g : 0;

    /// <summary>The list positions the first screen of the list shows, as far as the last list shown tells.</summary>
    public static (int From, int To) FirstScreen(Engine e, int category)
    {
        int count = GlobalValues.ModelCount(category, e);
        int perRow = Math.Max(1, PerRow);
        int rows = (count + perRow - 1) / perRow;
        int held = Math.Max(1, RowsInView);
        int s = Math.Max(0, ListSort.PositionOf(GlobalValues.selectedModelsIndex[category]));
        // The list opens scrolled to the row of the picture opened last (when it is long enough to scroll).
        int top = count >= 7 ? Math.Clamp(s / perRow, 0, Math.Max(0, rows - held)) : 0;
        return (top * perRow, Math.Min(count, (top + held) * perRow) - 1);
    }

    /// <summary>Whether every picture at the positions has its thumbnail in (or has none to show).</summary>
    public static bool HasAll(int category, int from, int to)
    {
        if (category >= GlobalValues.listofList.Count) return false;
        var list = GlobalValues.listofList[category];
        for (int p = Math.Max(0, from); p <= to; p++)
        {
            int m = ListSort.ModelAt(p);
            if (m >= list.Count || IsPlaceholder(list[m])) return false;
        }
        return true;
    }

    /// <summary>
    /// The list shows positions <paramref name="from"/> to <paramref name="to"/>: their thumbnails are asked for first,
    /// then those of <paramref name="ahead"/> positions each way; those further than <paramref name="keep"/> positions
    /// are let go.
    /// </summary>
    public static void Show(Engine e, int category, int from, int to, int ahead, int keep)
    {
        if (category >= GlobalValues.listofList.Count) return;
        var list = GlobalValues.listofList[category];
        int count = Math.Min(list.Count, GlobalValues.ModelCount(category, e));
        int keepFrom = Math.Max(0, from - keep), keepTo = Math.Min(count - 1, to + keep);
        if (!Kept.TryGetValue(category, out var was) || was != (keepFrom, keepTo))
        {
            Kept[category] = (keepFrom, keepTo);
            for (int p = 0; p < count; p++)
            {
                if (p == keepFrom) { p = keepTo; continue; }
                Drop(list, ListSort.ModelAt(p));
            }
        }
        for (int p = Math.Max(0, from); p <= to && p < count; p++) Ask(e, category, ListSort.ModelAt(p));
        for (int d = 1; d <= ahead; d++)
        {
            if (to + d < count) Ask(e, category, ListSort.ModelAt(to + d));
            if (from - d >= 0) Ask(e, category, ListSort.ModelAt(from - d));
        }
    }

    /// <summary>Lets a thumbnail the cache made go (a board's picture as it stands is kept: its file may still be on its way).</summary>
    private static void Drop(List<Sprite?> list, int m)
    {
        if ((uint)m >= (uint)list.Count) return;
        var s = list[m];
        if (s == null || IsPlaceholder(s) || s.Name == ProgressThumbnails.FromBoard || !GlobalValues.IsListOwned(s)) return;
        GlobalValues.SetThumbnail(list, m, Placeholder);
        Dropped++;
        Version++;
    }

    /// <summary>Sends the request for a picture whose thumbnail is not in and not asked for; false when none was sent.</summary>
    public static bool Ask(Engine e, int category, int m)
    {
        if (InFlightRequests.Count >= MaxInFlight || category >= GlobalValues.listofList.Count) return false;
        var list = GlobalValues.listofList[category];
        if ((uint)m >= (uint)list.Count || !IsPlaceholder(list[m])) return false;
        foreach (var p in InFlightRequests)
            if (p.Category == category && p.Model == m) return false;
        var requests = e.Services.Get<FileRequests>();
        if (requests == null) return false;
        var request = Request(e, requests, category, m);
        InFlightRequests.Add(new Pending { Request = request, Category = category, Model = m, Generation = Generation(category) });
        Requested++;
        request.Send();
        return true;
    }

    // Apart from Ask, whose early answers must not pay for the worker's closure.
    private static FileRequest Request(Engine e, FileRequests requests, int category, int m)
    {
        var (c, model) = GlobalValues.Resolve(category, m);
        var files = e.Files;
        var resources = e.Resources;
        string name = "thumbnail " + m.ToString(CultureInfo.InvariantCulture);
        var request = requests.Get("file://" + files.PathOf(BoardFiles.FinishedOf(c, model)));
        request.Reduction = static (w, h) => LoadingScript.ThumbnailReduction(w, h);
        // The time painted, for a finished picture made again off the frame: read here, where the library is read.
        int? seconds = LibraryProgress.SecondsOf(files, c, model);
        request.Prepare = (result, picture) => Make(files, resources, c, model, name, result, picture, request.PictureSize, seconds);
        return request;
    }

    /// <summary>
    /// Hands the thumbnails that are in to their lists, oldest first, within <see cref="TexelsPerFrame"/>; once a
    /// frame, whoever calls it first.
    /// </summary>
    public static void Deliver(Engine e)
    {
        long frame = e.Time.FrameCount;
        if (frame == deliveredFrame || InFlightRequests.Count == 0) return;
        deliveredFrame = frame;
        long texels = 0;
        for (int i = 0; i < InFlightRequests.Count && texels < TexelsPerFrame; i++)
        {
            var p = InFlightRequests[i];
            if (!p.Request.IsDone) continue;
            InFlightRequests.RemoveAt(i--);
            var made = p.Request.Prepared as Made;
            var list = p.Category < GlobalValues.listofList.Count ? GlobalValues.listofList[p.Category] : null;
            bool wanted = list != null && p.Generation == Generation(p.Category) && p.Model < list.Count && IsPlaceholder(list[p.Model]) &&
                          (!Kept.TryGetValue(p.Category, out var k) || PositionKept(p.Model, k));
            if (!wanted)
            {
                made?.Thumbnail?.Texture.Dispose();
                continue;
            }
            GlobalValues.SetThumbnail(list!, p.Model, made?.Thumbnail, owned: made?.Thumbnail != null);
            if (made?.Share is { } share) GlobalValues.SetProgress(p.Category, p.Model, share);
            if (made?.Thumbnail is { } t) texels += (long)t.Texture.Width * t.Texture.Height;
            Version++;
        }
    }

    private static bool PositionKept(int model, (int From, int To) k)
    {
        int p = ListSort.PositionOf(model);
        return p >= k.From && p <= k.To;
    }

    /// <summary>Thumbnails of the list that the cache made and holds now (stand-ins and a board's own not counted).</summary>
    public static int Resident(int category)
    {
        if (category >= GlobalValues.listofList.Count) return 0;
        int n = 0;
        foreach (var s in GlobalValues.listofList[category])
            if (s != null && !IsPlaceholder(s) && s.Name != ProgressThumbnails.FromBoard && GlobalValues.IsListOwned(s)) n++;
        return n;
    }

    /// <summary>
    /// On the worker: a picture's thumbnail as its board shows it. The finished picture file mended first when a leave
    /// cut short left it behind its progress file; then, when the file is a whole picture of the board's size, the
    /// painted cells the progress file holds in colour and the rest muted (or the file itself, reduced, when there is no
    /// progress file to say which); otherwise the pattern muted, as its board first shows it.
    /// </summary>
    private static Made Make(DataFiles files, GameResources resources, int c, int m, string name, FileRequest.Result result,
        Texture2D? picture, (int Width, int Height) size, int? librarySeconds)
    {
        var pattern = resources.LoadTexture(LoadingScript.PatternPath(c, m));
        var bytes = result.Bytes is { Length: > 0 } b ? b : null;
        float? share = bytes != null ? BoardFiles.ShareIn(bytes) : null;
        if (pattern == null)
        {
            picture?.Dispose();
            return new Made(null, share);
        }
        int k = SceneValues.PixelPerInch;
        var finished = BoardFiles.FinishedOf(c, m);
        var progressFile = BoardFiles.ProgressOf(c, m);
        byte[]? progress = null;
        bool fits = picture != null && size.Width == pattern.Width * k && size.Height == pattern.Height * k;
        if (files.IsBehind(finished, progressFile))
        {
            progress = files.ReadAllBytes(progressFile);
            // The time goes on with the picture: what the older finished file says, else the library's record.
            int? seconds = (bytes != null ? BoardFiles.SecondsIn(bytes) : null) ?? librarySeconds;
            var mended = progress == null ? null : BoardFiles.FinishedFileFrom(progress, pattern, k, seconds);
            if (mended != null && files.WriteAllBytes(finished, mended))
            {
                share = BoardFiles.ShareIn(mended);
                fits = true;
            }
        }
        Sprite thumbnail;
        if (fits)
        {
            progress ??= files.ReadAllBytes(progressFile);
            var painted = progress == null ? null : ProgressThumbnails.PaintedIn(progress, pattern, k);
            if (painted != null || picture == null)
            {
                picture?.Dispose();
                thumbnail = ProgressThumbnails.Sprite(ProgressThumbnails.Make(pattern, painted == null ? null : i => painted[i], name));
            }
            else
            {
                picture.Filter = FilterMode.Point;
                thumbnail = new Sprite(picture, new RectInt(0, 0, picture.Width, picture.Height), new System.Numerics.Vector2(0.5f, 0.5f), 1f, name);
            }
        }
        else
        {
            picture?.Dispose();
            thumbnail = ProgressThumbnails.Sprite(ProgressThumbnails.Make(pattern, null, name));
        }
        pattern.Dispose();
        return new Made(thumbnail, share);
    }
}
