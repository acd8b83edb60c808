using PixelZoo.Media.Fonts;
using SkiaSharp;
using S = PixelZoo.Media.Tutorial.TutorialScript;

namespace PixelZoo.Media.Tutorial;

/// <summary>Draws one tutorial frame in the game's look: warm paper, white board, round buttons.</summary>
public sealed class TutorialRenderer : IDisposable
{
    private static readonly SKColor Paper = new(0xF6, 0xF2, 0xEC);
    private static readonly SKColor Ink = new(0x3A, 0x3F, 0x4B);
    private static readonly SKColor CellGrey = new(0xEC, 0xEE, 0xF1);
    private static readonly SKColor CellMarked = new(0xD6, 0xDB, 0xE3);
    private static readonly SKColor NumberGrey = new(0x8E, 0x96, 0xA3);
    private static readonly SKColor NumberMarked = new(0x5C, 0x65, 0x75);
    private static readonly SKColor Accent = new(0x4E, 0x86, 0xE8);
    private static readonly SKColor ButtonRim = new(0xE1, 0xE4, 0xE9);
    private static readonly SKColor IconGrey = new(0x5A, 0x62, 0x70);
    private static readonly SKColor Progress = new(0x7B, 0xC9, 0x6F);

    private readonly SKTypeface _numbers;
    private readonly SKTypeface _icons;
    private readonly SKPath _hand;
    private readonly SKPoint _fingertip;

    public TutorialRenderer(string root)
    {
        _numbers = GameFonts.Load(root, GameFonts.ExtraBold);
        _icons = GameFonts.Load(root, GameFonts.Icons);
        using var handFont = new SKFont(_icons, 34);
        _hand = handFont.GetGlyphPath(handFont.GetGlyph(Icons.HandPointer))
            ?? throw new InvalidDataException("icon face has no hand-pointer outline");
        // The fingertip is the highest point of the outline; the hand is placed by it.
        _fingertip = _hand.Points.OrderBy(p => p.Y).ThenBy(p => p.X).First();
    }

    public void Dispose()
    {
        _hand.Dispose();
        _numbers.Dispose();
        _icons.Dispose();
    }

    public void Draw(SKCanvas canvas, double t)
    {
        canvas.Clear(Paper);
        DrawTopBar(canvas, t);
        DrawBoard(canvas, t);
        DrawPalette(canvas, t);
        DrawPointer(canvas, t);
    }

    private void DrawTopBar(SKCanvas canvas, double t)
    {
        RoundButton(canvas, S.BackButton, 15, SKColors.White, Icons.ArrowLeft, IconGrey, 15);

        // Progress of the picture.
        var track = new SKRect(44, 17, 160, 25);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xE4, 0xE6, 0xEA) };
        canvas.DrawRoundRect(track, 4, 4, paint);
        double f = S.PaintedFraction(t);
        if (f > 0)
        {
            paint.Color = Progress;
            canvas.DrawRoundRect(new SKRect(track.Left, track.Top, track.Left + (float)(track.Width * f), track.Bottom), 4, 4, paint);
        }

        double glow = S.HintGlow(t);
        if (glow > 0)
        {
            using var halo = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xD9, 0x4A, (byte)(110 * glow)) };
            canvas.DrawCircle(S.HintButton, 15 + (float)(7 * glow), halo);
        }
        var hintFill = glow > 0 ? Blend(SKColors.White, new SKColor(0xFF, 0xE0, 0x6A), glow) : SKColors.White;
        if (S.ButtonPressed(S.HintButton, t)) hintFill = Blend(hintFill, new SKColor(0xF2, 0xC9, 0x3A), 0.5);
        RoundButton(canvas, S.HintButton, 15, hintFill, Icons.Lightbulb, glow > 0.3 ? Ink : IconGrey, 15);

        var bucketFill = S.ButtonPressed(S.BucketButton, t) ? new SKColor(0xD8, 0xE4, 0xFA) : SKColors.White;
        RoundButton(canvas, S.BucketButton, 15, bucketFill, Icons.FillDrip, IconGrey, 15);
    }

    private void DrawBoard(SKCanvas canvas, double t)
    {
        var vp = S.Viewport;
        var panel = SKRect.Inflate(vp, 2, 2);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 28) })
            canvas.DrawRoundRect(new SKRect(panel.Left, panel.Top + 2, panel.Right, panel.Bottom + 2), 10, 10, shadow);
        using (var white = new SKPaint { IsAntialias = true, Color = SKColors.White })
            canvas.DrawRoundRect(panel, 10, 10, white);

        canvas.Save();
        using (var clip = new SKRoundRect(vp, 8))
            canvas.ClipRoundRect(clip, antialias: true);

        var view = S.ViewAt(t);
        int selected = S.SelectedColorAt(t);
        float cell = (float)view.CellPx;
        using var fill = new SKPaint { IsAntialias = true };
        using var font = new SKFont(_numbers, cell * 0.5f) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float gap = Math.Max(1f, cell / 27f);

        foreach (var (r, c) in TutorialPicture.Cells())
        {
            var tl = view.ToScreen(c, r);
            var rect = new SKRect(tl.X, tl.Y, tl.X + cell, tl.Y + cell);
            if (rect.Right < vp.Left || rect.Left > vp.Right || rect.Bottom < vp.Top || rect.Top > vp.Bottom) continue;

            int color = TutorialPicture.ColorAt(r, c);
            double p = S.FillProgress(r, c, t);
            if (p < 1)
            {
                bool marked = color == selected;
                fill.Color = marked ? CellMarked : CellGrey;
                canvas.DrawRect(SKRect.Inflate(rect, -gap / 2, -gap / 2), fill);
                fill.Color = marked ? NumberMarked : NumberGrey;
                CenteredText(canvas, color.ToString(), rect.MidX, rect.MidY, font, fill);
            }
            if (p > 0)
            {
                float k = (float)Ease.Out(p);
                float half = cell / 2 * (0.25f + 0.75f * k) + (k >= 1 ? 0.5f : 0f);
                fill.Color = TutorialPicture.Palette[color];
                var painted = new SKRect(rect.MidX - half, rect.MidY - half, rect.MidX + half, rect.MidY + half);
                if (k < 1) canvas.DrawRoundRect(painted, half * 0.3f * (1 - k), half * 0.3f * (1 - k), fill);
                else canvas.DrawRect(painted, fill);
            }
        }

        double marker = S.HintMarker(t);
        if (marker > 0)
        {
            var (hr, hc) = S.HintCell;
            var tl = view.ToScreen(hc, hr);
            var rect = SKRect.Inflate(new SKRect(tl.X, tl.Y, tl.X + cell, tl.Y + cell), -2, -2);
            using var ring = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3,
                Color = new SKColor(0xFF, 0xB3, 0x1A, (byte)(255 * marker)),
            };
            canvas.DrawRoundRect(rect, 6, 6, ring);
        }
        canvas.Restore();
    }

    private void DrawPalette(SKCanvas canvas, double t)
    {
        int selected = S.SelectedColorAt(t);
        double sinceSelect = t - S.SelectAt;
        for (int color = 1; color <= TutorialPicture.ColorCount; color++)
        {
            var at = S.PaletteButton(color);
            // The selected swatch sinks in: drawn smaller, inside a ring.
            double shrink = color == selected ? 1 : 0;
            if (sinceSelect is >= 0 and < 0.15)
            {
                double u = sinceSelect / 0.15;
                if (color == S.SecondColor) shrink = u;
                if (color == S.FirstColor) shrink = 1 - u;
            }
            float radius = (float)(20 - 5 * shrink);
            var swatch = TutorialPicture.Palette[color];

            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 26) };
            canvas.DrawCircle(at.X, at.Y + 1.5f, radius, paint);
            if (shrink > 0)
            {
                using var ring = new SKPaint
                {
                    IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f,
                    Color = Ink.WithAlpha((byte)(255 * shrink)),
                };
                canvas.DrawCircle(at, 20.5f, ring);
            }
            paint.Color = swatch;
            canvas.DrawCircle(at, radius, paint);

            var textColor = Luma(swatch) > 0.6 ? Ink : SKColors.White;
            if (S.ColorComplete(color, t))
            {
                DrawIcon(canvas, Icons.Check, at.X, at.Y, radius * 0.9f, textColor);
            }
            else
            {
                using var font = new SKFont(_numbers, radius * 0.95f) { Subpixel = true, Edging = SKFontEdging.Antialias };
                paint.Color = textColor;
                CenteredText(canvas, color.ToString(), at.X, at.Y, font, paint);
            }
        }
    }

    private void DrawPointer(SKCanvas canvas, double t)
    {
        foreach (var (at, age) in S.RipplesAt(t))
        {
            double u = age / 0.5;
            using var ring = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f,
                Color = Accent.WithAlpha((byte)(200 * (1 - u))),
            };
            canvas.DrawCircle(at, (float)(5 + 17 * Ease.Out(u)), ring);
        }

        var spread = S.PinchSpreadAt(t);
        if (spread is double d)
        {
            byte a = (byte)(255 * S.PinchAlpha(t));
            var f = S.ZoomFocusScreen;
            float off = (float)(d / Math.Sqrt(2));
            using var dot = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)(a * 0.85)) };
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, Color = Ink.WithAlpha(a) };
            using var guide = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f, Color = Accent.WithAlpha((byte)(a * 0.6)), StrokeCap = SKStrokeCap.Round };
            canvas.DrawLine(f.X - off, f.Y + off, f.X + off, f.Y - off, guide);
            foreach (var s in new[] { -1f, 1f })
            {
                var p = new SKPoint(f.X + s * off, f.Y - s * off);
                canvas.DrawCircle(p, 9, dot);
                canvas.DrawCircle(p, 9, rim);
            }
            // A magnifier badge says "zoom" without words.
            var badge = new SKPoint(f.X + 30, f.Y + 30);
            using var badgeFill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(a) };
            canvas.DrawCircle(badge, 13, badgeFill);
            DrawIcon(canvas, Icons.ZoomIn, badge.X, badge.Y, 14, Accent.WithAlpha(a));
        }

        double alpha = S.HandAlpha(t);
        if (alpha <= 0) return;
        var tip = S.PointerAt(t);
        bool pressed = S.PressedAt(t);
        if (pressed)
        {
            using var touch = new SKPaint { IsAntialias = true, Color = Accent.WithAlpha((byte)(90 * alpha)) };
            canvas.DrawCircle(tip, 8, touch);
        }

        canvas.Save();
        canvas.Translate(tip.X, tip.Y);
        float scale = pressed ? 0.9f : 1f;
        canvas.Scale(scale);
        canvas.Translate(-_fingertip.X, -_fingertip.Y + 1);
        byte ha = (byte)(255 * alpha);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, (byte)(40 * alpha)) })
        {
            canvas.Save();
            canvas.Translate(2, 3);
            canvas.DrawPath(_hand, shadow);
            canvas.Restore();
        }
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, StrokeJoin = SKStrokeJoin.Round, Color = Ink.WithAlpha(ha) })
            canvas.DrawPath(_hand, outline);
        using (var body = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(ha) })
            canvas.DrawPath(_hand, body);
        canvas.Restore();
    }

    private void RoundButton(SKCanvas canvas, SKPoint at, float radius, SKColor fill, int icon, SKColor iconColor, float iconSize)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 22) };
        canvas.DrawCircle(at.X, at.Y + 1.5f, radius, paint);
        paint.Color = fill;
        canvas.DrawCircle(at, radius, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 1;
        paint.Color = ButtonRim;
        canvas.DrawCircle(at, radius - 0.5f, paint);
        DrawIcon(canvas, icon, at.X, at.Y, iconSize, iconColor);
    }

    private void DrawIcon(SKCanvas canvas, int codepoint, float cx, float cy, float size, SKColor color)
    {
        using var font = new SKFont(_icons, size);
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        CenteredText(canvas, char.ConvertFromUtf32(codepoint), cx, cy, font, paint);
    }

    /// <summary>Centres the ink of the text (not its advance box) on the point, so digits and icons sit in the middle.</summary>
    private static void CenteredText(SKCanvas canvas, string text, float cx, float cy, SKFont font, SKPaint paint)
    {
        font.MeasureText(text, out var bounds, paint);
        canvas.DrawText(text, cx - bounds.MidX, cy - bounds.MidY, SKTextAlign.Left, font, paint);
    }

    private static double Luma(SKColor c) => (0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue) / 255.0;

    private static SKColor Blend(SKColor a, SKColor b, double u) => new(
        (byte)(a.Red + (b.Red - a.Red) * u), (byte)(a.Green + (b.Green - a.Green) * u),
        (byte)(a.Blue + (b.Blue - a.Blue) * u), (byte)(a.Alpha + (b.Alpha - a.Alpha) * u));
}
