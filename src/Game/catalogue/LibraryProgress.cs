using System.Globalization;
using System.Text.Json;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// How far the player is with each picture of the library, and when it was last painted, in "library.json" beside the
/// progress files: the category cards count their finished pictures from it without opening a picture file. Written
/// whole after every leave; a missing or damaged one is made again once from the finished picture files.
/// The player's own pictures are not in it (their numbers move when one is deleted).
/// </summary>
public static class LibraryProgress
{
    public const string FileName = "library.json";
    private const int MaxFileBytes = 4 * 1024 * 1024;

    /// <param name="Painted">when it was last left (local time, ticks)</param>
    /// <param name="Finished">when it was first painted to the last cell (ticks), 0 while it is not</param>
    /// <param name="Cells">how many of its cells are painted</param>
    public sealed record Entry(int Category, int Model, float Share, long Painted, long Finished = 0, int Cells = 0);

    private static Dictionary<(int, int), Entry>? entries;

    /// <summary>A new run reads the file again.</summary>
    public static void Forget() => entries = null;

    public static IReadOnlyCollection<Entry> All(DataFiles files) => Load(files).Values;

    /// <summary>How many pictures of the category are painted to the last cell.</summary>
    public static int Finished(DataFiles files, int category) => Load(files).Values.Count(e => e.Category == category && e.Share >= 1f);

    /// <summary>Notes a picture left with some of it painted.</summary>
    public static void Record(DataFiles files, int category, int model, float share, DateTime when, int cells = 0)
    {
        if (!GlobalValues.IsShipped(category)) return;
        var map = Load(files);
        long finished = map.TryGetValue((category, model), out var was) && was.Finished != 0 ? was.Finished : share >= 1f ? when.Ticks : 0;
        map[(category, model)] = new Entry(category, model, Math.Clamp(share, 0f, 1f), when.Ticks, finished, Math.Max(0, cells));
        Save(files);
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
        if (Load(files).Remove((category, model))) Save(files);
    }

    private static Dictionary<(int, int), Entry> Load(DataFiles files)
    {
        if (entries != null) return entries;
        entries = Read(files) ?? Rebuild(files);
        return entries;
    }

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
                    map[(e.Category, e.Model)] = e with { Share = Math.Clamp(e.Share, 0f, 1f) };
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
        if (map.Count > 0 && files.IsWritable) files.WriteAllBytes(FileName, Serialise(map));
        return map;
    }

    private static void Save(DataFiles files) => files.WriteAllBytes(FileName, Serialise(entries!));

    private static byte[] Serialise(Dictionary<(int, int), Entry> map) =>
        JsonSerializer.SerializeToUtf8Bytes(map.Values.OrderBy(e => e.Category).ThenBy(e => e.Model).ToList(), GameJson.Default.ListEntry);
}
