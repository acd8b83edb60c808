using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The order of every picture list, chosen with its sort button and kept in the settings ("listSort"): as the
/// collection has them, unfinished first, smallest first (cells to paint), or fewest colours first.
/// </summary>
public static class ListSort
{
    public const string SettingKey = "listSort";
    public static readonly string[] Names = { "catalogue", "unfinished", "size", "colours" };
    /// <summary>What the sort button says for each order, in English; <see cref="Label"/> in the player's language.</summary>
    public static readonly string[] Labels = { "In order", "Unfinished first", "Smallest first", "Fewest colours" };

    public static string Label(int order) => Strings.T("sort." + Names[order]);

    /// <summary>The list's positions, each the model shown there.</summary>
    public static int[] order = Array.Empty<int>();

    /// <summary>Each model's position in <see cref="order"/> (the model itself where the order does not reach).</summary>
    private static int[] positions = Array.Empty<int>();

    // Cells and colours of each pattern, counted once a run, on a worker: a list of hundreds must not decode its
    // patterns on a frame when its order is chosen.
    private static readonly Dictionary<(int, int), (int Cells, int Colours)> Measures = new();
    private static readonly HashSet<int> Measuring = new();
    private static int run;

    /// <summary>Bumped when measures come in from the worker, so a list shown in an order that needs them arranges again.</summary>
    public static int Version { get; private set; }

    public static void ResetRun()
    {
        order = Array.Empty<int>();
        positions = Array.Empty<int>();
        Measures.Clear();
        Measuring.Clear();
        run++;
        Version = 0;
    }

    public static int Current(Engine e) => Math.Clamp(e.Settings.GetInt(SettingKey, 0), 0, Names.Length - 1);

    public static void Next(Engine e)
    {
        e.Settings.SetInt(SettingKey, (Current(e) + 1) % Names.Length);
        e.Settings.Save();
    }

    /// <summary>The model at a position of the list (itself when nothing is sorted yet).</summary>
    public static int ModelAt(int position) => position >= 0 && position < order.Length ? order[position] : position;

    /// <summary>The position of a model in the list (itself when nothing is sorted yet).</summary>
    public static int PositionOf(int model) => model >= 0 && model < positions.Length ? positions[model] : model;

    /// <summary>Whether the kept order is waiting for the category's patterns to be measured off the frame.</summary>
    public static bool Waiting(Engine e, int category, int count) => NeedsMeasures(Current(e)) && !AllMeasured(category, count);

    private static bool NeedsMeasures(int sort) => sort is 2 or 3;

    /// <summary>
    /// Orders the current list's models by the kept choice. An order by size or colours whose patterns are not all
    /// measured yet sends them to a worker and keeps the order the list had (or the collection's) until they are in.
    /// </summary>
    public static int[] Arrange(Engine e, int category, int count)
    {
        var models = Enumerable.Range(0, count);
        int sort = Current(e);
        if (NeedsMeasures(sort) && !AllMeasured(category, count))
        {
            Measure(e, category, count);
            if (order.Length != count) Keep(models.ToArray());
            return order;
        }
        Keep(sort switch
        {
            1 => models.OrderBy(m => GlobalValues.ProgressOf(category, m) >= 1f ? 1 : 0).ThenBy(m => m).ToArray(),
            2 => models.OrderBy(m => Measures[GlobalValues.Resolve(category, m)].Cells).ThenBy(m => m).ToArray(),
            3 => models.OrderBy(m => Measures[GlobalValues.Resolve(category, m)].Colours).ThenBy(m => m).ToArray(),
            _ => models.ToArray(),
        });
        return order;
    }

    private static void Keep(int[] arranged)
    {
        order = arranged;
        positions = new int[arranged.Length];
        for (int p = 0; p < arranged.Length; p++)
            if ((uint)arranged[p] < (uint)positions.Length) positions[arranged[p]] = p;
    }

    private static bool AllMeasured(int category, int count)
    {
        for (int m = 0; m < count; m++)
            if (!Measures.ContainsKey(GlobalValues.Resolve(category, m))) return false;
        return true;
    }

    /// <summary>Counts the cells and colours of the category's unmeasured patterns on a worker, once at a time a category.</summary>
    private static void Measure(Engine e, int category, int count)
    {
        if (!Measuring.Add(category)) return;
        var wanted = new List<(int Category, int Model)>();
        for (int m = 0; m < count; m++)
        {
            var key = GlobalValues.Resolve(category, m);
            if (!Measures.ContainsKey(key)) wanted.Add(key);
        }
        var resources = e.Resources;
        int asked = run;
        e.Work.Run(() => wanted.Select(k => (k, Count(resources, k))).ToArray(), job =>
        {
            if (asked != run) return;
            Measuring.Remove(category);
            // A pattern that cannot be read counts as empty, as it shows: the order still comes.
            foreach (var key in wanted) Measures[key] = (0, 0);
            if (job.Value is { } counted)
                foreach (var (key, measure) in counted) Measures[key] = measure;
            Version++;
        });
    }

    private static (int Cells, int Colours) Count(GameResources resources, (int Category, int Model) key)
    {
        using var texture = resources.LoadTexture(LoadingScript.PatternPath(key.Category, key.Model));
        if (texture == null) return (0, 0);
        int cells = 0;
        var colours = new HashSet<int>();
        var d = texture.Data;
        for (int i = 0; i + 3 < d.Length; i += 4)
        {
            if (d[i + 3] == 0) continue;
            cells++;
            colours.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
        }
        return (cells, colours.Count);
    }
}
