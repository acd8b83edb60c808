using SkiaSharp;

namespace PixelZoo.Media.Tutorial;

/// <summary>Where the picture sits on screen: the picture point at the viewport centre and pixels per cell.</summary>
public readonly record struct BoardView(double CenterX, double CenterY, double CellPx)
{
    public SKPoint ToScreen(double px, double py) => new(
        (float)(TutorialScript.Viewport.MidX + (px - CenterX) * CellPx),
        (float)(TutorialScript.Viewport.MidY + (py - CenterY) * CellPx));

    public SKPoint CellCenter(int row, int col) => ToScreen(col + 0.5, row + 0.5);
}

/// <summary>
/// What happens when in the tutorial clip: tap a cell, drag along a row, pick another colour,
/// pinch to zoom, ask for a hint, pour the bucket, zoom back out, then melt back to the first frame.
/// Everything is a pure function of time so any frame can be drawn on its own.
/// </summary>
public static class TutorialScript
{
    public const double Duration = 13.0;
    public const double CrossfadeStart = 12.4;

    public const int Width = 240;
    public const int Height = 320;
    public static readonly SKRect Viewport = new(12, 48, 228, 264);
    public static readonly SKPoint HintButton = new(180, 21);
    public static readonly SKPoint BucketButton = new(216, 21);
    public static readonly SKPoint BackButton = new(22, 21);
    public const float PaletteY = 291;

    public static SKPoint PaletteButton(int color) => new(42 + (color - 1) * 52, PaletteY);

    // The first colour is painted by hand, the second by hint and bucket.
    public const int FirstColor = 1;
    public const int SecondColor = 2;
    public static readonly (int Row, int Col) TapCell = (2, 1);
    public const int DragRow = 5, DragFrom = 1, DragTo = 6;
    public static readonly (int Row, int Col) HintCell = (6, 0);

    public const double TapPress = 1.2, TapRelease = 1.45;
    public const double DragPress = 2.1, DragStart = 2.2, DragEnd = 3.6;
    public const double SelectPress = 4.3, SelectAt = 4.4, SelectRelease = 4.55;
    public const double ZoomStart = 5.3, ZoomEnd = 6.6;
    public const double HintPress = 7.5, HintRelease = 7.7, GlideStart = 7.8, GlideEnd = 8.8;
    public const double BucketPress = 9.55, BucketRelease = 9.75;
    public const double OutStart = 10.8, OutEnd = 11.8;
    public const double FillTime = 0.22;

    public static readonly BoardView Overview = new(4, 4, 27);
    public const double ZoomCellPx = 54;
    private static readonly (double X, double Y) ZoomFocus = (5.5, 2.5);

    public static readonly SKPoint Rest = new(204, 238);

    /// <summary>Buttons are tapped a little off-centre so the finger does not hide the icon being pressed.</summary>
    public static SKPoint TapSpot(SKPoint button) => new(button.X + 6, button.Y + 7);

    private static BoardView Zoomed => AnchoredZoom(ZoomCellPx);
    private static BoardView Hinted => Clamp(new BoardView(HintCell.Col + 0.5, HintCell.Row + 0.5, ZoomCellPx));

    public static SKPoint ZoomFocusScreen => Overview.ToScreen(ZoomFocus.X, ZoomFocus.Y);

    /// <summary>Zoom that keeps the picture point under the fingers where it is.</summary>
    private static BoardView AnchoredZoom(double cellPx)
    {
        double k = Overview.CellPx / cellPx;
        return Clamp(new BoardView(
            ZoomFocus.X - (ZoomFocus.X - Overview.CenterX) * k,
            ZoomFocus.Y - (ZoomFocus.Y - Overview.CenterY) * k,
            cellPx));
    }

    /// <summary>Keeps the picture filling the viewport, as the game does when panning.</summary>
    private static BoardView Clamp(BoardView v)
    {
        double half = Viewport.Width / 2 / v.CellPx;
        double lo = half, hi = TutorialPicture.Size - half;
        if (lo > hi) return v with { CenterX = TutorialPicture.Size / 2.0, CenterY = TutorialPicture.Size / 2.0 };
        return v with { CenterX = Math.Clamp(v.CenterX, lo, hi), CenterY = Math.Clamp(v.CenterY, lo, hi) };
    }

    public static BoardView ViewAt(double t)
    {
        if (t < ZoomStart) return Overview;
        if (t < ZoomEnd)
        {
            double u = Ease.InOut((t - ZoomStart) / (ZoomEnd - ZoomStart));
            return AnchoredZoom(Lerp(Overview.CellPx, ZoomCellPx, u));
        }
        if (t < GlideStart) return Zoomed;
        if (t < GlideEnd) return Mix(Zoomed, Hinted, Ease.InOut((t - GlideStart) / (GlideEnd - GlideStart)));
        if (t < OutStart) return Hinted;
        if (t < OutEnd) return Mix(Hinted, Overview, Ease.InOut((t - OutStart) / (OutEnd - OutStart)));
        return Overview;
    }

    private static BoardView Mix(BoardView a, BoardView b, double u) =>
        new(Lerp(a.CenterX, b.CenterX, u), Lerp(a.CenterY, b.CenterY, u), Lerp(a.CellPx, b.CellPx, u));

    public static int SelectedColorAt(double t) => t < SelectAt ? FirstColor : SecondColor;

    /// <summary>When each cell gets painted in the clip (cells never painted are absent).</summary>
    public static IReadOnlyDictionary<(int Row, int Col), double> FillTimes { get; } = BuildFillTimes();

    private static Dictionary<(int, int), double> BuildFillTimes()
    {
        var fills = new Dictionary<(int, int), double> { [TapCell] = TapPress + 0.08 };
        fills[(DragRow, DragFrom)] = DragPress + 0.08;
        for (int c = DragFrom + 1; c <= DragTo; c++)
            fills[(DragRow, c)] = DragStart + (DragEnd - DragStart) * (c - DragFrom) / (DragTo - DragFrom);
        // The bucket pours from the hinted cell outwards.
        foreach (var (r, c) in TutorialPicture.Cells())
        {
            if (TutorialPicture.ColorAt(r, c) != SecondColor) continue;
            double d = Math.Sqrt((r - HintCell.Row) * (r - HintCell.Row) + (c - HintCell.Col) * (c - HintCell.Col));
            fills[(r, c)] = BucketRelease + 0.05 + d * 0.07;
        }
        return fills;
    }

    /// <summary>0 = grey, 1 = fully painted; in between the colour is growing in.</summary>
    public static double FillProgress(int row, int col, double t) =>
        FillTimes.TryGetValue((row, col), out double at) ? Math.Clamp((t - at) / FillTime, 0, 1) : 0;

    public static bool ColorComplete(int color, double t) =>
        TutorialPicture.Cells().Where(c => TutorialPicture.ColorAt(c.Row, c.Col) == color)
            .All(c => FillProgress(c.Row, c.Col, t) >= 1);

    public static double PaintedFraction(double t) =>
        TutorialPicture.Cells().Sum(c => FillProgress(c.Row, c.Col, t)) / (TutorialPicture.Size * TutorialPicture.Size);

    private readonly record struct Waypoint(double Time, SKPoint At, bool Linear = false);

    private static readonly Waypoint[] Path = BuildPath();

    private static Waypoint[] BuildPath()
    {
        var tap = Overview.CellCenter(TapCell.Row, TapCell.Col);
        var rowStart = Overview.CellCenter(DragRow, DragFrom);
        var rowEnd = Overview.CellCenter(DragRow, DragTo);
        var swatch = PaletteButton(SecondColor) + new SKPoint(5, -3);
        var focus = ZoomFocusScreen;
        return
        [
            new(0.0, Rest), new(0.5, Rest),
            new(TapPress, tap), new(TapRelease, tap),
            new(DragPress, rowStart), new(DragStart, rowStart),
            new(DragEnd, rowEnd, Linear: true), new(DragEnd + 0.1, rowEnd),
            new(SelectPress, swatch), new(SelectRelease, swatch),
            new(ZoomStart - 0.1, focus), new(ZoomEnd + 0.1, focus),
            new(HintPress, TapSpot(HintButton)), new(GlideEnd + 0.1, TapSpot(HintButton)),
            new(BucketPress, TapSpot(BucketButton)), new(OutStart + 0.1, TapSpot(BucketButton)),
            new(OutEnd, Rest), new(Duration, Rest),
        ];
    }

    public static SKPoint PointerAt(double t)
    {
        for (int i = 1; i < Path.Length; i++)
        {
            var (a, b) = (Path[i - 1], Path[i]);
            if (t > b.Time) continue;
            double u = Math.Clamp((t - a.Time) / (b.Time - a.Time), 0, 1);
            if (!b.Linear) u = Ease.InOut(u);
            return new SKPoint((float)Lerp(a.At.X, b.At.X, u), (float)Lerp(a.At.Y, b.At.Y, u));
        }
        return Path[^1].At;
    }

    private static readonly (double Down, double Up)[] Presses =
    [
        (TapPress, TapRelease), (DragPress, DragEnd + 0.1), (SelectPress, SelectRelease),
        (HintPress, HintRelease), (BucketPress, BucketRelease),
    ];

    public static bool PressedAt(double t) => Presses.Any(p => t >= p.Down && t < p.Up);

    /// <summary>Ripples: where and how long ago each press landed, while its ring is still visible.</summary>
    public static IEnumerable<(SKPoint At, double Age)> RipplesAt(double t)
    {
        const double life = 0.5;
        foreach (var (down, _) in Presses)
            if (t >= down && t < down + life) yield return (PointerAt(down), t - down);
    }

    /// <summary>Hand opacity: it steps aside while the two pinch fingers zoom.</summary>
    public static double HandAlpha(double t)
    {
        const double fade = 0.15;
        if (t < ZoomStart - fade || t > ZoomEnd + fade) return 1;
        if (t < ZoomStart) return (ZoomStart - t) / fade;
        if (t > ZoomEnd) return (t - ZoomEnd) / fade;
        return 0;
    }

    /// <summary>The two pinch fingers' spread in pixels, or null when not pinching.</summary>
    public static double? PinchSpreadAt(double t)
    {
        if (t < ZoomStart - 0.1 || t > ZoomEnd + 0.1) return null;
        double u = Ease.InOut(Math.Clamp((t - ZoomStart) / (ZoomEnd - ZoomStart), 0, 1));
        return Lerp(12, 46, u);
    }

    public static double PinchAlpha(double t) =>
        t < ZoomStart ? Math.Clamp((t - (ZoomStart - 0.1)) / 0.1, 0, 1)
        : t > ZoomEnd ? Math.Clamp((ZoomEnd + 0.1 - t) / 0.1, 0, 1) : 1;

    /// <summary>How strongly the hint bulb glows (0..1).</summary>
    public static double HintGlow(double t)
    {
        if (t < HintPress || t > GlideEnd + 0.3) return 0;
        if (t < HintPress + 0.1) return (t - HintPress) / 0.1;
        return Math.Clamp((GlideEnd + 0.3 - t) / 0.5, 0, 1);
    }

    /// <summary>Pulse of the ring marking the hinted cell (0 = hidden).</summary>
    public static double HintMarker(double t)
    {
        double start = GlideEnd - 0.2, end = FillTimes[HintCell];
        if (t < start || t > end) return 0;
        double appear = Math.Clamp((t - start) / 0.2, 0, 1);
        return appear * (0.65 + 0.35 * Math.Cos((t - start) * Math.PI * 2 * 1.6));
    }

    public static bool ButtonPressed(SKPoint button, double t) =>
        PressedAt(t) && SKPoint.Distance(PointerAt(t), button) < 15;

    public static double Lerp(double a, double b, double u) => a + (b - a) * u;
}

public static class Ease
{
    public static double InOut(double u)
    {
        u = Math.Clamp(u, 0, 1);
        return u * u * (3 - 2 * u);
    }

    public static double Out(double u)
    {
        u = Math.Clamp(u, 0, 1);
        return 1 - (1 - u) * (1 - u) * (1 - u);
    }
}
