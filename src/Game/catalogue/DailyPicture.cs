using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The picture of the day: one picture of the six and the collections, the same for everyone on a date (it follows
/// from the date alone), passing over the pictures the player has finished while any is left.
/// </summary>
public static class DailyPicture
{
    /// <summary>Every picture of ours, in card order.</summary>
    public static List<(int Category, int Model)> Library() =>
        GlobalValues.CardCategories().Where(GlobalValues.IsShipped)
            .SelectMany(c => Enumerable.Range(0, GlobalValues.ModelCount(c)).Select(m => (c, m))).ToList();

    public static (int Category, int Model) For(DateOnly day, Func<int, int, bool> finished)
    {
        var all = Library();
        int n = all.Count;
        // Days spread over the whole library: a large odd multiplier, so neighbouring days land far apart.
        int start = (int)((ulong)(uint)day.DayNumber * 2654435761UL % (ulong)n);
        // A step that shares no factor with the count visits every picture once before coming back.
        int step = 1;
        foreach (int s in new[] { 101, 103, 107, 109, 113 })
            if (n % s != 0) { step = s; break; }
        for (int k = 0, i = start; k < n; k++, i = (i + step) % n)
            if (!finished(all[i].Category, all[i].Model)) return all[i];
        return all[start];
    }

    public static DateOnly Today(Engine e) => DateOnly.FromDateTime((e.Services.Get<IClock>() ?? SystemClock.Instance).Now);
}
