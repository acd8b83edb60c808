namespace PixelZoo.Platform;

/// <summary>
/// A font file with an optional chain of fallbacks for codepoints it lacks (icons, another script's face), and extra
/// glyphs baked when a text needs one that none of them has (a file name in any script).
/// </summary>
public sealed class Font
{
    /// <param name="codepoints">The characters to prepare; printable ASCII, Latin-1 and the common punctuation of
    /// running text (dashes, curly quotes, bullet, ellipsis) when none are given.</param>
    public Font(string path, Font? fallback = null, IReadOnlyList<int>? codepoints = null)
    {
        Path = path;
        Fallback = fallback;
        Codepoints = codepoints ?? DefaultCodepoints();
        // Made here, not on the frame that first asks whether the early bake is in: a long string, and that frame may
        // be any steady frame of the title, which allocates nothing.
        Key = AtlasKey(Path, Codepoints);
        // Made here, not when the atlas is first drawn: that frame allocates nothing for it.
        bakeAgain = () => FontAtlas.Bake(Path, Codepoints).Texture.Data;
        bakePlainAgain = () => FontAtlas.BakePlain(Codepoints).Texture.Data;
    }

    private readonly Func<byte[]?> bakeAgain, bakePlainAgain;

    public static int[] DefaultCodepoints() =>
        Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Punctuation).ToArray();

    /// <summary>
    /// Starts baking the atlas a font of this file and these codepoints will need, on the thread pool; the first such
    /// font to be drawn takes it instead of baking its own.
    /// </summary>
    public static void Prefetch(string path, IReadOnlyList<int>? codepoints = null)
    {
        var cps = codepoints ?? DefaultCodepoints();
        Platform.Prefetch.Start(AtlasKey(path, cps), () => FontAtlas.Bake(path, cps));
    }

    internal static string AtlasKey(string path, IReadOnlyList<int> codepoints) =>
        "font " + System.IO.Path.GetFullPath(path) + " " + string.Join(',', codepoints);

    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

    public string Path { get; }
    /// <summary>Asked for a codepoint this face lacks; its own fallback is asked next, and so on down the chain.</summary>
    public Font? Fallback { get; }
    public IReadOnlyList<int> Codepoints { get; }
    /// <summary>Font files tried, after this face and its chain, for a glyph none of them baked.</summary>
    public IReadOnlyList<string> SupplementFaces { get; init; } = [];
    /// <summary>Whether a glyph no file has is looked for among the system's faces.</summary>
    public bool SystemSupplement { get; init; } = true;

    private readonly List<FontAtlas> supplements = new();
    private readonly HashSet<int> tried = new();

    /// <summary>The extra glyphs baked so far, in the order they were needed.</summary>
    public IReadOnlyList<FontAtlas> Supplements
    {
        get { lock (bake) return supplements.ToArray(); }
    }

    /// <summary>
    /// Bakes, in one small atlas, those of <paramref name="missing"/> not asked for before, from this face's file, its
    /// chain's, <see cref="SupplementFaces"/> and the system's faces; true when any glyph was found.
    /// </summary>
    public bool Supplement(IEnumerable<int> missing)
    {
        lock (bake)
        {
            var fresh = missing.Where(tried.Add).ToList();
            if (fresh.Count == 0) return false;
            var faces = new List<string> { Path };
            for (var f = Fallback; f != null; f = f.Fallback) faces.Add(f.Path);
            faces.AddRange(SupplementFaces);
            var extra = FontAtlas.BakeSupplement(faces, fresh, SystemSupplement);
            if (extra.GlyphCount == 0) return false;
            supplements.Add(extra);
            return true;
        }
    }

    /// <summary>The atlas holding <paramref name="codepoint"/>: this face's, a fallback's down the chain, or an extra one.</summary>
    public bool TryFind(int codepoint, out FontAtlas atlas, out AtlasGlyph glyph)
    {
        for (var f = this; f != null; f = f.Fallback)
        {
            atlas = f.Atlas;
            if (atlas.TryGet(codepoint, out glyph)) return true;
        }
        lock (bake)
        {
            foreach (var extra in supplements)
                if (extra.TryGet(codepoint, out glyph)) { atlas = extra; return true; }
        }
        atlas = null!;
        glyph = default;
        return false;
    }

    private readonly Lock bake = new();
    private FontAtlas? atlas;

    /// <summary>The glyphs baked on first use; fonts are shared by every scene that shows them.</summary>
    public FontAtlas Atlas
    {
        get
        {
            lock (bake)
            {
                if (atlas != null) return atlas;
                var baked = Platform.Prefetch.TryTake<FontAtlas>(Key, out var early)
                    ? early : FontAtlas.Bake(Path, Codepoints);
                if (baked.Problem != null)
                {
                    // A damaged face draws in the system's plain one (the icons' face has no letters to offer).
                    Problem = baked.Problem;
                    baked = FontAtlas.BakePlain(Codepoints);
                    baked.Texture.Source = bakePlainAgain;
                }
                // The atlas never changes once baked: the GPU keeps it, and a bake again gives the texels if asked.
                else baked.Texture.Source ??= bakeAgain;
                return atlas = baked;
            }
        }
    }

    // Asked for every frame until the atlas is in, so made once.
    private string Key { get; }

    /// <summary>Starts baking this font's atlas on the thread pool unless it is baked or on its way.</summary>
    public void BakeAhead()
    {
        lock (bake)
        {
            if (atlas != null) return;
        }
        Prefetch(Path, Codepoints);
    }

    /// <summary>Whether <see cref="Atlas"/> answers at once: baked, or baked early and waiting to be taken.</summary>
    public bool AtlasReady
    {
        get
        {
            lock (bake) return atlas != null || Platform.Prefetch.IsReady(Key);
        }
    }

    /// <summary>Why this font's own face was not used (a damaged file), once its atlas is asked for; else null.</summary>
    public string? Problem { get; private set; }
}
