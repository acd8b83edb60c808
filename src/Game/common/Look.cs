using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Common;

/// <summary>The game's look: fonts, colours and the small textures the scenes are drawn with.</summary>
public static class Look
{
    public static readonly Color Ink = Color.FromHex(0x3A3F4BFF);
    public static readonly Color Paper = Color.FromHex(0xFFFFFFFF);
    public static readonly Color Panel = Color.FromHex(0xF4F1EAFF);
    public static readonly Color Accent = Color.FromHex(0xFF8A5BFF);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    public static readonly Color LabelInk = Color.FromHex(0x4A5060FF);
    public static readonly Color HighlightTint = new(0.78f, 0.82f, 0.93f, 1f);
    /// <summary>Behind the picture, and the letterbox around the game.</summary>
    public static readonly Color Board = Color.FromHex(0xFBFAF7FF);
    /// <summary>Thin separators and the outline that keeps light colour buttons visible on the panel.</summary>
    public static readonly Color Line = Color.FromHex(0x00000026);
    /// <summary>How much white lies over an unpainted cell at the start view, on the board and in its thumbnails.</summary>
    public const float WashStrength = 0.55f;

    /// <summary>Icon codepoints of the solid icon face that the scenes use.</summary>
    public const int IconCheck = 0xF00C, IconXmark = 0xF00D, IconHouse = 0xF015, IconBack = 0xF060, IconHint = 0xF0EB,
        IconBucket = 0xF576, IconReset = 0xF065, IconShare = 0xF064, IconDownload = 0xF019, IconMusic = 0xF001,
        IconVolume = 0xF028, IconGear = 0xF013, IconPlay = 0xF04B, IconEye = 0xF06E, IconStar = 0xF005,
        IconHeart = 0xF004, IconInfo = 0xF05A, IconCopy = 0xF0C5, IconFolder = 0xF07C, IconQuestion = 0xF128,
        IconUndo = 0xF0E2, IconRedo = 0xF01E, IconFilm = 0xF008, IconStartOver = 0xF12D,
        IconTrash = 0xF1F8, IconPlus = 0xF067, IconMinus = 0xF068, IconSpinner = 0xF1CE, IconExpand = 0xF065, IconHashtag = 0xF292,
        IconLanguage = 0xF1AB, IconPrevious = 0xF053, IconNext = 0xF054;

    private static readonly int[] Icons =
    {
        IconCheck, IconXmark, IconHouse, IconBack, IconHint, IconBucket, IconReset, IconShare, IconDownload, IconMusic,
        IconVolume, IconGear, IconPlay, IconEye, IconStar, IconHeart, IconInfo, IconCopy, IconFolder, IconQuestion,
        IconUndo, IconRedo, IconFilm, IconStartOver,
        IconTrash, IconPlus, IconMinus, IconSpinner, IconExpand, IconHashtag, IconLanguage, IconPrevious, IconNext,
    };

    /// <summary>The tiles of the title's letters, warm to cool.</summary>
    public static readonly Color[] TitleColours =
    {
        Accent, Color.FromHex(0xFFB347FF), Color.FromHex(0xFFD23FFF), Color.FromHex(0x7BC86CFF), Color.FromHex(0x4FB3D9FF),
        Color.FromHex(0x8E7CE6FF),
    };

    private static Font? icons, bold, labels, regular, script, scriptRegular;
    private static Texture2D? appIcon;
    private static Language fontLanguage = Strings.English;

    /// <summary>
    /// The letters the interface faces bake up front for a language: printable ASCII, Latin-1 and the common marks,
    /// and whatever else its texts and its numbers use below the CJK scripts (Polish and Turkish letters, Cyrillic).
    /// Any other character (a file name in another alphabet) is baked when a text first needs it, so the atlases of
    /// an English run stay as small as they were.
    /// </summary>
    public static int[] AlphabetCodepoints(Language language, IReadOnlyDictionary<string, string>? table)
    {
        var set = new SortedSet<int>(Font.DefaultCodepoints());
        if (table != null)
            foreach (var text in table.Values)
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value >= 0x20 && rune.Value < 0x2E80) set.Add(rune.Value);
        foreach (var c in language.Thousands + language.Decimal) set.Add(c);
        return set.ToArray();
    }

    /// <summary>The face of each script written without an alphabet: Noto Sans CJK, cut down to the glyphs the
    /// game's texts use, bold beside the interface's bold face and regular beside its running text, so the Latin
    /// letters in a Japanese, Chinese or Korean text weigh what the rest of it does.</summary>
    public static string ScriptFile(LanguageScript s, bool regular = false) => s switch
    {
        LanguageScript.Japanese => regular ? "Fonts/NotoSansCJKjp-Regular-Subset.otf" : "Fonts/NotoSansCJKjp-Bold-Subset.otf",
        LanguageScript.Chinese => regular ? "Fonts/NotoSansCJKsc-Regular-Subset.otf" : "Fonts/NotoSansCJKsc-Bold-Subset.otf",
        LanguageScript.Korean => regular ? "Fonts/NotoSansCJKkr-Regular-Subset.otf" : "Fonts/NotoSansCJKkr-Bold-Subset.otf",
        _ => "",
    };

    /// <summary>Running text (credits, share text): the regular face.</summary>
    public static Font Regular(Engine e) => regular ??= Interface(e, "Fonts/Nunito-Regular.ttf", true);

    /// <summary>The picture the title's share sends: the cat of the first category, or the title word.</summary>
    public static Texture2D AppIcon(Engine e) =>
        appIcon ??= e.Resources.LoadSprite("Category/0")?.Texture ?? Shapes.PixelWord("ZOO", TitleColours, 16);

    /// <summary>The interface font, with the icon face behind it for the tick and the buttons' icons.</summary>
    public static Font Bold(Engine e) => bold ??= Interface(e, "Fonts/Nunito-ExtraBold.ttf");

    /// <summary>An interface face: its letters, then the language's own script face if it has one, then the icons; a
    /// character none of them has (a name in another script) from the other script faces or the system's.</summary>
    private static Font Interface(Engine e, string file, bool regularWeight = false) =>
        new(Path(e, file), ScriptFont(e, regularWeight) ?? IconFont(e), AlphabetCodepoints(fontLanguage, Strings.Table(e.Resources, fontLanguage.Code)))
        {
            SupplementFaces = Strings.Languages.Where(l => l.Script != LanguageScript.Alphabet)
                .OrderBy(l => l.Script == fontLanguage.Script ? 0 : 1).Select(l => Path(e, ScriptFile(l.Script, regularWeight))).ToArray(),
        };

    private static Font? ScriptFont(Engine e, bool regularWeight)
    {
        if (fontLanguage.Script == LanguageScript.Alphabet) return null;
        Font Make() => new(Path(e, ScriptFile(fontLanguage.Script, regularWeight)), IconFont(e), ScriptCodepoints(e, fontLanguage))
        {
            SystemSupplement = false,
        };
        return regularWeight ? scriptRegular ??= Make() : script ??= Make();
    }

    /// <summary>The characters of a language's texts that its script face draws (everything past the alphabets).</summary>
    public static int[] ScriptCodepoints(Engine e, Language language) =>
        ScriptCodepoints(language, Strings.Table(e.Resources, language.Code));

    private static int[] ScriptCodepoints(Language language, IReadOnlyDictionary<string, string>? table)
    {
        if (table == null) return [];
        var alphabet = new HashSet<int>(AlphabetCodepoints(language, table));
        return table.Values.SelectMany(v => v.EnumerateRunes()).Select(r => r.Value)
            .Where(cp => cp >= 0x2E80 && !alphabet.Contains(cp)).Distinct().Order().ToArray();
    }

    /// <summary>
    /// The texts' faces for a language: made again on first use, and the script face of a language without an
    /// alphabet started baking on the thread pool now, so the next screen finds it ready.
    /// </summary>
    public static void UseLanguage(Engine e, Language language)
    {
        if (language == fontLanguage && bold != null) return;
        fontLanguage = language;
        bold = regular = script = scriptRegular = null;
        if (language.Script != LanguageScript.Alphabet)
            foreach (bool regularWeight in new[] { false, true })
                Font.Prefetch(Path(e, ScriptFile(language.Script, regularWeight)), ScriptCodepoints(e, language));
    }

    /// <summary>Digits and spaces only: the number labels.</summary>
    public static Font Numbers(Engine e) => labels ??= new Font(Path(e, "Fonts/Nunito-Bold.ttf"), null, Digits) { SystemSupplement = false };

    private static readonly int[] Digits = " 0123456789".Select(c => (int)c).ToArray();

    public static Font IconFont(Engine e) => icons ??= new Font(Path(e, "Fonts/fa-solid-900.ttf"), null, Icons) { SystemSupplement = false };

    /// <summary>Starts baking every face on the thread pool, for the fonts of a run on these assets: the interface and
    /// icon faces the title draws first, then the running text of the picture list and the board's digits, so no later
    /// screen bakes one in the frame that opens it.</summary>
    /// <param name="language">The language the run will most likely show; a wrong guess only bakes again.</param>
    public static void PrefetchFonts(string assetsRoot, Language language)
    {
        var table = Strings.Read(SafeRead.Text(System.IO.Path.Combine(assetsRoot, Strings.Folder, language.Code + ".json"),
            GameResources.MaxTextBytes), out _);
        var alphabet = AlphabetCodepoints(language, table);
        Font.Prefetch(System.IO.Path.Combine(assetsRoot, "Fonts/Nunito-ExtraBold.ttf"), alphabet);
        Font.Prefetch(System.IO.Path.Combine(assetsRoot, "Fonts/fa-solid-900.ttf"), Icons);
        Font.Prefetch(System.IO.Path.Combine(assetsRoot, "Fonts/Nunito-Regular.ttf"), alphabet);
        if (language.Script != LanguageScript.Alphabet)
            foreach (bool regularWeight in new[] { false, true })
                Font.Prefetch(System.IO.Path.Combine(assetsRoot, ScriptFile(language.Script, regularWeight)), ScriptCodepoints(language, table));
        Font.Prefetch(System.IO.Path.Combine(assetsRoot, "Fonts/Nunito-Bold.ttf"), Digits);
    }

    /// <summary>Every face the game draws with, in the order the screens first show them.</summary>
    public static Font[] Faces(Engine e) => [Bold(e), IconFont(e), Regular(e), Numbers(e)];

    private static string Path(Engine e, string resource) => e.Resources.Find(resource) ?? System.IO.Path.Combine(e.Resources.Root, resource);

    /// <summary>Fonts follow the run's assets folder; the drawn shapes depend on nothing and stay.</summary>
    internal static void ResetRun()
    {
        icons = bold = labels = regular = script = scriptRegular = null;
        appIcon = null;
        fontLanguage = Strings.English;
    }

    /// <summary>Bright party colours of the victory confetti.</summary>
    public static readonly Color[] Confetti =
    {
        Accent, Color.FromHex(0xFF5C8AFF), Color.FromHex(0xFFD23FFF), Color.FromHex(0x3DDC97FF),
        Color.FromHex(0x4CC9F0FF), Color.FromHex(0x9B5DE5FF), Color.FromHex(0xFF9F1CFF),
    };

    /// <summary>Warm golds and white of the victory sparkles.</summary>
    public static readonly Color[] Sparkle =
    {
        Color.FromHex(0xFFD93DFF), Color.FromHex(0xFFB627FF), Color.FromHex(0xFFF1B0FF), Color.FromHex(0xFF7BA5FF),
    };

    private static Sprite? piece, star;

    /// <summary>A smooth white disc, tinted by images.</summary>
    public static Sprite Circle => Sheet().Disc;

    /// <summary>A smooth white ring, a twelfth of its size wide.</summary>
    public static Sprite Ring => Sheet().Ring;

    /// <summary>A rounded rectangle, sliced so its corners keep their size.</summary>
    public static Sprite RoundRect => Sheet().Round;

    /// <summary>Plain white, for panels and bars: a block of the sheet, sampled well inside it.</summary>
    public static Sprite Solid => Sheet().Solid;

    private static (Sprite Disc, Sprite Ring, Sprite Round, Sprite Solid)? sheet;

    /// <summary>
    /// The interface's shapes side by side on one texture, a few clear texels apart: the bars and buttons draw them
    /// one after another, and every switch of texture cost the software renderer a batch.
    /// </summary>
    private static (Sprite Disc, Sprite Ring, Sprite Round, Sprite Solid) Sheet()
    {
        if (sheet is { } made) return made;
        const int size = 128, gap = 4, round = 96, solid = 8;
        var parts = new[] { Shapes.Disc(size), Shapes.Ring(size, 10), Shapes.RoundedRect(round, round, 40) };
        int width = 2 * size + round + solid + 3 * gap;
        var texture = new Texture2D(width, size, "interface shapes") { Filter = FilterMode.Bilinear };
        // Clear texels white like the shapes' own, so filtering at a shape's edge blends in no dark fringe.
        texture.FillRect(new RectInt(0, 0, width, size), new Color(1, 1, 1, 0));
        int x = 0;
        var at = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            at[i] = x;
            var part = parts[i];
            for (int y = 0; y < part.Height; y++)
                Buffer.BlockCopy(part.Data, y * part.Width * 4, texture.Data, (y * width + x) * 4, part.Width * 4);
            x += part.Width + gap;
        }
        texture.FillRect(new RectInt(x, 0, solid, solid), Color.White);
        texture.MarkDirty(new RectInt(0, 0, texture.Width, texture.Height));
        texture.Apply();
        var centre = new Vector2(0.5f, 0.5f);
        made = (new Sprite(texture, new RectInt(at[0], 0, size, size), centre, 1f, "circle"),
                new Sprite(texture, new RectInt(at[1], 0, size, size), centre, 1f, "ring"),
                new Sprite(texture, new RectInt(at[2], 0, round, round), centre, 1f, "round") { Border = new Vector4(44, 44, 44, 44) },
                new Sprite(texture, new RectInt(x + 2, 2, solid - 4, solid - 4), centre, 1f, "solid"));
        sheet = made;
        return made;
    }

    /// <summary>A white paper strip with softly rounded corners: one piece of confetti.</summary>
    public static Sprite ConfettiPiece => piece ??= Sprite.Whole(Shapes.RoundedRect(32, 18, 4), 1f, "confetti");

    /// <summary>A white five-pointed star with a faint glow around it.</summary>
    public static Sprite Star => star ??= Sprite.Whole(Shapes.Star(96, 5, 0.45f), 1f, "star");

    /// <summary>A white rounded rectangle.</summary>

    /// <summary>
    /// The cell pattern of painted cells: every texel belongs to the cell, so a painted cell is one flat block of the
    /// picture's own colour (with the painted marker in its first texel).
    /// </summary>
    public static Texture2D CellPattern(int p)
    {
        var t = new Texture2D(p, p, "pattern");
        t.FillRect(new RectInt(0, 0, p, p), new Color(0.9f, 0.9f, 0.9f, 1f));
        t.Apply();
        return t;
    }

    /// <summary>One grid cell: a thin line along the left and bottom edges, repeated once per cell.</summary>
    public static Texture2D GridCell()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "grid") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Repeat, Mipmaps = true };
        var line = new Color(0.55f, 0.58f, 0.64f, 0.7f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, x < 1 || y < 1 || x >= n - 1 || y >= n - 1 ? line : Color.Clear);
        t.Apply();
        return t;
    }
}

/// <summary>Smooth shapes made at start-up, so the interface needs no image files.</summary>
public static class Shapes
{
    public static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size, "disc") { Filter = FilterMode.Bilinear };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float a = Math.Clamp(r - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    public static Texture2D Ring(int size, float width)
    {
        var t = new Texture2D(size, size, "ring") { Filter = FilterMode.Bilinear };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float a = Math.Clamp(r - d, 0f, 1f) * Math.Clamp(d - (r - width), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A star of <paramref name="points"/> points, the inner corners at <paramref name="inner"/> of the radius,
    /// inside a soft halo so it glints on light backgrounds too.</summary>
    public static Texture2D Star(int size, int points, float inner)
    {
        var t = new Texture2D(size, size, "star") { Filter = FilterMode.Bilinear };
        float half = size / 2f, outer = half * 0.78f;
        float sector = MathF.Tau / points;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f - half, y + 0.5f - half);
                float r = d.Length();
                // Angle from the nearest point's tip (the first tip points straight up), folded to 0 … half a sector.
                float a = MathF.Atan2(d.X, d.Y);
                a = MathF.Abs(((a % sector) + sector) % sector - sector / 2f);
                float edge = outer * (inner + (1f - inner) * (a / (sector / 2f)));
                float body = Math.Clamp(edge - r + 0.5f, 0f, 1f);
                float halo = 0.3f * MathF.Exp(-MathF.Pow(r / (half * 0.55f), 2f));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(body + halo * (1f - body), 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    public static Texture2D RoundedRect(int w, int h, int radius)
    {
        var t = new Texture2D(w, h, "round") { Filter = FilterMode.Bilinear };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, w - radius);
                float cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(radius - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    // Five-by-seven letters of the title, top row first.
    private static readonly Dictionary<char, string[]> Letters = new()
    {
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
    };

    /// <summary>
    /// A word in square pixel letters, each lit cell a little tile of one of <paramref name="colours"/> in turn with a
    /// darker edge below: the title drawn like the pictures the player paints.
    /// </summary>
    public static Texture2D PixelWord(string word, Color[] colours, int cell)
    {
        int cols = word.Length * 6 - 1;
        var t = new Texture2D(cols * cell, 7 * cell, "title " + word) { Filter = FilterMode.Bilinear };
        int lit = 0;
        for (int i = 0; i < word.Length; i++)
        {
            var rows = Letters[char.ToUpperInvariant(word[i])];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '#') continue;
                    var c = colours[lit++ % colours.Length];
                    var dark = new Color(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, 1f);
                    int x0 = (i * 6 + col) * cell, y0 = (6 - row) * cell;
                    int gap = Math.Max(1, cell / 12);
                    t.FillRect(new RectInt(x0 + gap, y0 + gap, cell - 2 * gap, cell - 2 * gap), dark);
                    t.FillRect(new RectInt(x0 + gap, y0 + gap + cell / 6, cell - 2 * gap, cell - 2 * gap - cell / 6), c);
                }
        }
        t.Apply();
        return t;
    }
}
