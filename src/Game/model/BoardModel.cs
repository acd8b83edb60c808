namespace PixelZoo.Game.Model;

/// <summary>
/// The board's state without its textures, made and owned here: each cell's colour number, which cells are painted,
/// and the cells left per colour (the very lists the board calls <c>mapping</c>). Every change of the board is one
/// operation here (paint a cell, paint a run, fill a colour, unpaint a step, resume) and returns a
/// <see cref="BoardChange"/> saying what it did, which the board then shows. Undo, redo and the replay read these
/// changes, never the texels.
/// </summary>
public sealed class BoardModel
{
    public const int Background = -1;

    public int Width { get; }
    public int Height { get; }
    /// <summary>For each colour number, its unpainted cells in index order (a fresh scan's order).</summary>
    public List<List<int>> Remaining { get; } = new();

    private readonly int[] colour;
    private readonly bool[] painted;
    // Whether the cell's number label holds its number: unpainted when the picture was opened, or unpainted since.
    private readonly bool[] numbered;

    public BoardModel(int width, int height)
    {
        Width = width;
        Height = height;
        colour = new int[width * height];
        Array.Fill(colour, Background);
        painted = new bool[width * height];
        numbered = new bool[width * height];
    }

    public int CellCount => colour.Length;
    /// <summary>Cells of the picture, background not counted.</summary>
    public int Cells { get; private set; }
    public int PaintedCells { get; private set; }
    public int CellsLeft => Cells - PaintedCells;
    public int Colours => Remaining.Count;
    /// <summary>No cell is left to paint (so also a picture of background alone).</summary>
    public bool IsFinished => PaintedCells == Cells;
    /// <summary>
    /// The share of the picture's cells painted, 0 to 1; a picture without cells counts as done. Counted from the
    /// cells left, as the bar and the saved share always were, so a share at a whole percent reads the same.
    /// </summary>
    public float Progress => Cells == 0 ? 1f : 1f - CellsLeft / (float)Cells;

    /// <summary>
    /// The whole percent shown for a share painted: a started picture never reads 0 % and an unfinished one never
    /// 100 %, so the first cell and the last one both show.
    /// </summary>
    public static int ShownPercent(float share) =>
        share <= 0f ? 0 : share >= 1f ? 100 : Math.Clamp((int)MathF.Floor(share * 100f), 1, 99);

    public int ColourOf(int cell) => colour[cell];
    public bool IsPainted(int cell) => painted[cell];
    public bool IsCell(int cell) => (uint)cell < (uint)colour.Length && colour[cell] != Background;
    public bool HasNumber(int cell) => numbered[cell];

    // ---- the scan ----

    /// <summary>A new colour met by the scan: its number, with an empty list of cells.</summary>
    public int AddColour()
    {
        Remaining.Add(new List<int>());
        return Remaining.Count - 1;
    }

    /// <summary>A cell of the picture met by the scan, unpainted, at the end of its colour's list.</summary>
    public void Record(int cell, int colourNumber)
    {
        colour[cell] = colourNumber;
        numbered[cell] = true;
        Cells++;
        Remaining[colourNumber].Add(cell);
    }

    /// <summary>
    /// The cells the progress file holds painted, painted as the picture opens: they show no number, and their colours
    /// are finished when nothing of them is left.
    /// </summary>
    public BoardChange Resume(IEnumerable<int> cells)
    {
        var change = new BoardChange();
        bool wasFinished = IsFinished;
        var touched = new bool[Remaining.Count];
        foreach (int i in cells)
        {
            if (!IsCell(i) || painted[i]) continue;
            painted[i] = true;
            numbered[i] = false;
            PaintedCells++;
            touched[colour[i]] = true;
            change.Cells.Add(i);
        }
        // The lists are filtered once each, not searched cell by cell: a large picture resumes whole.
        for (int c = 0; c < touched.Length; c++)
        {
            if (!touched[c]) continue;
            Remaining[c].RemoveAll(i => painted[i]);
            if (Remaining[c].Count == 0) change.Finished.Add(c);
        }
        change.PictureFinished = IsFinished && !wasFinished;
        return change;
    }

    // ---- play ----

    /// <summary>Paints one cell if it is an unpainted cell of the picture, of any colour.</summary>
    public BoardChange Paint(int cell)
    {
        var change = new BoardChange();
        Paint(cell, -1, change);
        return change;
    }

    /// <summary>Paints those of <paramref name="cells"/> that are unpainted cells, in that order (a redo, a run).</summary>
    public BoardChange Paint(IEnumerable<int> cells)
    {
        var change = new BoardChange();
        foreach (int i in cells) Paint(i, -1, change);
        return change;
    }

    /// <summary>
    /// Paints one cell into <paramref name="change"/> if it is an unpainted cell of colour <paramref name="only"/> (any
    /// colour when negative), as a tap or a frame of a stroke does; false when the cell is refused.
    /// </summary>
    public bool Paint(int cell, int only, BoardChange change)
    {
        if (!IsCell(cell) || painted[cell]) return false;
        int c = colour[cell];
        if (only >= 0 && c != only) return false;
        bool wasFinished = IsFinished;
        painted[cell] = true;
        PaintedCells++;
        var list = Remaining[c];
        list.Remove(cell);
        change.Cells.Add(cell);
        if (list.Count == 0) change.Finished.Add(c);
        if (IsFinished && !wasFinished) change.PictureFinished = true;
        return true;
    }

    /// <summary>
    /// Paints every cell left of a colour at once, from the end of its list back, as the paint bucket does. The colour
    /// is finished afterwards whatever was left of it, so it is always among the change's finished colours.
    /// </summary>
    public BoardChange Fill(int colourNumber)
    {
        var list = Remaining[colourNumber];
        var change = new BoardChange(list.Count);
        bool wasFinished = IsFinished;
        for (int k = list.Count - 1; k >= 0; k--)
        {
            int i = list[k];
            painted[i] = true;
            change.Cells.Add(i);
        }
        PaintedCells += list.Count;
        list.Clear();
        change.Finished.Add(colourNumber);
        change.PictureFinished = IsFinished && !wasFinished;
        return change;
    }

    /// <summary>
    /// Takes painted cells back (an undo): each unpainted, its number shown, and back on its colour's list where a
    /// fresh scan puts it. A colour that had nothing left is reopened.
    /// </summary>
    public BoardChange Unpaint(IEnumerable<int> cells)
    {
        var change = new BoardChange();
        bool wasFinished = IsFinished;
        foreach (int i in cells)
        {
            if (!IsCell(i) || !painted[i]) continue;
            painted[i] = false;
            if (!numbered[i]) change.NumbersBack.Add(i);
            numbered[i] = true;
            PaintedCells--;
            var list = Remaining[colour[i]];
            if (list.Count == 0) change.Reopened.Add(colour[i]);
            int at = list.BinarySearch(i);
            if (at < 0) list.Insert(~at, i);
            change.Unpainted.Add(i);
        }
        change.PictureReopened = wasFinished && !IsFinished;
        return change;
    }

    // ---- reading ----

    /// <summary>The cells of the picture in reading order (top row first, left to right).</summary>
    public IEnumerable<int> ReadingOrder()
    {
        for (int y = Height - 1; y >= 0; y--)
            for (int x = 0; x < Width; x++)
                if (colour[y * Width + x] != Background) yield return y * Width + x;
    }

    /// <summary>
    /// The painting again from a blank board, as the replay shows it: every painted cell in the order it was painted,
    /// first those the history no longer holds (painted before it was kept, or past its bound) in reading order, then
    /// every step's cells as they were painted. The board itself is not changed.
    /// </summary>
    public BoardChange Replay(BoardHistory history)
    {
        var inSteps = new bool[CellCount];
        foreach (var step in history.Undo)
            foreach (int i in step.Cells) inSteps[i] = true;
        var change = new BoardChange(PaintedCells);
        foreach (int i in ReadingOrder())
            if (painted[i] && !inSteps[i]) change.Cells.Add(i);
        foreach (var step in history.Undo)
            foreach (int i in step.Cells)
                if (painted[i]) change.Cells.Add(i);
        return change;
    }
}

/// <summary>
/// One change of the board, as the model made it: the cells it painted (in the order they were painted) and
/// unpainted, the colours it finished and reopened, and whether it finished or reopened the picture. A step of the
/// history is the cells a change painted.
/// </summary>
public sealed class BoardChange(int room = 0)
{
    public readonly List<int> Cells = new(room);
    // Made when first used: the history keeps thousands of changes that only ever painted.
    private List<int>? unpainted, numbersBack, finished, reopened;

    public List<int> Unpainted => unpainted ??= new();
    /// <summary>Unpainted cells whose number comes back to their label (painted when the picture was opened).</summary>
    public List<int> NumbersBack => numbersBack ??= new();
    /// <summary>Colours with nothing left after the change.</summary>
    public List<int> Finished => finished ??= new();
    /// <summary>Colours that had nothing left and have cells to paint again.</summary>
    public List<int> Reopened => reopened ??= new();
    public bool PictureFinished;
    public bool PictureReopened;

    public bool IsEmpty => Cells.Count == 0 && (unpainted?.Count ?? 0) == 0;

    /// <summary>Empties the change for the next frame of a stroke, which so allocates nothing.</summary>
    public void Clear()
    {
        Cells.Clear();
        unpainted?.Clear();
        numbersBack?.Clear();
        finished?.Clear();
        reopened?.Clear();
        PictureFinished = PictureReopened = false;
    }
}

/// <summary>
/// The steps that can be undone and redone. A tap, a whole drag stroke and a paint bucket fill are one step each;
/// a new step clears what could be redone. Only the last <see cref="MaxSteps"/> steps are kept.
/// </summary>
public sealed class BoardHistory
{
    public const int MaxSteps = 10_000;

    public readonly List<BoardChange> Undo = new();
    public readonly List<BoardChange> Redo = new();
    private BoardChange? open;

    public int UndoCount => Undo.Count;
    public int RedoCount => Redo.Count;

    /// <summary>Adds a finished change as one step.</summary>
    public void Add(BoardChange change)
    {
        if (change.IsEmpty) return;
        Push(change);
    }

    /// <summary>A one-cell step: a tap.</summary>
    public void AddOne(int cell)
    {
        var change = new BoardChange();
        change.Cells.Add(cell);
        Push(change);
    }

    /// <summary>
    /// A stroke begins: the cells it paints, frame after frame, join one step, which counts once it holds a cell.
    /// Room for <paramref name="room"/> cells is made now, so the stroke's frames allocate nothing.
    /// </summary>
    public void Open(int room)
    {
        open = new BoardChange(room);
        opened = false;
    }

    public bool IsOpen => open != null;

    /// <summary>A cell painted by the open stroke.</summary>
    public void Append(int cell)
    {
        if (open == null)
        {
            AddOne(cell);
            return;
        }
        open.Cells.Add(cell);
        if (opened) return;
        opened = true;
        Push(open);
    }

    /// <summary>The stroke has ended; the next change is a step of its own.</summary>
    public void Close() => open = null;

    private bool opened;

    public BoardChange? TakeUndo()
    {
        open = null;
        if (Undo.Count == 0) return null;
        var step = Undo[^1];
        Undo.RemoveAt(Undo.Count - 1);
        Redo.Add(step);
        return step;
    }

    public BoardChange? TakeRedo()
    {
        open = null;
        if (Redo.Count == 0) return null;
        var step = Redo[^1];
        Redo.RemoveAt(Redo.Count - 1);
        Undo.Add(step);
        return step;
    }

    public void Clear()
    {
        Undo.Clear();
        Redo.Clear();
        open = null;
    }

    private void Push(BoardChange change)
    {
        Redo.Clear();
        Undo.Add(change);
        if (Undo.Count > MaxSteps) Undo.RemoveRange(0, Undo.Count - MaxSteps);
    }
}
