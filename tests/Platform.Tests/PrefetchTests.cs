/*
 * Checks the store of early loads, first with plain delegates and then through the fonts and
 * pictures that use it. Work is started under a key, runs on the thread pool or in the first take,
 * and leaves the store when it is taken. The later tests start a font atlas or a picture early,
 * let the ordinary Font or GameResources call pick it up, and compare it with one made without the
 * early start. The store is static and so shared by the tests, which is why they use keys,
 * codepoints or folders of their own.
 */
namespace PixelZoo.Platform.Tests;

/// <summary>Loads begun early on the thread pool and handed once to their first use.</summary>
public class PrefetchTests
{
    /// <summary>
    /// A fresh GUID keeps a key from meeting work that another test, or an earlier round of the
    /// same test, left in the shared store.
    /// </summary>
    private static string NewKey() => "test " + Guid.NewGuid().ToString("N");

    [Fact]
    public void The_first_use_takes_the_early_result_and_a_second_finds_nothing()
    {
        var key = NewKey();
        var made = new object();
        Prefetch.Start(key, () => made);
        Assert.True(Prefetch.TryTake<object>(key, out var first));
        Assert.Same(made, first);
        Assert.False(Prefetch.TryTake<object>(key, out var second));
        Assert.Null(second);
        // Pending covers work that is waiting to be taken, so a taken key no longer counts,
        // although its load succeeded.
        Assert.False(Prefetch.IsPending(key));
    }

    [Fact]
    public void Work_is_done_once_whether_the_pool_or_the_first_use_gets_to_it_first()
    {
        for (int round = 0; round < 50; round++)
        {
            var key = NewKey();
            int runs = 0;
            using var started = new ManualResetEventSlim();
            Prefetch.Start(key, () =>
            {
                // The signal comes before the count and the result, so a take that waited for it
                // can still arrive while the work is running. It must then wait for that run
                // instead of starting its own.
                started.Set();
                Interlocked.Increment(ref runs);
                return new List<int> { round };
            });
            // Half the rounds take while the pool may still be on it, half after it has begun.
            if (round % 2 == 1) started.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
            Assert.True(Prefetch.TryTake<List<int>>(key, out var list));
            Assert.Equal([round], list);
            Assert.Equal(1, Volatile.Read(ref runs));
        }
    }

    [Fact]
    public void Starting_again_under_a_waiting_key_keeps_the_first_work()
    {
        var key = NewKey();
        Prefetch.Start(key, () => "first");
        // The first work has not been taken yet, so its key is still held, whether or not the pool
        // has finished it.
        Prefetch.Start(key, () => "second");
        Assert.True(Prefetch.TryTake<string>(key, out var value));
        Assert.Equal("first", value);
    }

    [Fact]
    public void Failed_or_empty_early_work_leaves_the_load_to_the_caller()
    {
        var failing = NewKey();
        // The exception stays inside the store: the take answers false instead of throwing, and
        // the key is dropped, so the caller can do its own load.
        Prefetch.Start(failing, () => throw new IOException("unreadable"));
        Assert.False(Prefetch.TryTake<string>(failing, out _));
        Assert.False(Prefetch.IsPending(failing));

        var empty = NewKey();
        Prefetch.Start(empty, () => null);
        Assert.False(Prefetch.TryTake<string>(empty, out _));

        var wrongKind = NewKey();
        // A boxed int is not a string, so the typed take answers false just as it does for a null
        // result.
        Prefetch.Start(wrongKind, () => 42);
        Assert.False(Prefetch.TryTake<string>(wrongKind, out _));
    }

    private static string FontFile(string name) => Path.Combine(GameResources.DefaultRoot(), "Fonts", name);

    [Fact]
    public void A_font_takes_its_prefetched_atlas_which_matches_its_own_bake()
    {
        // Codepoints no other test asks for, so no other font takes this atlas first.
        int[] cps = [.. "Prefetch!?".Select(c => (int)c)];
        var file = FontFile("Nunito-ExtraBold.ttf");
        Font.Prefetch(file, cps);
        Assert.True(Prefetch.IsPending(Font.AtlasKey(file, cps)));

        var atlas = new Font(file, null, cps).Atlas;
        Assert.False(Prefetch.IsPending(Font.AtlasKey(file, cps)));
        // Bake goes straight to the file and passes the store by, which gives an independent atlas
        // to compare glyph by glyph and byte by byte.
        var own = FontAtlas.Bake(file, cps);
        Assert.Equal(own.GlyphCount, atlas.GlyphCount);
        Assert.Equal(own.Ascent, atlas.Ascent);
        Assert.Equal((own.Texture.Width, own.Texture.Height), (atlas.Texture.Width, atlas.Texture.Height));
        Assert.Equal(own.Texture.Data, atlas.Texture.Data);
        Assert.True(atlas.Texture.Mipmaps);
        foreach (int cp in cps)
        {
            Assert.True(own.TryGet(cp, out var a));
            Assert.True(atlas.TryGet(cp, out var b));
            Assert.Equal(a, b);
        }
    }

    [Fact]
    public void Asking_whether_a_face_baked_ahead_is_in_and_taking_it_allocate_nothing()
    {
        // The title asks every frame until the pool's bake is in, then takes it: any steady frame may be that one.
        int[] cps = [.. "Ahead, quietly".Distinct().Select(c => (int)c)];
        // Repeated letters are dropped so that the glyph count can be compared with the array's
        // length below.
        var face = new Font(FontFile("Nunito-Bold.ttf"), null, cps);
        face.BakeAhead();
        // The wait is for a finished bake, not merely a pending one: a take that came earlier
        // could do or await the work inside the measured stretch.
        Assert.True(SpinWait.SpinUntil(() => Prefetch.IsReady(Font.AtlasKey(face.Path, cps)), TimeSpan.FromSeconds(30)));

        // The counter covers this thread alone, so the pool's allocations stay out of it. Both
        // results are kept in locals and asserted after the second reading, so that the assertions
        // add nothing to the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ready = face.AtlasReady;
        var atlas = face.Atlas;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ready);
        Assert.Equal(cps.Length, atlas.GlyphCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_prefetched_picture_is_the_same_as_one_decoded_on_use_and_is_handed_out_once()
    {
        var root = Directory.CreateTempSubdirectory("pz-prefetch-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Icons"));
            var source = new Texture2D(5, 3);
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 5; x++)
                    source.SetPixel(x, y, new Color(x / 4f, y / 2f, 0.5f, 1f));
            File.WriteAllBytes(Path.Combine(root, "Icons/a.png"), PngCodec.Encode(source));

            GameResources.Prefetch(root, ["Icons/a", "Icons/missing"]);
            var resources = new GameResources(root);
            var early = resources.LoadTexture("Icons/a");
            Assert.NotNull(early);
            // The key joins the full file path and the resource name, so both must match what the
            // prefetch used for this check to mean anything.
            Assert.False(Prefetch.IsPending(GameResources.PictureKey(Path.Combine(root, "Icons/a.png"), "Icons/a")));
            Assert.Equal("Icons/a", early.Name);
            Assert.Equal(source.Data, early.Data);

            // The next load decodes a fresh texture of its own: the first may have been changed by its user.
            var later = resources.LoadTexture("Icons/a");
            Assert.NotNull(later);
            Assert.NotSame(early, later);
            Assert.Equal(source.Data, later.Data);
            Assert.Null(resources.LoadTexture("Icons/missing"));

            // Both can let their texels go once sent: the file gives them again.
            foreach (var t in new[] { early, later })
            {
                // The pending upload is taken first, standing in for the texels being sent, and
                // then they can be let go. Reading Data afterwards loads them from the file again,
                // so the folder has to exist until the finally block.
                t.TakePendingUpload();
                Assert.True(t.ReleaseTexels());
                Assert.Equal(source.Data, t.Data);
            }

        }
        finally { Directory.Delete(root, true); }
    }
}
