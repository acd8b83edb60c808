using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// How far the player is with each picture of the library, when it was last painted and how long it has been painted,
/// in "library.json" beside the progress files: the category cards and the title's totals read it without opening a
/// picture file. Written whole with every save of the board (its autosave and its leave); a missing or damaged one is
/// made again once from the finished picture files. The player's own pictures are not in it (their numbers move when
/// one is deleted). What was read is kept with the data folder of the run, so each run reads the file afresh.
/// </summary>
public static class LibraryProgress
{
    public const string FileName = "library.json";
    private const int MaxFileBytes = 4 * 1024 * 1024;

    /// <param name="Painted">when it was last left with something changed (local time, ticks)</param>
    /// <param name="Finished">when it was first painted to the last cell (ticks), 0 while it is not</param>
    /// <param name="Cells">how many of its cells are painted</param>
    /// <param name="Seconds">how long it has been painted, over every visit</param>
    public sealed record Entry(int Category, int Model, float Share, long Painted, long Finished = 0, int Cells = 0, int Seconds = 0);

    /// <summary>The entries of one data folder, and which of their versions is on disk.</summary>
    internal sealed class Book(Dictionary<(int, int), Entry> entries)
    {
        public readonly Dictionary<(int, int), Entry> Entries = entries;
        public readonly object Gate = new();
        public long Versions, Written;
    }

    private static readonly ConditionalWeakTable<DataFiles, Book> Books = new();

    /// <summary>
    /// The entries as they stood when taken on the frame, to be written wherever it suits (a save off the frame);
    /// one taken earlier than one already written is dropped.
    /// </summary>
    public sealed class Copy
    {
        internal Copy(Book book, long version, List<Entry> entries)
        {
            Of = book;
            Version = version;
            Entries = entries;
        }

        internal Book Of { get; }
        internal long Version { get; }
        internal List<Entry> Entries { get; }
    }

    public static IReadOnlyCollection<Entry> All(DataFiles files) => Load(files).Values;

    /// <summary>How many pictures of the category are painted to the last cell.</summary>
    public static int Finished(DataFiles files, int category) => Load(files).Values.Count(e => e.Category == category && e.Share >= 1f);

    /// <summary>Notes a picture left with some of it painted, and writes the file at once.</summary>
    public static void Record(DataFiles files, int category, int model, float share, DateTime when, int cells = 0, int seconds = 0)
    {
        if (Note(files, category, model, share, when, cells, seconds) is { } copy) Write(files, copy);
    }

    /// <summary>
    /// Notes a picture as it stands (on the frame) and gives the entries to write with its save, or null for a picture
    /// the file does not keep.
    /// </summary>
    /// <param name="changed">whether the picture was painted (or undone) since it opened: one only looked at keeps its time,
    /// so opening it does not move it up My works</param>
    public static Copy? Note(DataFiles files, int category, int model, float share, DateTime when, int cells, int seconds, bool changed = true)
    {
        if (!GlobalValues.IsShipped(category)) return null;
        var map = Load(files);
        bool known = map.TryGetValue((category, model), out var was);
        long finished = known && was!.Finished != 0 ? was.Finished : share >= 1f ? when.Ticks : 0;
        long painted = known && !changed ? was!.Painted : when.Ticks;
        map[(category, model)] = new Entry(category, model, Math.Clamp(share, 0f, 1f), painted, finished, Math.Max(0, cells), Math.Max(0, seconds));
        return Take(files);
    }

    /// <summary>Writes the entries taken, crash-safely, unless newer ones were written already; safe from any thread.</summary>
    public static bool Write(DataFiles files, Copy copy)
    {
        lock (copy.Of.Gate)
        {
            if (copy.Version <= copy.Of.Written) return true;
            if (!files.WriteAllBytes(FileName, Serialise(copy.Entries))) return false;
            copy.Of.Written = copy.Version;
            return true;
        }
    }

    private static Copy Take(DataFiles files)
    {
        var book = BookOf(files);
        return new Copy(book, Interlocked.Increment(ref book.Versions), book.Entries.Values.ToList());
    }

    /// <summary>"12 s", "4 min 5 s", "1 h 2 min".</summary>
    public static string Duration(float seconds)
    {
        int s = Math.Max(1, (int)MathF.Round(seconds));
        if (s < 60) return Strings.T("time.seconds", s);
        if (s < 3600) return Strings.T("time.minutes", s / 60, s % 60);
        return Strings.T("time.hours", s / 3600, s % 3600 / 60);
    }

    /// <summary>The share painted that the record keeps for a picture, or null when it was never left painted.</summary>
    public static float? ShareOf(DataFiles files, int category, int model) =>
        Load(files).TryGetValue((category, model), out var e) ? e.Share : null;

    public static bool IsFinished(DataFiles files, int category, int model) =>
        Load(files).TryGetValue((category, model), out var e) && e.Share >= 1f;

    /// <summary>
    /// Days in a row on which a picture was finished, up to today; a day not over yet without a finish does not break
    /// it (the run counts up to yesterday then).
    /// </summary>
    public static int Streak(DataFiles files, DateOnly today)
    {
        var days = Load(files).Values.Where(e => e.Finished > 0).Select(e => DateOnly.FromDateTime(new DateTime(e.Finished))).ToHashSet();
        var day = days.Contains(today) ? today : today.AddDays(-1);
        int n = 0;
        while (days.Contains(day)) { n++; day = day.AddDays(-1); }
        return n;
    }

    /// <summary>Forgets a picture started over.</summary>
    public static void Remove(DataFiles files, int category, int model)
    {
        if (Load(files).Remove((category, model))) Write(files, Take(files));
    }

    private static Dictionary<(int, int), Entry> Load(DataFiles files) => BookOf(files).Entries;

    private static Book BookOf(DataFiles files)
    {
        if (Books.TryGetValue(files, out var book)) return book;
        book = new Book(Read(files) ?? Rebuild(files));
        Books.AddOrUpdate(files, book);
        return book;
    }

    /// <summary>The settings key under which an older version kept a picture's seconds ("PaintingSeconds/c/m").</summary>
    public static string OldSecondsKey(int category, int model) =>
        "PaintingSeconds/" + category.ToString(CultureInfo.InvariantCulture) + "/" + model.ToString(CultureInfo.InvariantCulture);

    /// <summary>How long a picture has been painted: its entry's seconds, or for an entry from before, what the settings kept.</summary>
    public static int TimeOf(Settings settings, Entry e) =>
        e.Seconds > 0 ? e.Seconds : Math.Max(0, settings.GetInt(OldSecondsKey(e.Category, e.Model), 0));

    /// <summary>How long the picture has been painted, as the file says (null for a picture it has no record of).</summary>
    public static int? SecondsOf(DataFiles files, int category, int model) =>
        GlobalValues.IsShipped(category) && Load(files).TryGetValue((category, model), out var e) ? e.Seconds : null;

    private static Dictionary<(int, int), Entry>? Read(DataFiles files)
    {
        var bytes = files.ReadAllBytes(FileName, MaxFileBytes);
        if (bytes == null) return null;
        try
        {
            var list = JsonSerializer.Deserialize(bytes, GameJson.Default.ListEntry);
            if (list == null) return null;
            var map = new Dictionary<(int, int), Entry>();
            foreach (var e in list)
                if (e != null && GlobalValues.IsShipped(e.Category) && e.Model >= 0 && e.Model < GlobalValues.ModelCount(e.Category) && float.IsFinite(e.Share))
                    map[(e.Category, e.Model)] = e with { Share = Math.Clamp(e.Share, 0f, 1f), Cells = Math.Max(0, e.Cells), Seconds = Math.Max(0, e.Seconds) };
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>From the finished picture files (each says how far it is): for a data folder from before this file.</summary>
    private static Dictionary<(int, int), Entry> Rebuild(DataFiles files)
    {
        var map = new Dictionary<(int, int), Entry>();
        foreach (int c in GlobalValues.CardCategories().Where(GlobalValues.IsShipped))
        {
            string folder = "List/" + c.ToString(CultureInfo.InvariantCulture);
            foreach (var name in files.ListNames(folder))
            {
                if (!name.EndsWith(".png", StringComparison.Ordinal) ||
                    !int.TryParse(name[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out int m) ||
                    m >= GlobalValues.ModelCount(c)) continue;
                var path = folder + "/" + name;
                if (files.ReadAllBytes(path) is { } bytes && BoardFiles.ShareIn(bytes) is { } share)
                {
                    long when = (files.LastWritten(path)?.ToLocalTime() ?? DateTime.MinValue).Ticks;
                    map[(c, m)] = new Entry(c, m, share, when, share >= 1f ? when : 0);
                }
            }
        }
        if (map.Count > 0 && files.IsWritable) files.WriteAllBytes(FileName, Serialise(map.Values));
        return map;
    }

    private static byte[] Serialise(IEnumerable<Entry> entries) =>
        JsonSerializer.SerializeToUtf8Bytes(entries.OrderBy(e => e.Category).ThenBy(e => e.Model).ToList(), GameJson.Default.ListEntry);
}
