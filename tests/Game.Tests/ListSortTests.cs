/*
 * Checks the order the picture list takes from its sort button, and when it takes it. Shown and
 * Sort read the list back through the script dump, while Measure counts cells and colours straight
 * from a pattern's pixels, so the expected order doesn't rest on the sorter's own figures. One
 * test clicks through the orders and starts the game again; the others put the worker in stepped
 * mode, where measuring waits for RunQueued. The category must be set or clicked before the order
 * is read, because GlobalValues and ListSort.order are static.
 */
using System.Text.Json;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>The picture list's sort button: each order, kept between runs, in the list's dump.</summary>
public class ListSortTests
{
    private static int[] Shown(GameRun r) =>
        JsonDocument.Parse(Script.Dump(r.Engine)).RootElement.GetProperty("thumbnails").EnumerateArray().Select(x => x.GetInt32()).ToArray();

    private static string Sort(GameRun r) => JsonDocument.Parse(Script.Dump(r.Engine)).RootElement.GetProperty("sort").GetString()!;

    private static (int Cells, int Colours) Measure(GameRun r, int c, int m)
    {
        var d = r.Engine.Resources.LoadSprite(LoadingScript.PatternPath(c, m))!.Texture.Data;
        // Pixels are four bytes with alpha last: for i = 2 the alpha is d[11] and the colour is
        // d[8] to d[10]. Any alpha but zero counts as a cell.
        var opaque = Enumerable.Range(0, d.Length / 4).Where(i => d[i * 4 + 3] != 0).ToArray();
        return (opaque.Length, opaque.Select(i => d[i * 4] << 16 | d[i * 4 + 1] << 8 | d[i * 4 + 2]).Distinct().Count());
    }

    [Fact]
    public void The_sort_button_walks_the_orders_and_the_choice_is_kept_for_the_next_run()
    {
        using var r = new GameRun();
        int c = GlobalValues.FirstCollection;
        GlobalValues.currentCategory = c;
        // One finished picture, so unfinished first has something to move.
        GlobalValues.SetProgress(c, 0, 1f);
        r.Host.LoadScene(GalleryScene.Name).Step(3);
        Assert.Equal("catalogue", Sort(r));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(r)[..4]);

        r.Click("sort");
        r.Host.Step(2);
        Assert.Equal("unfinished", Sort(r));
        // With picture 0 finished, the rest keep their catalogue order and 0 goes last: 1, 2, 3
        // and on, then 0.
        Assert.Equal(Enumerable.Range(1, GlobalValues.ModelCount(c) - 1).Append(0), ListSort.order);

        r.Click("sort");
        r.Host.Step(2);
        Assert.Equal("size", Sort(r));
        var cells = ListSort.order.Select(m => Measure(r, c, m).Cells).ToArray();
        // Comparing with a sorted copy demands a rising order but lets ties stand either way.
        Assert.Equal(cells.Order(), cells);
        Assert.Subset(Shown(r).ToHashSet(), ListSort.order[..4].ToHashSet());

        r.Click("sort");
        r.Host.Step(2);
        Assert.Equal("colours", Sort(r));
        var colours = ListSort.order.Select(m => Measure(r, c, m).Colours).ToArray();
        Assert.Equal(colours.Order(), colours);

        // A card still opens its own picture, wherever the order put it.
        int first = ListSort.order[0];
        r.Click("thumbnail" + first);
        r.Until(MainScene.Name);
        Assert.Equal(first, GlobalValues.currentModel);

        r.Start();
        GlobalValues.currentCategory = c;
        r.Host.LoadScene(GalleryScene.Name).Step(3);
        Assert.Equal("colours", Sort(r));
    }

    [Fact]
    public void An_order_by_size_or_colours_is_measured_off_the_frame_and_shown_once_it_is_in()
    {
        // Setting 1 is the unfinished order. With nothing finished it equals the catalogue order,
        // which is why the list can be expected to read 0 to n - 1 until the measures arrive.
        using var r = new GameRun(settings: s => s.SetInt(ListSort.SettingKey, 1));
        r.Engine.Work.Mode = WorkMode.Stepped;
        int c = GlobalValues.FirstCollection;
        int n = GlobalValues.ModelCount(c);
        GlobalValues.currentCategory = c;
        r.Host.LoadScene(GalleryScene.Name).Step(3);

        // The button's frame and those after it only send the patterns to the worker: the list keeps its order.
        r.Click("sort");
        r.Host.Step(5);
        Assert.Equal("size", Sort(r));
        Assert.Equal(Enumerable.Range(0, n), ListSort.order);
        Assert.True(r.Engine.Work.Held > 0);

        r.Engine.Work.RunQueued();
        r.Host.Step(2);
        var cells = ListSort.order.Select(m => Measure(r, c, m).Cells).ToArray();
        Assert.Equal(cells.Order(), cells);
        Assert.NotEqual(Enumerable.Range(0, n), ListSort.order);
        Assert.Subset(Shown(r).ToHashSet(), ListSort.order[..4].ToHashSet());
    }

    [Fact]
    public void A_list_opened_in_a_kept_order_by_colours_waits_for_its_measures_and_opens_sorted()
    {
        using var r = new GameRun(settings: s => s.SetInt(ListSort.SettingKey, 3));
        r.Engine.Work.Mode = WorkMode.Stepped;
        int c = 5;
        r.Host.LoadScene(CategoryScene.Name).Step(3);
        r.Click("category" + c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        r.Host.Step(10);
        // Ten frames on, the category screen is still up: the list doesn't open until the queued
        // measures have run.
        Assert.Equal(CategoryScene.Name, r.Scene);

        r.Engine.Work.RunQueued();
        r.Until(GalleryScene.Name);
        Assert.Equal("colours", Sort(r));
        var colours = ListSort.order.Select(m => Measure(r, c, m).Colours).ToArray();
        Assert.Equal(colours.Order(), colours);
        Assert.Subset(Shown(r).ToHashSet(), ListSort.order[..4].ToHashSet());
    }
}
