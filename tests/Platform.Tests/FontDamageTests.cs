/*
 * Damages a good font face in memory, writes it to a temporary folder and bakes it, to check that
 * bad fonts are reported through FontAtlas.Problem and not by an exception. One test flattens the
 * line metrics by hand and follows the result through a running scene to the notices and the laid
 * out glyphs. The other bakes 300 mutated copies and checks the size of each atlas. Both read the
 * same face from the repository's assets, so the tests must run from a folder somewhere below the
 * solution file.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace PixelZoo.Platform.Tests;

public sealed class FontDamageTests
{
    private static string RepoFile(params string[] parts)
    {
        // Climbs from the folder of the test binaries until a folder holds PixelZoo.slnx, so the
        // result does not depend on the working directory or the build configuration.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PixelZoo.slnx"))) return Path.Combine([d.FullName, .. parts]);
        throw new InvalidOperationException("no repository above the tests");
    }

    /// <summary>The face with its line metrics set to an ascender of 1 and a descender of 0 in every table that has them.</summary>
    internal static byte[] FlatMetrics(byte[] font)
    {
        var f = (byte[])font.Clone();
        // The table count is a big-endian 16-bit number at byte 4. The table records follow from
        // byte 12, 16 bytes each: tag at 0, table offset at 8, length at 12. Record 2, for
        // example, starts at 12 + 32 = 44.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            void Set(int offset, short v) => BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(at + offset), v);
            if (tag == "hhea") { Set(4, 1); Set(6, 0); Set(8, 0); }
            if (tag == "OS/2") { Set(68, 1); Set(70, 0); Set(72, 0); Set(74, 1); Set(76, 0); }
        }
        return f;
    }

    [Fact]
    public void A_face_with_flat_line_metrics_draws_in_the_plain_face_and_is_told_once()
    {
        using var dir = new TempDir();
        var path = dir["Flat.ttf"];
        File.WriteAllBytes(path, FlatMetrics(File.ReadAllBytes(RepoFile("assets", "Fonts", "Nunito-Bold.ttf"))));

        var atlas = FontAtlas.Bake(path, [(int)'A', (int)'7']);
        Assert.NotNull(atlas.Problem);
        Assert.Equal(0, atlas.GlyphCount);

        using var h = new Harness(("Words", e =>
        {
            var canvas = new GameObject(e, "Canvas");
            canvas.AddComponent<Canvas>();
            // Two labels with a Font object each on the same path: a notice given per label or per
            // font would be told twice, and Assert.Single below would fail.
            for (int i = 0; i < 2; i++)
            {
                var label = new GameObject(e, "Label" + i, canvas) { Size = new Vector2(400, 100), LocalPosition = new Vector3(540, 900 + 200 * i, 0) };
                var text = label.AddComponent<Text>();
                text.Font = new Font(path);
                text.Value = "Play 7";
                text.FontSize = 60;
            }
        }
        ));
        h.Step(3);
        var told = h.Engine.Notices.Told.Where(n => n.Contains("Flat.ttf")).ToArray();
        Assert.Single(told);
        // The plain face gives the letters the damaged one could not (as many as the machine's plain face has).
        var drawn = h.Engine.Scenes.FindAll<Text>().First();
        var plain = FontAtlas.BakePlain(drawn.Font!.Codepoints);
        // With a plain face that has all five characters this is 5. The space in "Play 7" is left
        // out on both sides of the comparison.
        int expected = "Play7".Count(c => plain.TryGet(c, out _));
        Assert.Equal(expected, TextLayout.For(drawn).Glyphs.Count(g => g.Codepoint != ' '));
    }

    [Fact]
    public void Damaged_faces_never_throw_and_never_make_an_atlas_past_the_texture_limits()
    {
        using var dir = new TempDir();
        var original = File.ReadAllBytes(RepoFile("assets", "Fonts", "Nunito-Bold.ttf"));
        var tables = new List<(int At, int Length)>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(original.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var tag = System.Text.Encoding.ASCII.GetString(original, 12 + 16 * i, 4);
            if (tag is "head" or "hhea" or "OS/2" or "maxp" or "hmtx" or "loca")
                tables.Add(((int)BinaryPrimitives.ReadUInt32BigEndian(original.AsSpan(12 + 16 * i + 8)),
                            (int)BinaryPrimitives.ReadUInt32BigEndian(original.AsSpan(12 + 16 * i + 12))));
        }
        var mutator = new Mutator(31);
        // Seeded, so a failing round comes up again on the next run.
        var random = new Random(32);
        int[] codepoints = " 0123456789AZaz?".Select(c => (int)c).ToArray();
        int damaged = 0;
        for (int i = 0; i < 300; i++)
        {
            byte[] font;
            if (i % 2 == 0) font = mutator.Mutate(original);
            else
            {
                // The metrics tables, where one number scales or shapes every glyph.
                font = (byte[])original.Clone();
                var (at, length) = tables[random.Next(tables.Count)];
                // The bound is drawn anew at each check: the first write always happens, a second
                // follows in two of three cases, and k = 3 can never pass, so there are one to
                // three writes.
                for (int k = 0; k < 1 + random.Next(3); k++)
                {
                    // Steps of two bytes from the table's start keep each write on a 16-bit field.
                    // A table of 36 bytes gives offsets 0 to 34.
                    int offset = at + 2 * random.Next(Math.Max(1, length / 2));
                    // Zero stays zero; other draws become products up to 3 * 11999 = 35997, which
                    // the cast wraps to -29539, so large values of both signs occur. The length
                    // check keeps the two bytes inside the array.
                    if (offset + 2 <= font.Length) BinaryPrimitives.WriteInt16BigEndian(font.AsSpan(offset), (short)random.Next(-3, 4) switch { 0 => 0, var v => (short)(v * random.Next(1, 12000)) });
                }
            }
            var path = dir[$"f{i}.ttf"];
            File.WriteAllBytes(path, font);
            var atlas = FontAtlas.Bake(path, codepoints);
            if (atlas.Problem != null) damaged++;
            // Checked whether or not a problem was reported, so the atlas handed back for a
            // refused face must keep to the limit too.
            Assert.True(atlas.Texture.Width <= PngCodec.MaxSide && atlas.Texture.Height <= PngCodec.MaxSide);
            File.Delete(path);
        }
        // Some of the damage is of the kind that used to escape (flat metrics, a glyph the size of the atlas).
        Assert.True(damaged > 0, "no damaged face among the mutations");
    }
}
