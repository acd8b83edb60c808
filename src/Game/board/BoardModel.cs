namespace PixelZoo.Game.Board;

/// <summary>
/// The board's state without its textures: each cell's colour number, which cells are painted, the cells left per
/// colour (the very lists the board calls <c>mapping</c>), and one change operation that paints a set of cells and says
/// which it painted. Undo, redo and the replay read these changes, never the texels.
/// </summary>
public sealed class BoardModel
{
    public const int Background = -1;

    public int Width { get; }
    public int Height { get; }
    /// <summary>For each colour number, its unpainted cells in index order (a fresh scan's order).</summary>
    public List<List<int>> Remaining { get; }

    private readonly int[] colour;
    private readonly bool[] painted;
    // Whether the cell's number label holds its number: unpainted at the scan, or brought back by an undo since.
    private readonly bool[] numbered;

    public BoardModel(int width, int height, List<List<int>> remaining)
    {
        Width = width;
        Height = height;
        Remaining = remaining;
        colour = new int[width * height];
        Array.Fill(colour, Background);
        painted = new bool[width * height];
        numbered = new bool[width * height];
    }

    public int CellCount => colour.Length;
    /// <summary>Cells of the picture, background not counted.</summary>
    public int Cells { get; private set; }
    public int PaintedCells { get; private set; }

    public int ColourOf(int cell) => colour[cell];
    public bool IsPainted(int cell) => painted[cell];
    public bool IsCell(int cell) => (uint)cell < (uint)colour.Length && colour[cell] != Background;
    public bool HasNumber(int cell) => numbered[cell];

    /// <summary>What the scan found at a cell; the scan itself puts unpainted cells on their colour's list.</summary>
    public void Record(int cell, int colourNumber, bool isPainted)
    {
        colour[cell] = colourNumber;
        painted[cell] = isPainted;
        numbered[cell] = !isPainted;
        Cells++;
        if (isPainted) PaintedCells++;
    }

    /// <summary>Paints those of <paramref name="cells"/> that are unpainted cells, in that order; returns them.</summary>
    public BoardChange Paint(IEnumerable<int> cells)
    {
        var change = new BoardChange();
        foreach (int i in cells)
        {
            if (!IsCell(i) || painted[i]) continue;
            painted[i] = true;
            PaintedCells++;
            Remaining[colour[i]].Remove(i);
            change.Cells.Add(i);
        }
        return change;
    }

    /// <summary>Paints one cell if it is an unpainted cell of the picture; false otherwise.</summary>
    public bool PaintOne(int i)
    {
        if (!IsCell(i) || painted[i]) return false;
        painted[i] = true;
        PaintedCells++;
        Remaining[colour[i]].Remove(i);
        return true;
    }

    /// <summary>Paints every cell left of a colour at once, from the end of its list back, as the paint bucket does.</summary>
    public BoardChange PaintAll(int colourNumber)
    {
        var list = Remaining[colourNumber];
        var change = new BoardChange();
        for (int k = list.Count - 1; k >= 0; k--)
        {
            int i = list[k];
            painted[i] = true;
            change.Cells.Add(i);
        }
        PaintedCells += list.Count;
        list.Clear();
        return change;
    }

    /// <summary>Takes a change back: its cells unpainted, each back on its colour's list where a fresh scan puts it.</summary>
    public void Unpaint(BoardChange change)
    {
        foreach (int i in change.Cells)
        {
            if (!IsCell(i) || !painted[i]) continue;
            painted[i] = false;
            numbered[i] = true;
            PaintedCells--;
            var list = Remaining[colour[i]];
            int at = list.BinarySearch(i);
            if (at < 0) list.Insert(~at, i);
        }
    }

    /// <summary>The cells of the picture in reading order (top row first, left to right).</summary>
    public IEnumerable<int> ReadingOrder()
    {
        for (int y = Height - 1; y >= 0; y--)
            for (int x = 0; x < Width; x++)
                if (colour[y * Width + x] != Background) yield return y * Width + x;
    }
}

/// <summary>One change of the board: the cells it painted, in the order they were painted.</summary>
public sealed class BoardChange(int room = 0)
{
    public readonly List<int> Cells = new(room);
    public bool IsEmpty => Cells.Count == 0;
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
