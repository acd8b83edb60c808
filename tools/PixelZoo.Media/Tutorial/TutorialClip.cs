using SkiaSharp;

namespace PixelZoo.Media.Tutorial;

/// <summary>Renders one layout's tutorial into a sprite sheet (frame 0 top-left, left to right, top to bottom) and its descriptor.</summary>
public sealed class TutorialClip(string root, TutorialLayout layout)
{
    public const int Fps = 12;

    public TutorialLayout Layout => layout;
    public int Columns => layout.Columns;
    public int FrameWidth => layout.Width;
    public int FrameHeight => layout.Height;

    public int FrameCount => (int)Math.Round(TutorialScript.Duration * Fps);
    public int Rows => (FrameCount + Columns - 1) / Columns;

    public string Descriptor =>
        $"{{\"frameWidth\":{FrameWidth},\"frameHeight\":{FrameHeight},\"columns\":{Columns},\"frameCount\":{FrameCount},\"fps\":{Fps},\"loop\":true}}";

    /// <summary>
    /// What the game writes over every frame, in the player's language: each tool button's place in the frame (pixels
    /// from the frame's top-left), the size of its icon and word, and the string table's key of the word.
    /// </summary>
    public string Captions
    {
        get
        {
            var script = new TutorialScript(layout);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var items = script.ToolButtons.Select(b => string.Format(inv,
                "{{\"key\":\"{0}\",\"x\":{1},\"y\":{2},\"width\":{3},\"height\":{4},\"size\":{5}}}",
                b.Key, b.Button.Left, b.Button.Top, b.Button.Width, b.Button.Height, b.Button.Height * TutorialScript.ToolTextShare));
            return $"{{\"frameWidth\":{FrameWidth},\"frameHeight\":{FrameHeight},\"captions\":[" + string.Join(",", items) + "]}";
        }
    }

    public (byte[] Png, string Json) RenderSheet()
    {
        var info = new SKImageInfo(Columns * FrameWidth, Rows * FrameHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var sheet = SKSurface.Create(info);
        sheet.Canvas.Clear(SKColors.Transparent);
        using var renderer = new TutorialRenderer(root, layout);
        using var first = RenderFrameImage(renderer, 0);
        for (int i = 0; i < FrameCount; i++)
        {
            using var frame = i == 0 ? null : RenderFrameImage(renderer, i, first);
            sheet.Canvas.DrawImage(frame ?? first, (i % Columns) * FrameWidth, (i / Columns) * FrameHeight, SKSamplingOptions.Default, null);
        }
        using var image = sheet.Snapshot();
        return (Encode(image), Descriptor);
    }

    public byte[] RenderFramePng(int index)
    {
        using var renderer = new TutorialRenderer(root, layout);
        using var first = RenderFrameImage(renderer, 0);
        using var frame = RenderFrameImage(renderer, index, first);
        return Encode(frame);
    }

    private SKImage RenderFrameImage(TutorialRenderer renderer, int index, SKImage? firstFrame = null)
    {
        double t = index / (double)Fps;
        using var surface = SKSurface.Create(new SKImageInfo(FrameWidth, FrameHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        renderer.Draw(surface.Canvas, t);
        // The last moments melt back into the opening frame so the loop has no jump.
        if (firstFrame is not null && t > TutorialScript.CrossfadeStart)
        {
            double u = (t - TutorialScript.CrossfadeStart) / (TutorialScript.Duration - TutorialScript.CrossfadeStart);
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * Ease.InOut(u))) };
            surface.Canvas.DrawImage(firstFrame, 0, 0, SKSamplingOptions.Default, paint);
        }
        return surface.Snapshot();
    }

    private static byte[] Encode(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
