/*
 * Checks the order in which a picture was painted, its replay on the board and its export as an
 * animated PNG. Most tests take the small 4 by 3 board, and Finish completes it by tap, drag and
 * bucket so that the history holds different kinds of step. ApngReader unpacks the exported bytes
 * without the game's own codec, which lets the export test compare whole frames with the board's
 * colours. The last test goes through the real screens, from the picture list to a replay and
 * back.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PixelZoo.Platform;

namespace PixelZoo.Game.Tests;

/// <summary>Reads an animated PNG back: its frames, each as bottom-up RGBA, and their delays.</summary>
internal static class ApngReader
{
    /// <summary>
    /// Walks the chunks in file order. An fcTL opens a frame, the IDAT or fdAT chunks after it add
    /// to its compressed data, and the next fcTL or IEND closes it. Image data ahead of the first
    /// fcTL is not supported, so the default picture has to be the first frame. Declared stays -1
    /// when there is no acTL.
    /// </summary>
    public static (int Width, int Height, List<(byte[] Rgba, int DelayMs)> Frames, int DeclaredFrames) Read(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int at = 8, w = 0, h = 0, declared = -1, delay = 0;
        var frames = new List<(byte[], int)>();
        MemoryStream? data = null;
        void Finish()
        {
            // The first fcTL has no frame before it to close.
            if (data == null) return;
            frames.Add((Unfilter(data.ToArray(), w, h), delay));
            data = null;
        }
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            // A chunk's checksum covers its four type bytes and its body, but not the length
            // field.
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(at + 4, 4 + length)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            switch (type)
            {
                case "IHDR": w = BinaryPrimitives.ReadInt32BigEndian(body); h = BinaryPrimitives.ReadInt32BigEndian(body[4..]); break;
                case "acTL": declared = BinaryPrimitives.ReadInt32BigEndian(body); break;
                case "fcTL":
                    Finish();
                    // Each frame has to be as large as the picture, because the reader decodes
                    // every frame at that size and does no composing of partial ones.
                    Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(body[4..]));
                    Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(body[8..]));
                    // The delay is a fraction of a second in two 16 bit numbers: 1 over 10 gives 1
                    // * 1000 / 10 = 100 ms. Math.Max avoids a division by zero.
                    delay = BinaryPrimitives.ReadUInt16BigEndian(body[20..]) * 1000 / Math.Max(1, (int)BinaryPrimitives.ReadUInt16BigEndian(body[22..]));
                    data = new MemoryStream();
                    break;
                case "IDAT": data!.Write(body); break;
                // An fdAT body starts with a four byte sequence number, which is not part of the
                // compressed data.
                case "fdAT": data!.Write(body[4..]); break;
                case "IEND": Finish(); break;
            }
            // The 12 is four bytes each for length, type and checksum.
            at += 12 + length;
        }
        return (w, h, frames, declared);
    }

    /// <summary>
    /// Expects four bytes a pixel, with one filter byte ahead of every row; the length check fails
    /// for any other layout.
    /// </summary>
    private static byte[] Unfilter(byte[] zlib, int w, int h)
    {
        using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * 4;
        Assert.Equal(h * (stride + 1), bytes.Length);
        var rows = new byte[h][];
        for (int r = 0; r < h; r++)
        {
            byte filter = bytes[r * (stride + 1)];
            var row = bytes.AsSpan(r * (stride + 1) + 1, stride).ToArray();
            Assert.True(filter is 0 or 2, "a filter this reader does not know");
            // Filter 2 stores the difference from the row above, so rows are restored in order and
            // each adds to the finished one before it. The sum wraps at 256: 250 and 10 give 4.
            if (filter == 2) for (int i = 0; i < stride; i++) row[i] += rows[r - 1][i];
            rows[r] = row;
        }
        var result = new byte[h * stride];
        // PNG stores the top row first, and the board's textures count from the bottom. With three
        // rows, row 0 lands at 2 * stride.
        for (int r = 0; r < h; r++) rows[r].CopyTo(result, (h - 1 - r) * stride);
        return result;
    }
}

public class TimeLapseTests
{
    private static void Finish(BoardFixture f)
    {
        var gm = f.Board;
        f.TapCell(0, 0);
        var a = f.CellOnScreen(0, 1);
        var b = f.CellOnScreen(2, 1);
        // The press must outlast HoldSeconds before the pointer moves, so that the move counts as
        // a painting drag; the extra 0.05 keeps it clear of the limit.
        f.Host.Press(a.X, a.Y).StepSeconds(GameManager.HoldSeconds + 0.05f);
        f.Host.Move(b.X, b.Y, frames: 2).Release();
        while (!gm.isTextureComplete) gm.paintbucket();
        f.Host.StepSeconds(1.1f);
    }

    [Fact]
    public void The_painting_order_is_the_order_of_the_steps_and_reading_order_for_what_came_before_the_history()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        f.TapCell(3, 0);
        f.TapCell(2, 0);
        // Cells on the bottom row are numbered by x, so this is the order of the taps and not a
        // sorted one.
        Assert.Equal(new[] { 3, 2 }, gm.PaintingOrder());
        // Forget the history, as for a picture painted before it was kept: reading order, top row first.
        gm.history.Clear();
        f.TapCell(0, 0);
        // Cells 2 and 3 are painted but no longer in the history, so they come first, in reading
        // order. Cell 0 follows as the one recorded step; sorting everything would have put it in
        // front.
        Assert.Equal(new[] { 2, 3, 0 }, gm.PaintingOrder());
    }

    [Fact]
    public void Replay_repaints_the_picture_from_blank_in_about_six_seconds_and_a_click_stops_it()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        Finish(f);
        var paint = gm.spriteController.GetChild(0).GetComponent<SpriteRenderer>()!;
        f.Host.Click("replay");
        Assert.True(gm.IsReplaying);
        // The painted picture is hidden while the replay draws on a layer of its own, and must be
        // shown again once the replay ends.
        Assert.False(paint.Enabled);
        var layer = f.Find("replayLayer")!.GetComponent<SpriteRenderer>()!;
        var texture = layer.Sprite!.Texture;
        int p = gm.pixelPerInch;
        // Counts the cells painted so far in the replay's texture. Index 6, for one, is column 2,
        // row 1, read at the texel (2p, p); gaps are left out.
        int Shown() => Enumerable.Range(0, 12).Count(i => gm.model!.IsCell(i) && texture.GetPixel(i % 4 * p, i / 4 * p).A > 0.5f);
        Assert.InRange(Shown(), 0, 1);
        f.Host.StepSeconds(GameManager.ReplaySeconds / 2);
        // A range and not an exact count, as the number shown half way depends on how the frames
        // fall.
        Assert.InRange(Shown(), 4, 7);
        f.Host.StepSeconds(GameManager.ReplaySeconds / 2 + 1f);
        Assert.False(gm.IsReplaying);
        Assert.True(paint.Enabled);

        // Again, stopped early by a click; then by Escape, which does not leave the board.
        f.Host.Click("replay");
        f.Host.StepSeconds(1f);
        f.Host.Tap(f.CellOnScreen(1, 1).X, f.CellOnScreen(1, 1).Y);
        Assert.False(gm.IsReplaying);
        f.Host.Click("replay");
        f.Host.PressKey(Key.Escape);
        Assert.False(gm.IsReplaying);
        Assert.Equal(MainScene.Name, f.Engine.Scenes.Current.Name);
    }

    /// <summary>From blank means the muted picture alone: no colour picked out and no colour aid over the cells yet to come.</summary>
    [Fact]
    public void The_replay_shows_neither_a_selected_colour_nor_the_symbols_over_the_cells_to_come()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        ColourAids.SetSymbols(f.Engine, true);
        f.Host.Step();
        var symbols = f.Find("symbols")!.GetComponent<SpriteRenderer>()!;
        Assert.True(symbols.Enabled);
        Finish(f);
        f.Host.Click("replay");
        f.Host.StepSeconds(1f);
        Assert.True(gm.IsReplaying);
        var look = f.Find("wash")!.GetComponent<PatternWash>()!;
        Assert.DoesNotContain(Enumerable.Range(0, gm.model!.CellCount), look.Marked);
        // Looks at what was drawn in the frame, which holds however the symbols are hidden.
        Assert.Empty(f.Host.Renderer.QuadsOf(symbols.Sprite!.Texture));
        // Painting again after an undo, the symbols are back on the cells left.
        f.Host.PressKey(Key.Escape);
        // Escape above only ends the replay. The undo then takes back the last step, so the
        // picture is unfinished again and has cells that need symbols.
        f.Host.PressKey(Key.Z, shift: false, ctrl: true).Step();
        Assert.False(gm.isTextureComplete);
        Assert.NotEmpty(f.Host.Renderer.QuadsOf(symbols.Sprite!.Texture));
    }

    [Fact]
    public void Export_saves_an_animated_picture_whose_last_frame_is_the_finished_picture()
    {
        using var f = Boards.Small();
        var gm = f.Board;
        Finish(f);
        // In stepped mode the work waits for RunWork, so the test can look at the moment before
        // anything is saved.
        f.Engine.Work.Mode = WorkMode.Stepped;
        f.Host.Click("export");
        var saves = f.Host.Services.Gallery.Saves;
        // Made off the frame: nothing is saved until the work has run, and then on the next frame.
        f.Host.Step(3);
        Assert.Empty(saves);
        f.Host.RunWork();
        var save = Assert.Single(saves);
        Assert.EndsWith("_timelapse.png", save.FileName);

        var (w, h, frames, declared) = ApngReader.Read(save.Png);
        // Whole pixels per cell, at most sixteen.
        int s = Math.Clamp(GameManager.ExportSide / 4, 1, 16);
        Assert.Equal((4 * s, 3 * s), (w, h));
        Assert.Equal(GameManager.ExportFrames, declared);
        Assert.Equal(GameManager.ExportFrames, frames.Count);
        Assert.Equal(GameManager.ExportLastFrameMs, frames[^1].DelayMs);
        // The last frame has a delay of its own, checked above, and is left out here.
        Assert.All(frames.SkipLast(1), fr => Assert.Equal(GameManager.ExportFrameMs, fr.DelayMs));
        // The last frame is the finished picture, every pixel of a cell its own colour; the first is all muted.
        var last = frames[^1].Rgba;
        var first = frames[0].Rgba;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Dividing by s brings a pixel back to its cell: with s = 16, x = 35 is in column
                // 2. No flip is needed, as the reader returns rows bottom-up.
                var g = gm.greyTexture2D.GetPixel(x / s, y / s);
                var own = g.A < 0.5f ? Color.White : new Color(g.R, g.G, g.B, 1f);
                int k = (y * w + x) * 4;
                Assert.Equal(own, Color.FromBytes(last[k], last[k + 1], last[k + 2], last[k + 3]));
                if (g.A >= 0.5f) Assert.NotEqual(own, Color.FromBytes(first[k], first[k + 1], first[k + 2], first[k + 3]));
            }
        // A viewer that knows only PNG shows the first frame.
        Assert.NotNull(PngCodec.Decode(save.Png));
    }

    [Fact]
    public void The_picture_lists_replay_button_opens_a_finished_picture_and_replays_it()
    {
        using var r = new GameRun();
        r.Click("play").Until(CategoryScene.Name);
        r.Click("category0").Until(GalleryScene.Name);
        r.Click("thumbnail0").Until(MainScene.Name);
        var board = r.Get<GameManager>();
        while (!board.isTextureComplete) board.paintbucket();
        r.Host.StepSeconds(1.2f);
        r.Click("back").Until(GalleryScene.Name);
        // An unfinished picture's replay button is inactive, so the click below is meant for the
        // finished first picture.
        Assert.False(r.Find("thumbnail1").FindInTree("replay")!.ActiveSelf);
        r.Click("replay").Until(MainScene.Name);
        // Fetched again because the board scene was loaded anew; the earlier manager belongs to
        // the visit before.
        board = r.Get<GameManager>();
        Assert.Equal(0, GlobalValues.currentModel);
        Assert.True(board.isTextureComplete);
        // The replay runs without a further press on the board.
        Assert.True(board.IsReplaying);
    }
}
