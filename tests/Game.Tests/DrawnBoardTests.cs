using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>What the player would see, read from the frame the recording renderer kept.</summary>
public class DrawnBoardTests
{
    private static bool Inside(Vector2 p, Vector2 lo, Vector2 hi) => p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;

    /// <summary>The index in the frame of the label text that draws a glyph over that cell, and the glyph's rectangle.</summary>
    private static (int Index, Vector2 Centre)? NumberOver(BoardFixture f, int x, int y)
    {
        var commands = f.Host.Renderer.Commands;
        // A cell is one world unit wide, so PixelsPerUnit is its side on screen and half of that
        // reaches from its centre to an edge.
        float half = f.Camera.PixelsPerUnit / 2;
        var c = f.CellOnScreen(x, y);
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind != DrawKind.Text || cmd.Text?.GameObject.Name != "Font" || cmd.Glyphs == null) continue;
            foreach (var g in cmd.Glyphs.Glyphs)
            {
                // Spaces are glyphs too, and without this skip one of them could pass for the
                // cell's number.
                if (g.Codepoint == ' ') continue;
                var (lo, hi) = cmd.OnScreen(g);
                // Only the glyph's centre has to lie in the cell, so a digit may overhang the
                // edge.
                var centre = (lo + hi) / 2;
                if (Inside(centre, c - new Vector2(half), c + new Vector2(half))) return (i, centre);
            }
        }
        return null;
    }

    [Fact]
    public void A_tap_uploads_exactly_its_cell_block_and_the_block_covers_its_number()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        var renderer = f.Host.Renderer;
        int p = gm.pixelPerInch;
        f.Host.Step();
        var number = NumberOver(f, 1, 1);
        Assert.NotNull(number);
        Assert.All(f.Block(1, 1), t => Assert.Equal(0f, t.A));

        var at = f.CellOnScreen(1, 1);
        f.Host.Press(at.X, at.Y);
        // The press alone paints nothing, since it may still become a hold or a drag; the release
        // makes it a tap.
        Assert.DoesNotContain(renderer.Uploads, u => u.Texture == gm.colorTexture2D);
        f.Host.Release();

        var uploads = renderer.Uploads.Where(u => u.Texture == gm.colorTexture2D).ToArray();
        Assert.Equal(new[] { new RectInt(p, p, p, p) }, uploads.Select(u => u.Rect));
        // The paint layer is drawn after the labels, over the cell, and its block is opaque: the number is hidden.
        var paint = renderer.Commands.Select((c, i) => (c, i)).Single(t => t.c.Kind == DrawKind.Quad && t.c.Texture == gm.colorTexture2D);
        number = NumberOver(f, 1, 1);
        Assert.NotNull(number);
        Assert.True(paint.i > number.Value.Index, "the paint layer is drawn below the numbers");
        // P0 and P2 are opposite corners in either order; Min and Max sort them, as Inside needs
        // lo below hi.
        var lo = Vector2.Min(paint.c.P0, paint.c.P2);
        var hi = Vector2.Max(paint.c.P0, paint.c.P2);
        Assert.True(Inside(number.Value.Centre, lo, hi));
        Assert.All(f.Block(1, 1), t => Assert.Equal(1f, t.A));
        // The next frame sends nothing more.
        f.Host.Step();
        Assert.DoesNotContain(renderer.Uploads, u => u.Texture == gm.colorTexture2D);
    }

    [Fact]
    public void Selecting_a_colour_moves_its_full_colour_and_outline_in_one_upload_each()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        var renderer = f.Host.Renderer;
        var look = f.Find("wash")!.GetComponent<PatternWash>()!;
        f.Host.Step();
        Assert.DoesNotContain(renderer.Uploads, u => u.Texture == look.WashTexture);
        f.Click(f.Buttons[2]);
        // The wash lifts off colour 2's cells (top row) and back onto colour 0's (rows 0 and 1): one block for both.
        var upload = Assert.Single(renderer.Uploads, u => u.Texture == look.WashTexture);
        Assert.True(upload.Rect.Y <= 0 && upload.Rect.YMax >= 3, $"{upload.Rect}");
        Assert.Equal(0f, look.WashTexture!.GetPixel(0, 2).A);
        Assert.Equal(1f, look.WashTexture.GetPixel(0, 0).A);
        Assert.Single(renderer.Uploads, u => u.Texture == look.OutlineTexture);
        // The grey marks themselves are not laid over the picture.
        Assert.Empty(renderer.QuadsOf(gm.highlightedTexture2D));
        Assert.Single(renderer.QuadsOf(look.OutlineTexture!));
    }

    [Fact]
    public void The_finish_view_draws_neither_grid_nor_numbers_and_preview_keeps_both()
    {
        // Two cells of different colours, so two taps finish the picture.
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "ab" }, Boards.Legend);
        f.Open();
        var renderer = f.Host.Renderer;
        var gridTexture = f.Board.grid.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        f.Click(f.Find("preview")!);
        f.Host.Step();
        Assert.NotEmpty(renderer.QuadsOf(gridTexture));
        Assert.Contains(renderer.Commands, c => c.Kind == DrawKind.Text && c.Text?.GameObject.Name == "Font");
        f.Click(f.Find("back")!);

        f.TapCell(0, 0);
        f.TapCell(1, 0);
        f.Host.Step();
        Assert.Empty(renderer.QuadsOf(gridTexture));
        Assert.DoesNotContain(renderer.Commands, c => c.Kind == DrawKind.Text && c.Text?.GameObject.Name == "Font");
    }

    [Fact]
    public void The_finished_picture_shows_every_cell_flat_in_its_own_colour_without_the_painted_marks()
    {
        using var f = new BoardFixture();
        f.Picture(0, 0, new[] { "kw", "k." }, new Dictionary<char, uint> { ['k'] = 0x000000FF, ['w'] = 0xF0E0D0FF });
        f.Open();
        var gm = f.Board;
        var renderer = f.Host.Renderer;
        var look = gm.GameObject.GetComponent<FinishedLook>()!;
        f.Host.Step();
        Assert.False(look.Shown);
        Assert.DoesNotContain(renderer.Commands, c => c.Texture?.Name == "finished");

        f.TapCell(0, 0);
        f.TapCell(0, 1);
        f.TapCell(1, 1);
        Assert.True(gm.isTextureComplete);
        f.Host.Step();
        // The painted marker (a lighter texel) is still the block's first texel, for resume and the files.
        Assert.NotEqual(new Color(0, 0, 0, 1), gm.colorTexture2D.GetPixel(0, 0));
        var paint = renderer.Commands.Select((c, i) => (c, i)).Single(t => t.c.Kind == DrawKind.Quad && t.c.Texture == gm.colorTexture2D);
        var flat = renderer.Commands.Select((c, i) => (c, i)).Single(t => t.c.Kind == DrawKind.Quad && t.c.Texture?.Name == "finished");
        Assert.True(flat.i > paint.i, "the flat picture is drawn over the paint layer");
        Assert.Equal(paint.c.P0, flat.c.P0);
        Assert.Equal(paint.c.P2, flat.c.P2);
        var texture = flat.c.Texture!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(FilterMode.Point, texture.Filter);
        Assert.Equal(new Color(0, 0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 0, 1), texture.GetPixel(0, 1));
        Assert.Equal(Color.FromHex(0xF0E0D0FF), texture.GetPixel(1, 1));
        Assert.Equal(Color.White, texture.GetPixel(1, 0));

        // The replay draws its own layer, and an undo goes back to painting: the flat picture is not drawn then.
        f.Host.Click("replay");
        f.Host.Step();
        Assert.True(gm.IsReplaying);
        Assert.DoesNotContain(renderer.Commands, c => c.Texture == texture);
        f.Host.StepSeconds(GameManager.ReplaySeconds + 1f);
        Assert.False(gm.IsReplaying);
        Assert.Contains(renderer.Commands, c => c.Texture == texture);
        f.Host.PressKey(Key.Z, shift: false, ctrl: true);
        f.Host.Step();
        Assert.False(gm.isTextureComplete);
        Assert.DoesNotContain(renderer.Commands, c => c.Texture == texture);
    }
}

public class SelectedNumbersTests
{
    private static readonly Dictionary<char, uint> Legend = new() { ['k'] = 0x5A3A28FF, ['y'] = 0xF0E0A0FF };

    /// <summary>Screen centres of the glyphs that texts named <paramref name="name"/> draw, with each command's index and colour.</summary>
    private static List<(int Index, Vector2 Centre, Color Color)> Glyphs(BoardFixture f, string name)
    {
        var found = new List<(int, Vector2, Color)>();
        var commands = f.Host.Renderer.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind != DrawKind.Text || cmd.Text?.GameObject.Name != name || cmd.Glyphs == null || cmd.Color.A <= 0) continue;
            foreach (var g in cmd.Glyphs.Glyphs)
            {
                if (g.Codepoint == ' ') continue;
                var (lo, hi) = cmd.OnScreen(g);
                found.Add((i, (lo + hi) / 2, cmd.Color));
            }
        }
        return found;
    }

    private static (int X, int Y) CellAt(BoardFixture f, Vector2 p, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (Vector2.Distance(f.CellOnScreen(x, y), p) < f.Camera.PixelsPerUnit / 2) return (x, y);
        return (-1, -1);
    }

    [Fact]
    public void A_dark_selected_colour_has_light_numbers_at_the_start_view_that_fade_when_zoomed_in()
    {
        var f = new BoardFixture();
        var pad = new string('.', 12);
        f.Picture(0, 0, [.. Enumerable.Repeat("...." + pad, 8), "kky." + pad, "ykyk" + pad], Legend);
        using (f.Open())
        {
            f.Host.Step();
            // The scan meets the light colour first: it is colour 0, selected, and keeps the grey ink.
            Assert.Equal(0, f.Board.currentIndex);
            Assert.NotEmpty(Glyphs(f, "Font"));
            Assert.Empty(Glyphs(f, "selectedNumbers"));

            f.Click(f.Buttons[1]);
            f.Host.Step();
            var lit = Glyphs(f, "selectedNumbers");
            // Over every dark cell (rows from the bottom) and nowhere else, above the grey labels.
            var cells = lit.Select(g => CellAt(f, g.Centre, 16, 10)).OrderBy(c => c).ToArray();
            Assert.Equal(new[] { (0, 1), (1, 0), (1, 1), (3, 0) }, cells);
            int lastGrey = Glyphs(f, "Font").Max(g => g.Index);
            Assert.All(lit, g => Assert.True(g.Index > lastGrey));
            var dark = Color.FromHex(Legend['k']);
            Assert.All(lit, g => Assert.True(PatternWash.Contrast(g.Color.WithAlpha(1), dark) >= SelectedNumbers.MinContrast, $"{g.Color} on {dark}"));

            // A painted cell's number goes under its paint with the grey one.
            f.TapCell(1, 0);
            f.Host.Step();
            var paint = f.Host.Renderer.Commands.Select((c, i) => (c, i)).Single(t => t.c.Kind == DrawKind.Quad && t.c.Texture == f.Board.colorTexture2D);
            Assert.All(Glyphs(f, "selectedNumbers"), g => Assert.True(g.Index < paint.i));

            // Zoomed in, the light rendition lies under the numbers and the grey reads again.
            f.Host.Scroll(20).Step(2);
            Assert.Empty(Glyphs(f, "selectedNumbers"));
            Assert.NotEmpty(Glyphs(f, "Font"));
        }
    }
}
