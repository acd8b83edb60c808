/*
 * Checks how a pattern picture becomes a paintable board: colours are rounded to keys, cells
 * sharing a key are gathered under one palette number, and the textures and opening view follow
 * from that. The key tests call the colour functions directly. The others lay out a picture
 * through BoardFixture, open the board and read its state from f.Board, so the picture and any
 * saved progress must be in place before Open. Picture rows are written top first, while cell
 * indices and texel rows count up from the bottom.
 */
using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

public class ColourKeyTests
{
    /// <summary>
    /// Halves go to the even tenth: 0.25 is 2.5 tenths and gives 0.2, while 0.75 is 7.5 tenths and
    /// gives 0.8. Bytes 138 and 141 lie on either side of 0.55 (0.541 and 0.553), so they part into
    /// 0.5 and 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.75f, 0.8f)]
    [InlineData(133 / 255f, 0.5f)]
    [InlineData(138 / 255f, 0.5f)]
    [InlineData(141 / 255f, 0.6f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.849f, 0.8f)]
    [InlineData(0.851f, 0.9f)]
    public void One_decimal_rounding(float v, float expected) => Assert.Equal(expected, ColourKeys.RoundOneDecimal(v));

    [Fact]
    public void Every_8bit_value_rounds_to_one_of_eleven_levels()
    {
        // Only eleven levels a channel may come out, and each must equal i / 10f to the last bit,
        // since keys are compared as exact floats.
        var levels = Enumerable.Range(0, 256).Select(b => ColourKeys.RoundOneDecimal(b / 255f)).Distinct().Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 11).Select(i => i / 10f), levels);
    }

    /// <summary>
    /// The dark rows fit a channel times 0.9, rounded to one decimal: 0.2 gives 0.18 and so 0.2
    /// again. The light rows fit a tenth of the way to white: 0.2 gives 0.28 and so 0.3. Both tints
    /// come out opaque although the key's alpha is 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.9f, 0.6f, 0.3f, 0.9f, 0.4f, 0.2f, 0.8f)] // 0.5 × 0.9 is just under 0.45 in single precision
    [InlineData(0f, 1f, 0.3f, 0.1f, 1f, 0.4f, 0f, 0.9f, 0.3f)]
    public void Tints_of_painted_cells(float r, float g, float b, float lr, float lg, float lb, float dr, float dg, float db)
    {
        var k = new Color(r, g, b, 0.8f);
        Assert.Equal(new Color(lr, lg, lb, 1f), ColourKeys.LightTint(k));
        Assert.Equal(new Color(dr, dg, db, 1f), ColourKeys.DarkTint(k));
    }

    /// <summary>
    /// Black numbers go on bright cells only. Mid grey at 0.5 still takes white and pure green at
    /// 0.587 takes black, so the switch lies between the two.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 1f, 0f, true)]    // 0.587
    [InlineData(1f, 0f, 0f, false)]   // 0.299
    [InlineData(0.5f, 0.5f, 0.5f, false)]
    public void Number_colour_follows_brightness(float r, float g, float b, bool black)
    {
        // No scene or engine is started, so fontColorCalculation must work from its argument
        // alone.
        var gm = new GameManager();
        Assert.Equal(black ? Color.Black : Color.White, gm.fontColorCalculation(new Color(r, g, b, 1f)));
    }
}

public class ScanTests
{
    /// <summary>
    /// r and R meet because 204/255 and 208/255 both round to 0.8, and 34/255 and 32/255 both to
    /// 0.1. The character '.' has no entry and stands for background in the pictures below.
    /// </summary>
    private static readonly Dictionary<char, uint> Legend = new()
    {
        ['r'] = 0xCC2222FF,
        ['R'] = 0xD02020FF, // both key to (0.8, 0.1, 0.1)
        ['g'] = 0x22AA44FF,
        ['b'] = 0x2244CCFF,
        ['h'] = 0x22AA4480, // the green at alpha 128/255: a cell of its own colour
        ['t'] = 0x22AA447F, // alpha 127/255: background
    };

    /// <summary>
    /// Numbers are handed out as new keys turn up, left to right from the bottom row, so changing
    /// the scan order would renumber the palette. The half-transparent h gets a number apart from
    /// g, which shows that alpha counts in the key.
    /// </summary>
    [Fact]
    public void Colours_are_numbered_in_reading_order_from_the_bottom_row()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[]
        {
            "bbg.",
            "gRrt",
            "rgbh",
        }, Legend);
        f.Open();
        var gm = f.Board;

        // Bottom row: r (0), g (1), b (2), h (3); r and R share a key; t is background.
        Assert.Equal(4, gm.mapping.Count);
        Assert.Equal(4, f.Buttons.Count);
        // A cell's index is y * width + x with y = 0 at the bottom. In the middle row, 4 cells
        // wide, R at x = 1 is 1 * 4 + 1 = 5 and r at x = 2 is 6.
        Assert.Equal(new[] { 0, 5, 6 }, gm.mapping[0]);
        Assert.Equal(new[] { 1, 4, 10 }, gm.mapping[1]);
        Assert.Equal(new[] { 2, 8, 9 }, gm.mapping[2]);
        Assert.Equal(new[] { 3 }, gm.mapping[3]);
        Assert.Equal(0, gm.colorTrack[ColourKeys.Key(Color.FromHex(0xCC2222FF))]);
        Assert.Equal(new[] { "0", "1", "2", "3" }, f.Buttons.Select(b => b.GetChild(0).GetComponent<Text>()!.Value));
        Assert.Equal(ColourKeys.Key(Color.FromHex(0x2244CCFF)), f.Buttons[2].GetComponent<Image>()!.Color);

        // Colour 0 is selected after a fresh scan: its cells highlighted, its button smaller.
        Assert.Equal(0, gm.currentIndex);
        Assert.Same(gm.mapping[0], gm.currentList);
        Assert.Equal(GameManager.SelectedScale, f.Buttons[0].LocalScale);
        // The highlight texture holds one texel a cell, so index i is read at (i % 4, i / 4).
        for (int i = 0; i < 12; i++)
        {
            var texel = gm.highlightedTexture2D.GetPixel(i % 4, i / 4);
            Assert.Equal(gm.mapping[0].Contains(i) ? gm.highlightColor : Color.Clear, texel);
        }
        Assert.False(gm.isTextureComplete);
    }

    /// <summary>
    /// A cell covers p × p texels of the colour texture, so cell (1,0) begins at x = p and the last
    /// texel of cell (0,0) is (p - 1, p - 1). White there hides nothing paintable; clear marks a
    /// cell still to paint.
    /// </summary>
    [Fact]
    public void Colour_texture_is_white_under_background_and_clear_under_cells()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "r.", ".g" }, Legend);
        f.Open();
        var gm = f.Board;
        int p = gm.pixelPerInch;
        Assert.Equal(new Vector2(2, 2), gm.textureSize);
        Assert.Equal((2 * p, 2 * p), (gm.colorTexture2D.Width, gm.colorTexture2D.Height));
        // Bottom row ".g": (0,0) background, (1,0) green; top row "r.".
        Assert.Equal(Color.White, gm.colorTexture2D.GetPixel(p - 1, p - 1));
        Assert.Equal(Color.Clear, gm.colorTexture2D.GetPixel(p, 0));
        Assert.Equal(Color.Clear, gm.colorTexture2D.GetPixel(0, p));
        Assert.Equal(Color.White, gm.colorTexture2D.GetPixel(2 * p - 1, 2 * p - 1));
    }

    /// <summary>
    /// With no cell to paint the board counts as complete from the moment it opens, and code that
    /// reads the selected button must cope with null.
    /// </summary>
    [Fact]
    public void A_picture_of_background_only_has_no_palette_and_is_finished()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "..", "t." }, Legend);
        f.Open();
        Assert.Empty(f.Buttons);
        Assert.Empty(f.Board.mapping);
        Assert.True(f.Board.isTextureComplete);
        Assert.Null(f.Board.currentColorButton);
    }

    /// <summary>The shipped extremes: the smallest (32 × 28), a square, the widest and the tallest picture.</summary>
    public static TheoryData<int, int, int, int> Fits()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in new[] { (32, 28), (32, 32), (44, 27), (40, 55) })
            foreach (var (ww, wh) in new[] { (1536, 864), (1920, 1080), (1080, 1920) })
                data.Add(w, h, ww, wh);
        return data;
    }

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_start_view_fits_the_picture_to_the_free_area_with_a_small_margin(int w, int h, int windowWidth, int windowHeight)
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, w, h);
        f.Open(width: windowWidth, height: windowHeight);
        using var dump = System.Text.Json.JsonDocument.Parse(Script.Dump(f.Engine));
        // A rectangle is dumped as x, y, width, height, which is why the fill below divides
        // entries 2 and 3.
        float[] Rect(string name) => dump.RootElement.GetProperty(name).EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var free = Rect("freeArea");
        var picture = Rect("pictureRect");
        // The limiting side covers at least 90 % of the free area's, and the picture lies wholly inside it.
        float fill = Math.Max(picture[2] / free[2], picture[3] / free[3]);
        // The larger of the two ratios belongs to the side that limits the fit. The upper bound of
        // 0.95 is what keeps a margin around it.
        Assert.InRange(fill, 0.9f, 0.95f);
        Assert.InRange(picture[0], free[0], free[0] + free[2] - picture[2]);
        Assert.InRange(picture[1], free[1], free[1] + free[3] - picture[3]);
        Assert.Equal(picture[3] / h, dump.RootElement.GetProperty("pixelsPerCell").GetSingle(), 2);

        // The start size is the zoom-out limit; the grid and the offsets follow the picture.
        float size = f.Camera.OrthographicSize;
        Assert.Equal(size, f.Board.initialZoom);
        Assert.Equal(size, f.Board.cameraHandler!.default_OrthSize);
        // Scrolling down would zoom out, but the view already stands at its limit, so the size
        // must not change at all.
        f.Host.Scroll(-3);
        Assert.Equal(size, f.Camera.OrthographicSize);
        Assert.Equal(new Vector2(w, h) * 0.5f, f.Board.offset);
        Assert.Equal(new Vector3(w, h, 1), f.Board.grid.LocalScale);
    }

    /// <summary>
    /// No picture is laid out for category 2, model 7, so opening it must end on the list with no
    /// GameManager left. The closing tap and steps pass if nothing throws.
    /// </summary>
    [Fact]
    public void A_missing_picture_goes_back_to_the_picture_list()
    {
        using var f = new BoardFixture();
        f.Open(category: 2, model: 7);
        Assert.Equal(GalleryScene.Name, f.Engine.Scenes.Current.Name);
        Assert.Empty(f.Engine.Scenes.FindAll<GameManager>());
        f.Host.Tap(540, 960).Step(5);
    }

    /// <summary>
    /// With progress on disk the board waits for the player's answer, so no palette exists until
    /// the scan is run by hand below.
    /// </summary>
    [Fact]
    public void Cells_painted_in_saved_progress_are_recognised_and_skipped()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "gg", "rr" }, Legend);
        f.ProgressOnDisk();
        f.Open();
        var gm = f.Board;
        Assert.Empty(f.Buttons);
        Assert.True(gm.resumePanel.ActiveSelf);

        // Paint cell (1,0) (red) and both greens, then resume from that image.
        var colours = gm.colorTexture2D;
        gm.colorColorTexture2D(1, 0, ColourKeys.Key(Color.FromHex(0xCC2222FF)), true);
        gm.colorColorTexture2D(0, 1, ColourKeys.Key(Color.FromHex(0x22AA44FF)), true);
        gm.colorColorTexture2D(1, 1, ColourKeys.Key(Color.FromHex(0x22AA44FF)), true);
        // The round trip through PNG shows that the marks by which painted cells are recognised
        // survive saving and loading.
        var saved = PngCodec.Encode(colours);
        Assert.True(PngCodec.DecodeInto(colours, saved));
        // The flag must be set before the scan, as it goes with a colour texture that already
        // holds painted cells.
        gm.isColorTexture2DExist = true;
        gm.texutreReading();

        // Cells 0 and 1 are red and 2 and 3 green. With 1, 2 and 3 painted, only cell 0 is left,
        // and the emptied green keeps its button with a check mark.
        Assert.Equal(new[] { 0 }, gm.mapping[0]);
        Assert.Empty(gm.mapping[1]);
        Assert.Equal(gm.check, f.Buttons[1].GetChild(0).GetComponent<Text>()!.Value);
        Assert.Equal(40, f.Buttons[1].GetChild(0).GetComponent<Text>()!.FontSize);
        Assert.Equal(0, gm.currentIndex);
        var label = gm.canvas.GetChild(0).GetComponent<Text>()!;
        Assert.Equal("  0        \n            \n", label.Value);
    }

    /// <summary>
    /// Here the texture is painted in place and rescanned without a PNG in between. Both colours
    /// end up empty, so there is nothing to select.
    /// </summary>
    [Fact]
    public void Resuming_a_fully_painted_picture_selects_nothing_and_finishes()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "gr" }, Legend);
        f.ProgressOnDisk();
        f.Open();
        var gm = f.Board;
        gm.colorColorTexture2D(0, 0, ColourKeys.Key(Color.FromHex(0x22AA44FF)), true);
        gm.colorColorTexture2D(1, 0, ColourKeys.Key(Color.FromHex(0xCC2222FF)), true);
        gm.isColorTexture2DExist = true;
        gm.texutreReading();
        Assert.All(f.Buttons, b => Assert.Equal(gm.check, b.GetChild(0).GetComponent<Text>()!.Value));
        Assert.Null(gm.currentColorButton);
        Assert.True(gm.isTextureComplete);
    }

    [Fact]
    public void Painted_block_is_the_cells_own_colour_and_starts_with_the_marker()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 2, 1, 0x4080C0FF);
        f.Open();
        var gm = f.Board;
        // The stored colour and its key differ: 0x40 is 64/255 = 0.251, which the key rounds to
        // 0.3. This is what lets the checks below tell the two apart.
        var key = ColourKeys.Key(gm.greyTexture2D.GetPixel(1, 0));
        gm.colorColorTexture2D(1, 0, key, true);
        int p = gm.pixelPerInch;
        // The block's first texel carries the marker instead of the picture's colour, so a reader
        // of the finished texture must not take that texel as the cell's colour.
        Assert.Equal(ColourKeys.PaintedMarker(key), ColourKeys.Key(gm.colorTexture2D.GetPixel(p, 0)));
        // The rest of the block is the picture's colour as stored, not its rounded key.
        Assert.Equal(Color.FromHex(0x4080C0FF), gm.colorTexture2D.GetPixel(p, p - 1));
        Assert.Equal(Color.FromHex(0x4080C0FF), gm.colorTexture2D.GetPixel(2 * p - 1, p / 2));
        // A colour that is not the cell's paints as itself.
        gm.colorColorTexture2D(0, 0, new Color(0.2f, 0.2f, 0.2f, 1f), true);
        Assert.Equal(Color.ToByte(0.2f), Color.ToByte(gm.colorTexture2D.GetPixel(p - 1, p - 1).R));

    }
}

/// <summary>
/// Refusal has to leave the game usable, so the test ends by sending input to the list. Those last
/// calls have no assertion and pass if nothing throws; B is the key that fills colours on a board.
/// </summary>
public class OversizeTests
{
    [Fact]
    public void A_picture_too_large_for_the_board_is_refused_with_a_message()
    {
        using var f = new BoardFixture();
        f.Solid(0, 0, 300, 260);
        f.Open();
        Assert.Contains(f.Engine.Notices.Told, n => n.Contains("300 x 260") && n.Contains("larger than the board can hold"));
        // Back to the picture list, which still takes input.
        Assert.Equal(GalleryScene.Name, f.Engine.Scenes.Current.Name);
        f.Host.Tap(540, 900);
        f.Host.Scroll(3);
        f.Host.PressKey(Key.B);
    }
}
