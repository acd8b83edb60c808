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

    // Cells and colours of each pattern, counted once a run.
    private static readonly Dictionary<(int, int), (int Cells, int Colours)> Measures = new();

    public static void ResetRun()
    {
        order = Array.Empty<int>();
        Measures.Clear();
    }

    public static int Current(Engine e) => Math.Clamp(e.Settings.GetInt(SettingKey, 0), 0, Names.Length - 1);

    public static void Next(Engine e)
    {
        e.Settings.SetInt(SettingKey, (Current(e) + 1) % Names.Length);
        e.Settings.Save();
    }

    /// <summary>The model at a position of the list (itself when nothing is sorted yet).</summary>
    public static int ModelAt(int position) => position >= 0 && position < order.Length ? order[position] : position;

    /// <summary>Orders the current list's models by the kept choice.</summary>
    public static int[] Arrange(Engine e, int category, int count)
    {
        var models = Enumerable.Range(0, count);
        int sort = Current(e);
        order = sort switch
        {
            1 => models.OrderBy(m => GlobalValues.ProgressOf(category, m) >= 1f ? 1 : 0).ThenBy(m => m).ToArray(),
            2 => models.OrderBy(m => Measure(e, category, m).Cells).ThenBy(m => m).ToArray(),
            3 => models.OrderBy(m => Measure(e, category, m).Colours).ThenBy(m => m).ToArray(),
            _ => models.ToArray(),
        };
        return order;
    }

    private static (int Cells, int Colours) Measure(Engine e, int category, int model)
    {
        var key = GlobalValues.Resolve(category, model);
        if (Measures.TryGetValue(key, out var known)) return known;
        var texture = e.Resources.LoadSprite(LoadingScript.PatternPath(key.Category, key.Model))?.Texture;
        int cells = 0;
        var colours = new HashSet<int>();
        if (texture != null)
        {
            var d = texture.Data;
            for (int i = 0; i + 3 < d.Length; i += 4)
            {
                if (d[i + 3] == 0) continue;
                cells++;
                colours.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
            }
        }
        return Measures[key] = (cells, colours.Count);
    }
}
