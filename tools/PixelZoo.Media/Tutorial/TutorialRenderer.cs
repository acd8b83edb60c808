using PixelZoo.Media.Fonts;
using SkiaSharp;
using T = PixelZoo.Media.Tutorial.TutorialScript;

namespace PixelZoo.Media.Tutorial;

/// <summary>
/// Draws one tutorial frame in the board's own look: its top bar (back, home, progress, help, preview), the picture
/// muted where unpainted and in its own colours where painted, the tools row and the palette with ring and counts.
/// </summary>
public sealed class TutorialRenderer : IDisposable
{
    // The board's colours.
    private static readonly SKColor Paper = SKColors.White;
    private static readonly SKColor Panel = new(0xF4, 0xF1, 0xEA);
    private static readonly SKColor BoardBack = new(0xFB, 0xFA, 0xF7);
    private static readonly SKColor Ink = new(0x3A, 0x3F, 0x4B);
    private static readonly SKColor LabelInk = new(0x4A, 0x50, 0x60);
    private static readonly SKColor Accent = new(0xFF, 0x8A, 0x5B);
    /// <summary>Thin separators, the progress track and the edge of light buttons: black at 15 %.</summary>
    private static readonly SKColor Line = new(0, 0, 0, 0x26);
    /// <summary>The selected colour's cells: the stored grey under the cool grey-blue tint.</summary>
    private static readonly SKColor Highlight = new(0xA8, 0xB0, 0xC8);
    /// <summary>
    /// The alpha, 0xB2, is about 70 %, so the colour of a cell still shows through the lines that
    /// lie over it.
    /// </summary>
    private static readonly SKColor GridLine = new(0x8C, 0x94, 0xA3, 0xB2);
    /// <summary>How much white lies over an unpainted cell.</summary>
    private const float Wash = 0.55f;
    /// <summary>The hinted cell shows its colour at this strength over the muted picture.</summary>
    private const float HintTint = 0.4f;
    /// <summary>Digits on cells are this share of a cell tall.</summary>
    private const float DigitHeight = 0.47f;
    /// <summary>A ring's width as a share of its size.</summary>
    private const float RingWidth = 10f / 128f;
    /// <summary>The board's colour button is 116 units across; its parts are sized against that.</summary>
    private const float ButtonUnits = 116f;
    // The touch feedback of the clip's own finger, not part of the board.
    private static readonly SKColor Touch = new(0x4E, 0x86, 0xE8);

    private readonly SKTypeface _labels;
    private readonly SKTypeface _ui;
    private readonly SKTypeface _icons;
    private readonly SKPath _hand;
    /// <summary>
    /// In the coordinates of the hand outline, not of the screen; DrawPointer subtracts it to bring
    /// the fingertip to the origin.
    /// </summary>
    private readonly SKPoint _fingertip;
    /// <summary>
    /// Ink height of a digit per unit of font size, used to turn a wanted height in pixels into a
    /// font size.
    /// </summary>
    private readonly float _digitPerSize;

    private readonly TutorialScript _s;

    public TutorialRenderer(string root, TutorialLayout layout)
    {
        _s = new TutorialScript(layout);
        _labels = GameFonts.Load(root, GameFonts.Bold);
        _ui = GameFonts.Load(root, GameFonts.ExtraBold);
        _icons = GameFonts.Load(root, GameFonts.Icons);
        using var handFont = new SKFont(_icons, 34);
        // A desktop player's mouse pointer: the arrow, placed by its tip.
        _hand = handFont.GetGlyphPath(handFont.GetGlyph(Icons.ArrowPointer))
            ?? throw new InvalidDataException("icon face has no arrow-pointer outline");
        // The tip is the highest point of the outline.
        _fingertip = _hand.Points.OrderBy(p => p.Y).ThenBy(p => p.X).First();
        using var probe = new SKFont(_labels, 100);
        probe.MeasureText("0", out var digit);
        _digitPerSize = digit.Height / 100f;
    }

    public void Dispose()
    {
        // The renderer owns the outline and the three faces that Load returned, so nothing may
        // draw with them after this.
        _hand.Dispose();
        _labels.Dispose();
        _ui.Dispose();
        _icons.Dispose();
    }

    public void Draw(SKCanvas canvas, double t)
    {
        // The order matters: the opaque bar panels are painted after the picture, and the pointer
        // comes last so that the hand and its ripples can pass over every bar.
        canvas.Clear(BoardBack);
        DrawBoard(canvas, t);
        DrawTopBar(canvas, t);
        DrawTools(canvas, t);
        DrawPalette(canvas, t);
        DrawPointer(canvas, t);
    }

    private void DrawTopBar(SKCanvas canvas, double t)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Panel };
        canvas.DrawRect(_s.TopBar, paint);
        float icon = _s.TopButtonRadius * 2 * 52f / 112f;
        RoundButton(canvas, _s.BackButton, Icons.ArrowLeft, icon);
        RoundButton(canvas, _s.HomeButton, Icons.House, icon);
        RoundButton(canvas, _s.HelpButton, Icons.Question, icon);
        RoundButton(canvas, _s.EyeButton, Icons.Eye, icon);
        if (_s.Layout.UndoButton is { } undo) RoundButton(canvas, undo, Icons.Undo, icon);
        if (_s.Layout.RedoButton is { } redo) RoundButton(canvas, redo, Icons.Redo, icon);

        var track = _s.ProgressTrack;
        float corner = track.Height / 2;
        paint.Color = Line;
        canvas.DrawRoundRect(track, corner, corner, paint);
        double f = T.PaintedFraction(t);
        if (f > 0)
        {
            canvas.Save();
            using (var round = new SKRoundRect(track, corner))
                canvas.ClipRoundRect(round, antialias: true);
            paint.Color = Accent;
            canvas.DrawRect(new SKRect(track.Left, track.Top, track.Left + (float)(track.Width * f), track.Bottom), paint);
            canvas.Restore();
        }
        using var font = UiFont(8f);
        paint.Color = Ink;
        CenteredText(canvas, $"{T.PercentAt(t)}%", track.MidX, track.MidY - 9.5f, font, paint);
    }

    private void DrawTools(SKCanvas canvas, double t)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Panel };
        canvas.DrawRect(_s.ToolsRow, paint);
        // Only the buttons: their icons and words are the game's, drawn over the clip in the player's language.
        foreach (var (button, _) in _s.ToolButtons) ToolButton(canvas, button, t);
        paint.Color = Line;
        canvas.DrawRect(new SKRect(_s.ToolsRow.Left, _s.ToolsRow.Bottom - 1, _s.ToolsRow.Right, _s.ToolsRow.Bottom), paint);
    }

    private void DrawBoard(SKCanvas canvas, double t)
    {
        var area = _s.Board;
        canvas.Save();
        canvas.ClipRect(area);

        var view = _s.ViewAt(t);
        int selected = T.SelectedColorAt(t);
        float cell = (float)view.CellPx;
        using var fill = new SKPaint { IsAntialias = true };
        using var font = new SKFont(_labels, DigitHeight * cell / _digitPerSize) { Subpixel = true, Edging = SKFontEdging.Antialias };

        foreach (var (r, c) in TutorialPicture.Cells())
        {
            var tl = view.ToScreen(c, r);
            var rect = new SKRect(tl.X, tl.Y, tl.X + cell, tl.Y + cell);
            if (!rect.IntersectsWith(area)) continue;

            int color = TutorialPicture.ColorAt(r, c);
            var own = TutorialPicture.Palette[color];
            double p = T.FillProgress(r, c, t);
            if (p < 1)
            {
                var muted = Blend(own, SKColors.White, Wash);
                fill.Color = T.HintTinted(r, c, t) ? Blend(muted, own, HintTint)
                    : color == selected && !T.IsPainted(r, c, t) ? Highlight : muted;
                fill.IsAntialias = false;
                canvas.DrawRect(rect, fill);
                fill.IsAntialias = true;
                fill.Color = LabelInk;
                CenteredText(canvas, color.ToString(), rect.MidX, rect.MidY, font, fill);
            }
            if (p > 0)
            {
                float k = (float)Ease.Out(p);
                float half = cell / 2 * (0.25f + 0.75f * k) + (k >= 1 ? 0.5f : 0f);
                fill.Color = own;
                var painted = new SKRect(rect.MidX - half, rect.MidY - half, rect.MidX + half, rect.MidY + half);
                if (k < 1) canvas.DrawRoundRect(painted, half * 0.3f * (1 - k), half * 0.3f * (1 - k), fill);
                else canvas.DrawRect(painted, fill);
            }
        }
        DrawGrid(canvas, view);

        var (alpha, beat) = T.HintMarker(t);
        if (alpha > 0)
        {
            var centre = view.CellCenter(T.HintCell.Row, T.HintCell.Col);
            float across = (float)(Math.Max(1.8 * cell, 10) * beat);
            using var ring = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = across * RingWidth,
                Color = Accent.WithAlpha((byte)(255 * alpha)),
            };
            canvas.DrawCircle(centre, across / 2 * (1 - RingWidth / 2), ring);
        }
        canvas.Restore();
    }

    /// <summary>The grid lies over everything, painted cells too, as on the board.</summary>
    private void DrawGrid(SKCanvas canvas, BoardView view)
    {
        float cell = (float)view.CellPx;
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(0.8f, cell / 32f), Color = GridLine };
        var tl = view.ToScreen(0, 0);
        var br = view.ToScreen(TutorialPicture.Size, TutorialPicture.Size);
        for (int i = 0; i <= TutorialPicture.Size; i++)
        {
            float x = tl.X + i * cell, y = tl.Y + i * cell;
            canvas.DrawLine(x, tl.Y, x, br.Y, line);
            canvas.DrawLine(tl.X, y, br.X, y, line);
        }
    }

    private void DrawPalette(SKCanvas canvas, double t)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Panel };
        canvas.DrawRect(_s.PaletteArea, paint);
        for (int color = 0; color < TutorialPicture.ColorCount; color++)
        {
            var at = _s.PaletteButton(color);
            double selection = T.SelectionAt(color, t);
            // The selected button is drawn smaller, its parts with it; the ring keeps the full size.
            float scale = (float)(1 - (1 - T.SelectedScale) * selection);
            float radius = _s.PaletteRadius * scale;
            float unit = 2 * radius / ButtonUnits;
            var swatch = TutorialPicture.Palette[color];

            paint.Style = SKPaintStyle.Fill;
            paint.Color = swatch;
            canvas.DrawCircle(at, radius, paint);

            var numberColor = Brightness(swatch) > 0.5 ? SKColors.Black : SKColors.White;
            paint.Color = numberColor;
            bool complete = T.ColorComplete(color, t);
            if (complete)
            {
                DrawIcon(canvas, Icons.Check, at.X, at.Y - 4 * unit, 40 * unit, numberColor);
            }
            else
            {
                using var font = UiFont(50 * unit);
                CenteredText(canvas, color.ToString(), at.X, at.Y - 4 * unit, font, paint);
            }

            // A faint edge keeps pale colours visible on the panel.
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 2 * radius * RingWidth;
            paint.Color = Line;
            canvas.DrawCircle(at, radius - paint.StrokeWidth / 2, paint);
            if (selection > 0)
            {
                paint.StrokeWidth = 2 * _s.PaletteRadius * RingWidth;
                paint.Color = Ink.WithAlpha((byte)(255 * selection));
                canvas.DrawCircle(at, _s.PaletteRadius - paint.StrokeWidth / 2, paint);
            }
            paint.Style = SKPaintStyle.Fill;

            if (!complete) CountBadge(canvas, at, unit, T.CellsLeft(color, t));
        }
    }

    /// <summary>
    /// How many cells of the colour are left, on a small badge at the button's top right; a little larger than the
    /// board's, so its digits stay readable at the clip's size.
    /// </summary>
    private void CountBadge(SKCanvas canvas, SKPoint button, float unit, int left)
    {
        // The offset is 41.8 units to the right and up, about 12 pixels on a full-size button.
        var centre = new SKPoint(button.X + 0.36f * ButtonUnits * unit, button.Y - 0.36f * ButtonUnits * unit);
        var badge = SKRect.Create(centre.X - 34 * unit, centre.Y - 21 * unit, 68 * unit, 42 * unit);
        float corner = 16 * unit;
        using var paint = new SKPaint { IsAntialias = true, Color = Paper };
        canvas.DrawRoundRect(badge, corner, corner, paint);
        paint.Color = Line;
        canvas.DrawRoundRect(badge, corner, corner, paint);
        using var font = UiFont(31 * unit);
        paint.Color = Ink;
        CenteredText(canvas, left.ToString(), centre.X, centre.Y - unit, font, paint);
    }

    private void DrawPointer(SKCanvas canvas, double t)
    {
        foreach (var (at, age) in _s.RipplesAt(t))
        {
            double u = age / 0.5;
            using var ring = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 2.5f,
                Color = Touch.WithAlpha((byte)(200 * (1 - u))),
            };
            canvas.DrawCircle(at, (float)(5 + 17 * Ease.Out(u)), ring);
        }

        var spread = T.PinchSpreadAt(t);
        if (spread is double d)
        {
            // The wheel turns away from the player: a mouse badge by the pointer with chevrons rising off it.
            byte a = (byte)(255 * T.PinchAlpha(t));
            var f = _s.ZoomFocusScreen;
            var badge = new SKPoint(f.X + 30, f.Y + 26);
            using var badgeFill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(a) };
            using var badgeRim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Ink.WithAlpha(a) };
            canvas.DrawCircle(badge, 14, badgeFill);
            canvas.DrawCircle(badge, 14, badgeRim);
            DrawIcon(canvas, Icons.ComputerMouse, badge.X, badge.Y, 15, Ink.WithAlpha(a));
            double phase = (d - 12) / 34 * 3 % 1;
            using var chevron = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 2.2f,
                StrokeCap = SKStrokeCap.Round,
                StrokeJoin = SKStrokeJoin.Round,
                Color = Touch.WithAlpha((byte)(a * (1 - phase))),
            };
            float y = badge.Y - 18 - (float)(8 * phase);
            canvas.DrawLine(badge.X - 5, y + 3, badge.X, y - 2, chevron);
            canvas.DrawLine(badge.X, y - 2, badge.X + 5, y + 3, chevron);
        }

        if (T.PanningAt(t))
        {
            // The right button held: the mouse badge with its right button lit, beside the dragging pointer.
            var at = _s.PointerAt(t);
            var badge = new SKPoint(at.X + 30, at.Y + 26);
            using var badgeFill = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var badgeRim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = Ink };
            canvas.DrawCircle(badge, 14, badgeFill);
            canvas.DrawCircle(badge, 14, badgeRim);
            DrawIcon(canvas, Icons.ComputerMouse, badge.X, badge.Y, 15, Ink);
            using var lit = new SKPaint { IsAntialias = true, Color = Touch };
            canvas.DrawRect(SKRect.Create(badge.X + 0.5f, badge.Y - 7.5f, 4, 5.5f), lit);
        }

        double alpha = T.HandAlpha(t);
        if (alpha <= 0) return;
        var tip = _s.PointerAt(t);
        bool pressed = T.PressedAt(t);
        if (pressed)
        {
            using var touch = new SKPaint { IsAntialias = true, Color = Touch.WithAlpha((byte)(90 * alpha)) };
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

    /// <summary>A round white button of the top bar with its icon.</summary>
    private void RoundButton(SKCanvas canvas, SKPoint at, int icon, float iconSize)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Paper };
        canvas.DrawCircle(at, _s.TopButtonRadius, paint);
        DrawIcon(canvas, icon, at.X, at.Y, iconSize, Ink);
    }

    /// <summary>A tool of the row above the palette: a white rounded button with its icon and caption.</summary>
    private void ToolButton(SKCanvas canvas, SKRect rect, double t)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = _s.ButtonPressed(rect, t) ? new SKColor(0xE0, 0xE0, 0xE0) : Paper };
        float corner = rect.Height * 0.4f;
        canvas.DrawRoundRect(rect, corner, corner, paint);
    }

    /// <summary>
    /// The caller owns the font and must dispose it. Subpixel placement lets text move smoothly as
    /// the palette buttons change size.
    /// </summary>
    private SKFont UiFont(float size) => new(_ui, size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    private void DrawIcon(SKCanvas canvas, int codepoint, float cx, float cy, float size, SKColor color)
    {
        using var font = new SKFont(_icons, size);
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        // ConvertFromUtf32 gives a surrogate pair for codepoints above 0xFFFF, which a cast to
        // char would cut short.
        CenteredText(canvas, char.ConvertFromUtf32(codepoint), cx, cy, font, paint);
    }

    /// <summary>Centres the ink of the text (not its advance box) on the point, so digits and icons sit in the middle.</summary>
    private static void CenteredText(SKCanvas canvas, string text, float cx, float cy, SKFont font, SKPaint paint)
    {
        // The bounds are relative to the start of the baseline, with y pointing down. Ink from -10
        // to 0 has MidY = -5, so the baseline goes 5 pixels below cy and the ink ends up centred
        // on it.
        font.MeasureText(text, out var bounds, paint);
        canvas.DrawText(text, cx - bounds.MidX, cy - bounds.MidY, SKTextAlign.Left, font, paint);
    }

    /// <summary>The board's rule for a button's number: black on light colours, white on dark ones.</summary>
    private static double Brightness(SKColor c) => (0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue) / 255.0;

    /// <summary>
    /// u = 0 gives a and u = 1 gives b; it is not clamped, so callers must stay within that range.
    /// The casts drop the fraction: washing a red of 143 with white at 0.55 gives 204.6, stored as
    /// 204.
    /// </summary>
    private static SKColor Blend(SKColor a, SKColor b, double u) => new(
        (byte)(a.Red + (b.Red - a.Red) * u), (byte)(a.Green + (b.Green - a.Green) * u),
        (byte)(a.Blue + (b.Blue - a.Blue) * u), (byte)(a.Alpha + (b.Alpha - a.Alpha) * u));
}
