using System.Buffers.Binary;
using System.Text.Json;
using PixelZoo.Media.Tutorial;
using SkiaSharp;
using S = PixelZoo.Media.Tutorial.TutorialScript;

namespace PixelZoo.Media.Tests;

public class TutorialTests
{
    private sealed record Descriptor(int FrameWidth, int FrameHeight, int Columns, int FrameCount, int Fps, bool Loop);

    private static Descriptor LoadDescriptor() =>
        JsonSerializer.Deserialize<Descriptor>(File.ReadAllText(Assets.Path("Tutorial", "tutorial.json")),
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;

    [Fact]
    public void Descriptor_matches_the_sheet()
    {
        var d = LoadDescriptor();
        var png = File.ReadAllBytes(Assets.Path("Tutorial", "tutorial.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));

        Assert.True(d.FrameWidth > 0 && d.FrameHeight > 0 && d.Columns > 0 && d.Fps > 0);
        int rows = (d.FrameCount + d.Columns - 1) / d.Columns;
        Assert.Equal(d.Columns * d.FrameWidth, width);
        Assert.Equal(rows * d.FrameHeight, height);
        Assert.InRange(d.FrameCount, (rows - 1) * d.Columns + 1, rows * d.Columns);
        Assert.InRange(d.FrameCount / (double)d.Fps, 10.0, 15.0);
        Assert.True(d.Loop);
        Assert.True(d.FrameHeight > d.FrameWidth, "the clip is portrait like the game");
    }

    [Fact]
    public void Committed_descriptor_is_what_the_tool_writes()
    {
        Assert.Equal(new TutorialClip(Assets.Root).Descriptor, File.ReadAllText(Assets.Path("Tutorial", "tutorial.json")));
    }

    [Fact]
    public void Last_frame_melts_back_into_the_first()
    {
        var d = LoadDescriptor();
        using var sheet = SKBitmap.Decode(Assets.Path("Tutorial", "tutorial.png"));
        double Diff(int a, int b)
        {
            long sum = 0;
            for (int y = 0; y < d.FrameHeight; y += 2)
                for (int x = 0; x < d.FrameWidth; x += 2)
                {
                    var p = sheet.GetPixel((a % d.Columns) * d.FrameWidth + x, (a / d.Columns) * d.FrameHeight + y);
                    var q = sheet.GetPixel((b % d.Columns) * d.FrameWidth + x, (b / d.Columns) * d.FrameHeight + y);
                    sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                }
            return sum / (d.FrameWidth * d.FrameHeight / 4.0);
        }
        double joint = Diff(d.FrameCount - 1, 0);
        double midway = Diff(d.FrameCount / 2, 0);
        Assert.True(midway > 20, "the middle of the clip should look different from its start");
        Assert.True(joint < midway * 0.1, $"loop joint differs by {joint:0.0} per pixel, mid-clip by {midway:0.0}");
    }

    [Fact]
    public void Every_painted_cell_is_painted_with_the_colour_selected_at_that_moment()
    {
        Assert.NotEmpty(S.FillTimes);
        foreach (var ((r, c), at) in S.FillTimes)
            Assert.Equal(TutorialPicture.ColorAt(r, c), S.SelectedColorAt(at));
    }

    [Fact]
    public void Hand_is_on_each_cell_it_paints_by_tap_or_drag()
    {
        var byHand = S.FillTimes.Where(f => f.Value < S.BucketPress).ToList();
        Assert.Contains(byHand, f => f.Key == S.TapCell);
        Assert.Equal(S.DragTo - S.DragFrom + 1, byHand.Count(f => f.Key.Row == S.DragRow));
        foreach (var ((r, c), at) in byHand)
        {
            Assert.True(S.PressedAt(at), $"cell ({r},{c}) fills while the finger is up");
            var cell = S.ViewAt(at).CellCenter(r, c);
            Assert.True(SKPoint.Distance(cell, S.PointerAt(at)) < S.ViewAt(at).CellPx / 2, $"cell ({r},{c}) fills away from the finger");
        }
    }

    [Fact]
    public void Hint_points_at_an_unpainted_cell_of_the_selected_colour_and_the_bucket_completes_that_colour()
    {
        var (hr, hc) = S.HintCell;
        Assert.Equal(S.SelectedColorAt(S.HintPress), TutorialPicture.ColorAt(hr, hc));
        Assert.Equal(0, S.FillProgress(hr, hc, S.HintPress));
        Assert.False(S.ColorComplete(S.SecondColor, S.BucketPress));
        Assert.True(S.ColorComplete(S.SecondColor, S.OutStart));
        Assert.False(S.ColorComplete(S.FirstColor, S.Duration));

        // After the glide the hinted cell is inside the viewport.
        var centre = S.ViewAt(S.GlideEnd).CellCenter(hr, hc);
        Assert.True(S.Viewport.Contains(centre));
    }

    [Fact]
    public void Picture_always_covers_the_viewport_and_zooms_in_between()
    {
        double maxCell = 0;
        for (double t = 0; t <= S.Duration; t += 1.0 / TutorialClip.Fps)
        {
            var v = S.ViewAt(t);
            var topLeft = v.ToScreen(0, 0);
            var bottomRight = v.ToScreen(TutorialPicture.Size, TutorialPicture.Size);
            Assert.True(topLeft.X <= S.Viewport.Left + 0.01 && topLeft.Y <= S.Viewport.Top + 0.01, $"gap at top-left at {t:0.00}s");
            Assert.True(bottomRight.X >= S.Viewport.Right - 0.01 && bottomRight.Y >= S.Viewport.Bottom - 0.01, $"gap at bottom-right at {t:0.00}s");
            maxCell = Math.Max(maxCell, v.CellPx);
        }
        Assert.True(maxCell >= 1.5 * S.Overview.CellPx, "the clip should show zooming in");
        Assert.Equal(S.Overview, S.ViewAt(S.Duration));
    }
}
