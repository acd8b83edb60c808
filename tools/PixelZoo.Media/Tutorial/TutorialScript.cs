using SkiaSharp;

namespace PixelZoo.Media.Tutorial;

/// <summary>
/// Where the picture sits on screen: the picture point at the middle of the board's area (<paramref name="Middle"/>)
/// and pixels per cell.
/// </summary>
public readonly record struct BoardView(double CenterX, double CenterY, double CellPx, SKPoint Middle)
{
    public SKPoint ToScreen(double px, double py) => new(
        (float)(Middle.X + (px - CenterX) * CellPx),
        (float)(Middle.Y + (py - CenterY) * CellPx));

    public SKPoint CellCenter(int row, int col) => ToScreen(col + 0.5, row + 0.5);
}

/// <summary>
/// What happens when in the tutorial clip: click a cell, drag along a row, pick another colour,
/// turn the wheel to zoom, drag the picture with the right button, ask for a hint, fill the colour, zoom back out, then melt back to the first frame.
/// Each layout draws it in its own frame (<see cref="TutorialLayout"/>): the tall board's or the wide board's.
/// Everything is a pure function of time so any frame can be drawn on its own.
/// </summary>
public sealed class TutorialScript
{
    public const double Duration = 13.0;
    public const double CrossfadeStart = 12.4;

    public TutorialLayout Layout { get; }

    public TutorialScript(TutorialLayout layout)
    {
        Layout = layout;
        Overview = new(4, 4, 24, new SKPoint(Board.MidX, Board.MidY));
        Path = BuildPath();
    }

    public int Width => Layout.Width;
    public int Height => Layout.Height;
    public SKRect TopBar => Layout.TopBar;
    public SKRect Board => Layout.Board;
    public SKRect ToolsRow => Layout.ToolsRow;
    public SKRect PaletteArea => Layout.PaletteArea;

    public float TopButtonRadius => Layout.TopButtonRadius;
    public SKPoint BackButton => Layout.BackButton;
    public SKPoint HomeButton => Layout.HomeButton;
    public SKPoint HelpButton => Layout.HelpButton;
    public SKPoint EyeButton => Layout.EyeButton;
    public SKRect ProgressTrack => Layout.ProgressTrack;

    /// <summary>The tools row's buttons with the string table's key of each one's word.</summary>
    public (SKRect Button, string Key)[] ToolButtons => [(HintButton, "board.hint"), (FillButton, "board.fill"), (ResetButton, "board.reset")];

    /// <summary>The size of a tool button's icon and word, as a share of the button's height.</summary>
    public const float ToolTextShare = 0.42f;

    public SKRect HintButton => Tool(-1);
    public SKRect FillButton => Tool(0);
    public SKRect ResetButton => Tool(1);
    private SKRect Tool(int step)
    {
        var (centre, size) = (Layout.ToolsCentre, Layout.ToolSize);
        return SKRect.Create(centre.X + step * Layout.ToolPitch - size.Width / 2, centre.Y - size.Height / 2, size.Width, size.Height);
    }

    public float PaletteRadius => Layout.PaletteRadius;
    /// <summary>The selected colour's button is drawn this much smaller, inside a ring the size it had.</summary>
    public const float SelectedScale = 0.85f;

    /// <summary>The palette in rows of equal length, each row centred, as the board lays it out.</summary>
    public SKPoint PaletteButton(int color)
    {
        int perRow = Layout.PalettePerRow, row = color / perRow, col = color % perRow;
        int inRow = Math.Min(perRow, TutorialPicture.ColorCount - row * perRow);
        return new(Layout.PaletteCentre.X + (col - (inRow - 1) / 2f) * Layout.PalettePitch,
            Layout.PaletteCentre.Y + row * Layout.PalettePitch);
    }

    // The first colour (selected when the board opens) is painted by hand, the second by hint and fill;
    // once it is done the board moves on to the next colour with cells left.
    public const int FirstColor = 0;
    public const int SecondColor = 2;
    public const int NextColor = 3;
    public static readonly (int Row, int Col) TapCell = (3, 0);
    public const int DragRow = 0, DragFrom = 1, DragTo = 6;

    /// <summary>The hint goes to the first cell of the colour left in the board's scan order.</summary>
    public static readonly (int Row, int Col) HintCell =
        TutorialPicture.ScanOrder().First(c => TutorialPicture.ColorAt(c.Row, c.Col) == SecondColor);

    public const double TapPress = 1.2, TapRelease = 1.45;
    public const double DragPress = 2.1, DragStart = 2.2, DragEnd = 3.6;
    public const double SelectPress = 4.3, SelectAt = 4.4, SelectRelease = 4.55;
    public const double ZoomStart = 5.3, ZoomEnd = 6.6;
    /// <summary>Zoomed in, the right button drags the picture a cell to the right.</summary>
    public const double PanStart = 6.7, PanEnd = 7.1;
    public const double HintPress = 7.5, HintRelease = 7.7, GlideStart = 7.8, GlideEnd = 8.8;
    public const double BucketPress = 9.55, BucketRelease = 9.75;
    public const double OutStart = 10.8, OutEnd = 11.8;
    public const double FillTime = 0.22;
    public const double SelectTime = 0.15;

    /// <summary>The whole picture in the middle of the board's area, with room around it as the board opens.</summary>
    public BoardView Overview { get; }
    public const double ZoomCellPx = 54;
    private static readonly (double X, double Y) ZoomFocus = (5.5, 3.5);

    /// <summary>The picture's place on screen at the start view.</summary>
    public SKRect Viewport
    {
        get
        {
            var tl = Overview.ToScreen(0, 0);
            var br = Overview.ToScreen(TutorialPicture.Size, TutorialPicture.Size);
            return new SKRect(tl.X, tl.Y, br.X, br.Y);
        }
    }

    public SKPoint Rest => Layout.Rest;

    /// <summary>Buttons are tapped a little off-centre so the finger does not hide the icon being pressed.</summary>
    public static SKPoint TapSpot(SKRect button) => new(button.MidX + 14, button.MidY + 4);

    private BoardView Zoomed => AnchoredZoom(ZoomCellPx);
    /// <summary>Where the right-drag leaves the view: the picture one cell further right.</summary>
    private BoardView Panned => Clamp(Zoomed with { CenterX = Zoomed.CenterX - PanCells });
    public const double PanCells = 1;

    /// <summary>The right button is down, dragging the picture.</summary>
    public static bool PanningAt(double t) => t >= PanStart && t < PanEnd;
    private BoardView Hinted => Clamp(Overview with { CenterX = HintCell.Col + 0.5, CenterY = HintCell.Row + 0.5, CellPx = ZoomCellPx });

    public SKPoint ZoomFocusScreen => Overview.ToScreen(ZoomFocus.X, ZoomFocus.Y);

    /// <summary>Zoom that keeps the picture point under the fingers where it is.</summary>
    private BoardView AnchoredZoom(double cellPx)
    {
        double k = Overview.CellPx / cellPx;
        return Clamp(Overview with
        {
            CenterX = ZoomFocus.X - (ZoomFocus.X - Overview.CenterX) * k,
            CenterY = ZoomFocus.Y - (ZoomFocus.Y - Overview.CenterY) * k,
            CellPx = cellPx,
        });
    }

    /// <summary>
    /// Along each side, a picture larger than the board's area covers it and one smaller sits in its middle,
    /// so the picture is never panned out of sight.
    /// </summary>
    private BoardView Clamp(BoardView v) => v with
    {
        CenterX = ClampAxis(v.CenterX, Board.Width / 2 / v.CellPx),
        CenterY = ClampAxis(v.CenterY, Board.Height / 2 / v.CellPx),
    };

    private static double ClampAxis(double centre, double half)
    {
        double lo = half, hi = TutorialPicture.Size - half;
        return lo > hi ? TutorialPicture.Size / 2.0 : Math.Clamp(centre, lo, hi);
    }

    public BoardView ViewAt(double t)
    {
        if (t < ZoomStart) return Overview;
        if (t < ZoomEnd)
        {
            double u = Ease.InOut((t - ZoomStart) / (ZoomEnd - ZoomStart));
            return AnchoredZoom(Lerp(Overview.CellPx, ZoomCellPx, u));
        }
        if (t < PanStart) return Zoomed;
        // The picture stays under the pointer as it drags.
        if (t < PanEnd) return Mix(Zoomed, Panned, (t - PanStart) / (PanEnd - PanStart));
        if (t < GlideStart) return Panned;
        if (t < GlideEnd) return Mix(Panned, Hinted, Ease.InOut((t - GlideStart) / (GlideEnd - GlideStart)));
        if (t < OutStart) return Hinted;
        if (t < OutEnd) return Mix(Hinted, Overview, Ease.InOut((t - OutStart) / (OutEnd - OutStart)));
        return Overview;
    }

    /// <summary>A glide between two views, held within the pan limits all the way (a straight mix can pass them).</summary>
    private BoardView Mix(BoardView a, BoardView b, double u) =>
        Clamp(new(Lerp(a.CenterX, b.CenterX, u), Lerp(a.CenterY, b.CenterY, u), Lerp(a.CellPx, b.CellPx, u), a.Middle));

    public static int SelectedColorAt(double t) => t < SelectAt ? FirstColor : t < NextSelectAt ? SecondColor : NextColor;

    /// <summary>How far each button has sunk into its selected size: 0 full size, 1 selected.</summary>
    public static double SelectionAt(int color, double t)
    {
        double Change(double at, int from, int to)
        {
            double u = Math.Clamp((t - at) / SelectTime, 0, 1);
            return color == to ? u : color == from ? 1 - u : 0;
        }
        if (t < SelectAt) return color == FirstColor ? 1 : 0;
        if (t < NextSelectAt) return Change(SelectAt, FirstColor, SecondColor);
        return Change(NextSelectAt, SecondColor, NextColor);
    }

    /// <summary>When each cell gets painted in the clip (cells never painted are absent).</summary>
    public static IReadOnlyDictionary<(int Row, int Col), double> FillTimes { get; } = BuildFillTimes();

    /// <summary>When the fill's last cell is in and the board selects the next colour.</summary>
    public static double NextSelectAt { get; } = FillTimesOf(SecondColor).Max() + FillTime;

    private static IEnumerable<double> FillTimesOf(int color) =>
        FillTimes.Where(f => TutorialPicture.ColorAt(f.Key.Row, f.Key.Col) == color).Select(f => f.Value);

    private static Dictionary<(int, int), double> BuildFillTimes()
    {
        var fills = new Dictionary<(int, int), double> { [TapCell] = TapPress + 0.08 };
        fills[(DragRow, DragFrom)] = DragPress + 0.08;
        for (int c = DragFrom + 1; c <= DragTo; c++)
            fills[(DragRow, c)] = DragStart + (DragEnd - DragStart) * (c - DragFrom) / (DragTo - DragFrom);
        // The fill pours from the hinted cell outwards.
        foreach (var (r, c) in TutorialPicture.Cells())
        {
            if (TutorialPicture.ColorAt(r, c) != SecondColor) continue;
            double d = Math.Sqrt((r - HintCell.Row) * (r - HintCell.Row) + (c - HintCell.Col) * (c - HintCell.Col));
            fills[(r, c)] = BucketRelease + 0.05 + d * 0.07;
        }
        return fills;
    }

    /// <summary>0 = unpainted, 1 = fully painted; in between the colour is growing in.</summary>
    public static double FillProgress(int row, int col, double t) =>
        FillTimes.TryGetValue((row, col), out double at) ? Math.Clamp((t - at) / FillTime, 0, 1) : 0;

    /// <summary>Painted as the board counts it: from the moment the colour starts to grow in.</summary>
    public static bool IsPainted(int row, int col, double t) => FillTimes.TryGetValue((row, col), out double at) && t >= at;

    /// <summary>The count on a colour's button: its cells not painted yet.</summary>
    public static int CellsLeft(int color, double t) =>
        TutorialPicture.Cells().Count(c => TutorialPicture.ColorAt(c.Row, c.Col) == color && !IsPainted(c.Row, c.Col, t));

    public static bool ColorComplete(int color, double t) => CellsLeft(color, t) == 0;

    /// <summary>The share of cells painted, as the top bar's progress bar shows it.</summary>
    public static double PaintedFraction(double t) =>
        TutorialPicture.Cells().Count(c => IsPainted(c.Row, c.Col, t)) / (double)(TutorialPicture.Size * TutorialPicture.Size);

    /// <summary>The progress bar's label: whole percents, rounded down as the board shows them.</summary>
    public static int PercentAt(double t) => (int)Math.Floor(PaintedFraction(t) * 100 + 1e-9);

    private readonly record struct Waypoint(double Time, SKPoint At, bool Linear = false);

    private readonly Waypoint[] Path;

    private Waypoint[] BuildPath()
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
            new(ZoomStart - 0.1, focus), new(PanStart, focus),
            new(PanEnd, focus + new SKPoint((float)(PanCells * ZoomCellPx), 0), Linear: true),
            new(HintPress, TapSpot(HintButton)), new(GlideEnd + 0.1, TapSpot(HintButton)),
            new(BucketPress, TapSpot(FillButton)), new(OutStart + 0.1, TapSpot(FillButton)),
            new(OutEnd, Rest), new(Duration, Rest),
        ];
    }

    public SKPoint PointerAt(double t)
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
    public IEnumerable<(SKPoint At, double Age)> RipplesAt(double t)
    {
        const double life = 0.5;
        foreach (var (down, _) in Presses)
            if (t >= down && t < down + life) yield return (PointerAt(down), t - down);
    }

    /// <summary>The pointer's opacity: the mouse stays in sight throughout, over the picture while the wheel zooms.</summary>
    public static double HandAlpha(double t) => 1;

    /// <summary>How far the wheel has turned while zooming in (12 to 46, for the badge's beat), or null when not zooming.</summary>
    public static double? PinchSpreadAt(double t)
    {
        if (t < ZoomStart - 0.1 || t > ZoomEnd + 0.1) return null;
        double u = Ease.InOut(Math.Clamp((t - ZoomStart) / (ZoomEnd - ZoomStart), 0, 1));
        return Lerp(12, 46, u);
    }

    public static double PinchAlpha(double t) =>
        t < ZoomStart ? Math.Clamp((t - (ZoomStart - 0.1)) / 0.1, 0, 1)
        : t > ZoomEnd ? Math.Clamp((ZoomEnd + 0.1 - t) / 0.1, 0, 1) : 1;

    /// <summary>
    /// The ring over the hinted cell: how visible it is (0 = hidden) and its size, which beats as the board's does,
    /// from the press until the cell is painted.
    /// </summary>
    public static (double Alpha, double Beat) HintMarker(double t)
    {
        double start = HintPress, end = FillTimes[HintCell];
        if (t < start || t > end) return (0, 1);
        double appear = Math.Clamp((t - start) / 0.2, 0, 1);
        return (appear, 1 + 0.22 * Math.Sin((t - start) * 1.6 * Math.PI * 2));
    }

    /// <summary>The hinted cell shows its own colour faintly from the press until it is painted.</summary>
    public static bool HintTinted(int row, int col, double t) =>
        (row, col) == HintCell && t >= HintPress && !IsPainted(row, col, t);

    public bool ButtonPressed(SKRect button, double t) => PressedAt(t) && button.Contains(PointerAt(t));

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
