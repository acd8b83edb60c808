/*
 * Bakes a font atlas with a cache folder set and checks that it equals one baked with no folder,
 * even after the kept file has been damaged, the font replaced or the folder made unusable. A
 * second class checks that texel memory released after upload adds up until the engine asks for a
 * garbage collection. Both classes work on static state, FontAtlas.CacheFolder and the texels
 * counted by Texture2D, so they share a collection that does not run in parallel with others. Code
 * that changes CacheFolder puts the earlier value back in a finally block, or later tests would
 * inherit a deleted folder.
 */
namespace PixelZoo.Platform.Tests;

/// <summary>Tests of what the whole process shares (the folder of kept faces, the texels let go): they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}

[Collection(ProcessWide.Name)]
public sealed class KeptFaceTests
{
    private static string FontFile(string name) => Path.Combine(GameResources.DefaultRoot(), "Fonts", name);

    /// <summary>
    /// Bakes with the cache folder unset, so the result cannot have come from a kept file and can
    /// serve as the reference. The folder is put back even if Bake throws, which lets a test call
    /// this midway while its own folder is set.
    /// </summary>
    private static FontAtlas Fresh(string file, int[] cps)
    {
        var folder = FontAtlas.CacheFolder;
        FontAtlas.CacheFolder = null;
        try { return FontAtlas.Bake(file, cps); }
        finally { FontAtlas.CacheFolder = folder; }
    }

    /// <summary>
    /// Problem is checked first, so a failed bake is reported as such and not as a puzzling
    /// mismatch of sizes. Texels are compared byte for byte, and a code point missing from one
    /// atlas must be missing from the other too.
    /// </summary>
    private static void AssertSame(FontAtlas expected, FontAtlas actual, int[] cps)
    {
        Assert.Null(actual.Problem);
        Assert.Equal(expected.GlyphCount, actual.GlyphCount);
        Assert.Equal(expected.Ascent, actual.Ascent);
        Assert.Equal((expected.Texture.Name, expected.Texture.Width, expected.Texture.Height), (actual.Texture.Name, actual.Texture.Width, actual.Texture.Height));
        Assert.Equal(expected.Texture.Data, actual.Texture.Data);
        Assert.True(actual.Texture.Mipmaps);
        Assert.Equal(expected.Texture.Filter, actual.Texture.Filter);
        foreach (int cp in cps)
        {
            Assert.Equal(expected.TryGet(cp, out var a), actual.TryGet(cp, out var b));
            Assert.Equal(a, b);
        }
    }

    [Theory]
    [InlineData("kept as written")]
    [InlineData("a byte flipped")]
    [InlineData("cut short")]
    [InlineData("emptied")]
    [InlineData("the font file replaced")]
    public void A_face_kept_by_an_earlier_run_is_read_back_only_while_it_is_whole_and_of_the_same_file(string what)
    {
        using var dir = new TempDir();
        var face = dir["face.ttf"];
        File.Copy(FontFile("Nunito-Bold.ttf"), face);
        // Distinct drops the repeated letters and spaces, so each code point is asked for once.
        // The cast is enough because every character here fits in a single UTF-16 unit.
        int[] cps = [.. "Kept faces 0123 é".Distinct().Select(c => (int)c)];
        var before = FontAtlas.CacheFolder;
        FontAtlas.CacheFolder = dir["cache"];
        try
        {
            var first = FontAtlas.Bake(face, cps);
            // One bake must leave exactly one file; its path and bytes are what the cases below
            // damage and compare.
            var kept = Assert.Single(Directory.GetFiles(dir["cache"]));
            var written = File.ReadAllBytes(kept);
            AssertSame(Fresh(face, cps), first, cps);

            // Marked, to tell a face read back from one baked and written again.
            var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(kept, longAgo);
            switch (what)
            {
                case "a byte flipped":
                    var flipped = (byte[])written.Clone();
                    // 0x40 is a single bit, so the XOR is sure to change the byte while the length
                    // stays the same: only a check of the content can notice it.
                    flipped[flipped.Length / 2] ^= 0x40;
                    File.WriteAllBytes(kept, flipped);
                    break;
                case "cut short": File.WriteAllBytes(kept, written[..(written.Length / 3)]); break;
                case "emptied": File.WriteAllBytes(kept, []); break;
                case "the font file replaced":
                    // The path and code points stay the same and the kept file is left alone, so a
                    // lookup by path alone would wrongly return the Bold face.
                    File.Copy(FontFile("Nunito-ExtraBold.ttf"), face, overwrite: true);
                    break;
            }
            var again = FontAtlas.Bake(face, cps);

            AssertSame(Fresh(face, cps), again, cps);
            if (what == "the font file replaced")
            {
                // The other file's face, kept beside the first.
                Assert.NotEqual(first.Texture.Data, again.Texture.Data);
                Assert.Equal(2, Directory.GetFiles(dir["cache"]).Length);
            }
            else
            {
                // Read back as it was, or baked and kept again whole.
                Assert.Equal(written, File.ReadAllBytes(kept));
                // For the untouched file the old time must survive, which shows that the second
                // bake read it and did not write it again.
                Assert.Equal(what == "kept as written", File.GetLastWriteTimeUtc(kept) == longAgo);
                Assert.Single(Directory.GetFiles(dir["cache"]));
            }
        }
        finally
        {
            FontAtlas.CacheFolder = before;
        }
    }

    [Fact]
    public void A_cache_that_cannot_be_written_only_means_baking_again()
    {
        using var dir = new TempDir();
        // A file where the folder should be.
        File.WriteAllText(dir["cache"], "not a folder");
        int[] cps = [.. "Unkept".Distinct().Select(c => (int)c)];
        var before = FontAtlas.CacheFolder;
        FontAtlas.CacheFolder = dir["cache"];
        try
        {
            var file = FontFile("Nunito-Regular.ttf");
            AssertSame(Fresh(file, cps), FontAtlas.Bake(file, cps), cps);
            // The second bake finds nothing kept by the first and must still succeed with the same
            // atlas.
            AssertSame(Fresh(file, cps), FontAtlas.Bake(file, cps), cps);
        }
        finally
        {
            FontAtlas.CacheFolder = before;
        }
    }
}

[Collection(ProcessWide.Name)]
public sealed class LetGoTexelsTests
{
    [Fact]
    public void Texels_the_GPU_alone_holds_are_given_back_once_enough_of_them_went()
    {
        using var h = new Harness(("Still", e => { }));
        h.Step(3);
        // The result is dropped on purpose: taking the count here keeps texels let go earlier in
        // the process from adding to this test's sum.
        Texture2D.TakeLetGo();
        static Texture2D Sent(int side)
        {
            var t = new Texture2D(side, side, "sent") { Source = () => null };
            // Four bytes a texel: a side of 886 gives 886 * 886 * 4 = 3,139,984 bytes, just under
            // 3 MiB.
            t.LoadRaw(new byte[side * side * 4]);
            t.Source = () => null;
            t.TakePendingUpload();
            Assert.True(t.ReleaseTexels());
            return t;
        }

        // 3 MiB let go: not yet worth a collection.
        var first = Sent(886);
        h.Step();
        Assert.False(h.Engine.CollectionPending);
        // Another 3 MiB and its levels: asked for, and made once the next frame is drawn.
        var second = Sent(886);
        second.MakeMipmaps();
        second.DropMipmaps();
        h.Step();
        Assert.True(h.Engine.CollectionPending);
        h.Step();
        Assert.False(h.Engine.CollectionPending);
        // Keeps the first texture reachable up to this point; without a later use the runtime
        // could treat it as dead before the frames above have run.
        GC.KeepAlive(first);
    }
}
