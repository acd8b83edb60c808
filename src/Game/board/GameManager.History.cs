using System.Buffers.Binary;
using System.IO.Hashing;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>
/// Undo and redo over the board model's steps, and the history file kept beside the progress file so a mis-stroke
/// can still be undone after coming back another day.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Undoes the last step: its cells unpainted, their numbers and highlight back, the finish view left.</summary>
    public void undo()
    {
        MusicManager.Play(Sfx.Click);
        if (!IsReady || model == null) return;
        EndHeldStroke();
        var step = history.TakeUndo();
        if (step == null) return;
        bool wasComplete = isTextureComplete;
        int w = model.Width;
        var renumber = new HashSet<int>();
        var colours = new HashSet<int>();
        foreach (int i in step.Cells)
        {
            if (!model.IsPainted(i)) continue;
            if (!model.HasNumber(i)) renumber.Add(i / w);
            colours.Add(model.ColourOf(i));
        }
        var finished = colours.Where(c => mapping[c].Count == 0).ToList();
        foreach (int c in finished) MarkUnfinished(c);
        model.Unpaint(step);
        foreach (int i in step.Cells)
        {
            int x = i % w, y = i / w;
            colorColorTexture2D(x, y, Color.Clear, false);
            bool lit = currentColorButton != null && model.ColourOf(i) == currentIndex;
            highlightedTexture2D.SetPixel(x, y, lit ? highlightColor : Color.Clear);
        }
        foreach (int row in renumber) labels?.Rebuild(row, model.Height, NumberFieldOf);
        IsUserColorTheTexture = true;
        colorTexture2D.Apply();
        highlightedTexture2D.Apply();
        if (wasComplete) LeaveFinishView();
        // The step finished its colour and the selection moved on, or nothing is left selected: back to that colour.
        int back = step.Cells.Count > 0 ? model.ColourOf(step.Cells[0]) : -1;
        if (back >= 0 && (currentColorButton == null || currentList.Count == 0 || (finished.Contains(back) && back != currentIndex)))
        {
            unSlectPerviousColorNumbers();
            currentColorButton = colorButtonList.GetChild(back);
            selectcurrentColorNumbers();
        }
        RefreshProgress();
    }

    /// <summary>Redoes the last undone step, exactly as it was painted.</summary>
    public void redo()
    {
        MusicManager.Play(Sfx.Click);
        if (!IsReady || model == null) return;
        EndHeldStroke();
        var step = history.TakeRedo();
        if (step == null) return;
        int w = model.Width;
        var colours = new HashSet<int>();
        foreach (int i in step.Cells)
        {
            if (!model.PaintOne(i)) continue;
            int x = i % w, y = i / w;
            colorColorTexture2D(x, y, ColourKeys.Key(greyTexture2D.GetPixel(x, y)), true);
            highlightedTexture2D.SetPixel(x, y, Color.Clear);
            colours.Add(model.ColourOf(i));
        }
        IsUserColorTheTexture = true;
        colorTexture2D.Apply();
        highlightedTexture2D.Apply();
        RefreshProgress();
        foreach (int c in colours)
            if (mapping[c].Count == 0 && c != currentIndex) MarkFinished(colorButtonList.GetChild(c));
        if (currentColorButton != null && currentList.Count == 0 && !isTextureComplete)
        {
            MarkFinished(currentColorButton);
            isTextureCompletlyColor();
        }
    }

    /// <summary>The number field a cell shows, or -1 for a blank one.</summary>
    private int NumberFieldOf(int cell) => model != null && model.IsCell(cell) && model.HasNumber(cell) ? model.ColourOf(cell) : -1;

    /// <summary>Back from the finish view to painting, as after an undo of the last step.</summary>
    private void LeaveFinishView()
    {
        isTextureComplete = false;
        isDone = false;
        confeti?.SetActive(false);
        grid.SetActive(true);
        canvas.SetActive(true);
        setIconsVisibility(true);
    }

    // ---- the history file ----

    /// <summary>The history file beside the progress file: "List/c/mh.dat".</summary>
    public string HistoryFileName => fileName.Length >= 5 ? fileName[..^5] + "h.dat" : fileName + "h.dat";

    private static ReadOnlySpan<byte> HistoryMagic => "PZHIST01"u8;

    /// <summary>The most a history file may hold: a header, and for every cell of the largest picture its index.</summary>
    private const int MaxHistoryBytes = 64 + 65536 * 5 * 2 + 2 * BoardHistory.MaxSteps * 5;

    /// <summary>
    /// The history as bytes: the picture's size, the length and hash of the progress file it belongs to, the steps to
    /// undo and to redo (each its cell count and cells, as variable-length numbers), then a checksum of all that.
    /// </summary>
    public byte[] HistoryBytes(ReadOnlySpan<byte> progressFile)
    {
        var b = new List<byte>(64 + (history.UndoCount + history.RedoCount) * 4);
        b.AddRange(HistoryMagic.ToArray());
        Int(b, model?.Width ?? 0);
        Int(b, model?.Height ?? 0);
        Int(b, progressFile.Length);
        var hash = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(hash, XxHash64.HashToUInt64(progressFile));
        b.AddRange(hash);
        foreach (var steps in new[] { history.Undo, history.Redo })
        {
            Var(b, steps.Count);
            foreach (var step in steps)
            {
                Var(b, step.Cells.Count);
                foreach (int i in step.Cells) Var(b, i);
            }
        }
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(b.ToArray()));
        b.AddRange(crc);
        return b.ToArray();
    }

    /// <summary>
    /// Takes back the history kept for this progress file. One that is damaged, cut short, of another picture, or of
    /// another (older) progress file is dropped, and the board plays on from the progress file alone.
    /// </summary>
    public bool LoadHistory(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> progressFile)
    {
        history.Clear();
        if (model == null || bytes.Length < HistoryMagic.Length + 24 + 4 || bytes.Length > MaxHistoryBytes) return false;
        var body = bytes[..^4];
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) return false;
        if (!body.StartsWith(HistoryMagic)) return false;
        int at = HistoryMagic.Length;
        int width = BinaryPrimitives.ReadInt32LittleEndian(body[at..]), height = BinaryPrimitives.ReadInt32LittleEndian(body[(at + 4)..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(body[(at + 8)..]);
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(body[(at + 12)..]);
        at += 20;
        if (width != model.Width || height != model.Height) return false;
        if (length != progressFile.Length || hash != XxHash64.HashToUInt64(progressFile)) return false;
        var seen = new bool[model.CellCount];
        var lists = new[] { new List<BoardChange>(), new List<BoardChange>() };
        for (int s = 0; s < 2; s++)
        {
            if (!ReadVar(body, ref at, out int steps) || steps > BoardHistory.MaxSteps) return false;
            for (int k = 0; k < steps; k++)
            {
                if (!ReadVar(body, ref at, out int count) || count <= 0 || count > model.CellCount) return false;
                var step = new BoardChange(count);
                for (int c = 0; c < count; c++)
                {
                    // Steps to undo hold painted cells, steps to redo unpainted ones, and no cell is in two steps.
                    if (!ReadVar(body, ref at, out int i) || !model.IsCell(i) || seen[i] || model.IsPainted(i) != (s == 0)) return false;
                    seen[i] = true;
                    step.Cells.Add(i);
                }
                lists[s].Add(step);
            }
        }
        if (at != body.Length) return false;
        history.Undo.AddRange(lists[0]);
        history.Redo.AddRange(lists[1]);
        return true;
    }

    /// <summary>Writes the history beside the progress file just written; a history that cannot be kept is dropped.</summary>
    private void SaveHistory(byte[] progressFile)
    {
        var name = "List/" + Category + "/" + Model + "h.dat";
        if (history.UndoCount + history.RedoCount == 0)
        {
            Engine.Files.Delete(name);
            return;
        }
        // A failed write leaves an older history, which no longer matches the progress file and is dropped.
        Engine.Files.WriteAllBytes(name, HistoryBytes(progressFile));
    }

    /// <summary>After a resume: the history of the progress file just decoded, if one is kept and matches.</summary>
    private void ResumeHistory(byte[] progressFile)
    {
        var bytes = Engine.Files.ReadAllBytes(HistoryFileName, MaxHistoryBytes);
        if (bytes is { Length: > 0 }) LoadHistory(bytes, progressFile);
    }

    private static void Int(List<byte> b, int v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        foreach (var x in s) b.Add(x);
    }

    private static void Var(List<byte> b, int v)
    {
        uint u = (uint)v;
        while (u >= 0x80)
        {
            b.Add((byte)(u | 0x80));
            u >>= 7;
        }
        b.Add((byte)u);
    }

    private static bool ReadVar(ReadOnlySpan<byte> s, ref int at, out int value)
    {
        value = 0;
        uint u = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= s.Length) return false;
            byte b = s[at++];
            u |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                if (u > int.MaxValue) return false;
                value = (int)u;
                return true;
            }
        }
        return false;
    }
}
