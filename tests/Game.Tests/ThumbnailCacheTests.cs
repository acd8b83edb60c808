using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>
/// A list holds only what is on show: scrolled from top to bottom, a long list reads each thumbnail as its row comes
/// into view, keeps a bounded number, and lets the far ones go; a board left keeps its own picture's size.
/// </summary>
public class ThumbnailCacheTests
{
    /// <summary>Every picture of the library as one list (My works holding all 615, in catalogue order).</summary>
    private static int OpenLongList(GameRun run)
    {
        GlobalValues.works = GlobalValues.CardCategories().Where(GlobalValues.IsShipped)
            .SelectMany(c => Enumerable.Range(0, GlobalValues.ModelCount(c)).Select(m => (c, m))).ToList();
        GlobalValues.currentCategory = GlobalValues.MyWorksCategory;
        GlobalValues.selectedModelsIndex[GlobalValues.MyWorksCategory] = 0;
        run.Engine.Scenes.Find("Music")!.GetComponent<LoadingScript>()!.loadAllSprites();
        run.Until(GalleryScene.Name);
        run.Host.Step(2);
        return GlobalValues.works.Count;
    }

    [Fact]
    public void Scrolling_a_long_list_top_to_bottom_reads_each_row_as_it_shows_and_keeps_a_bounded_number()
    {
        using var run = new GameRun();
        run.Click("play").Until(CategoryScene.Name);
        int count = OpenLongList(run);
        int c = GlobalValues.MyWorksCategory;
        var list = GlobalValues.listofList[c];
        Assert.Equal(count, list.Count);
        var scroller = run.Engine.Scenes.FindAll<RecyclingListView>().Single();
        int perRow = run.Get<SimpleDemo>().perRow;
        int held = scroller.ActiveRowViews.Count;
        // What shows, a screen each way ahead and KeptScreens each way kept: never more.
        int bound = (held + 2 * SimpleDemo.KeptScreens * held) * perRow;
        int firstScreen = ThumbnailCache.Resident(c);
        Assert.InRange(firstScreen, held * perRow / 2, (held + 2 * held) * perRow);
        // Opening it read only its first screen (and the screen after it), not 615 files.
        Assert.InRange(ThumbnailCache.Requested, 1, 3 * held * perRow);

        int most = 0, steps = 0;
        var seen = new HashSet<int>();
        float range = scroller.Scroller.Range.Y;
        for (float at = 0; at <= range + 1; at += SimpleDemo.RowSize * 1.5f, steps++)
        {
            scroller.ScrollPosition = Math.Min(at, range);
            for (int i = 0; i < 200 && !EveryShownIsIn(scroller, list); i++) run.Host.Step();
            run.Host.Step();
            Assert.True(EveryShownIsIn(scroller, list), $"a thumbnail in view stayed blank at {at:0}");
            foreach (var image in Shown(scroller))
            {
                int k = int.Parse(image.GameObject.Name);
                seen.Add(k);
                Assert.Same(list[k], image.Sprite);
                Assert.StartsWith("thumbnail", list[k]!.Name);
            }
            most = Math.Max(most, ThumbnailCache.Resident(c));
            Assert.InRange(ThumbnailCache.Resident(c), 0, bound);
        }
        // Every picture showed on the way down, each read when it came, the far ones let go.
        Assert.Equal(count, seen.Count);
        Assert.InRange(ThumbnailCache.Requested, count, count + 2 * bound);
        Assert.True(ThumbnailCache.Dropped >= count - bound, $"only {ThumbnailCache.Dropped} let go");
        Assert.InRange(most, firstScreen, bound);
        // Those let go are stand-ins again, and the top of the list is far behind.
        Assert.True(ThumbnailCache.IsPlaceholder(list[0]));
        Assert.Equal(count - ThumbnailCache.Resident(c), list.Count(ThumbnailCache.IsPlaceholder));
    }

    private static IEnumerable<Image> Shown(RecyclingListView scroller) =>
        scroller.ActiveRowViews.SelectMany(v => ((CellView)v).galleryImages).Where(i => i.GameObject.Parent!.ActiveSelf);

    private static bool EveryShownIsIn(RecyclingListView scroller, List<Sprite?> list) =>
        Shown(scroller).All(i => !ThumbnailCache.IsPlaceholder(i.Sprite) && !ThumbnailCache.IsPlaceholder(list[int.Parse(i.GameObject.Name)]));

    [Fact]
    public void Every_face_goes_to_the_gpu_on_the_title_so_opening_the_categories_and_a_list_sends_none()
    {
        using var run = new GameRun();
        var host = run.Host;
        var sent = new List<string>();
        void Frame()
        {
            host.Step();
            sent.AddRange(host.Renderer.Uploads.Select(u => u.Texture.Name));
        }
        void Press(string name)
        {
            var p = host.ScreenCentre(run.Find(name));
            host.ManualInput.Pointer = p;
            host.ManualInput.Held = true;
            Frame();
            host.ManualInput.Held = false;
            Frame();
        }
        // On the title the faces it does not draw are baked on the pool and sent, each in a frame of its own.
        string[] later = ["font Nunito-Regular.ttf", "font Nunito-Bold.ttf"];
        for (int i = 0; i < 3; i++) Frame();
        Assert.True(SpinWait.SpinUntil(() => Look.Faces(run.Engine).All(f => f.AtlasReady), TimeSpan.FromSeconds(30)));
        for (int i = 0; i < 10; i++) Frame();
        Assert.All(later, f => Assert.Single(sent, f));
        var faces = Look.Faces(run.Engine).Select(f => f.Atlas.Texture.Name).ToArray();
        Assert.Equal(4, faces.Distinct().Count());
        sent.Clear();
        Press("play");
        for (int i = 0; i < 120 && run.Scene != CategoryScene.Name; i++) Frame();
        for (int i = 0; i < 30; i++) Frame();
        Press("category5");
        for (int i = 0; i < 300 && run.Scene != GalleryScene.Name; i++) Frame();
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(GalleryScene.Name, run.Scene);
        Assert.DoesNotContain(sent, faces.Contains);
        Assert.Contains(sent, n => n.StartsWith("thumbnail", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5, 32)] // 48 × 48 cells: a whole number of 16-texel blocks, never taken for a board-sized file
    [InlineData(0, 0)]
    public void A_board_left_leaves_its_thumbnail_at_one_texel_a_cell(int category, int model)
    {
        using var run = new GameRun();
        GlobalValues.currentCategory = category;
        GlobalValues.currentModel = model;
        run.Host.LoadScene(MainScene.Name).Step(3);
        var board = run.Get<GameManager>();
        Assert.True(board.IsReady);
        run.Host.PressKey(Key.B).Step(2);
        run.Click("back").Until(GalleryScene.Name);
        var pattern = run.Engine.Resources.LoadSprite(LoadingScript.PatternPath(category, model))!.Texture;
        var thumbnail = GlobalValues.listofList[category][model]!;
        Assert.Equal(ProgressThumbnails.FromBoard, thumbnail.Name);
        Assert.Equal((pattern.Width, pattern.Height), (thumbnail.Texture.Width, thumbnail.Texture.Height));
    }
}
