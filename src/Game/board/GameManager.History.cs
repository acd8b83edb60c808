using PixelZoo.Game.Audio;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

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

    /// <summary>
    /// Takes back the history kept for this progress file. One that is damaged, cut short or of another picture is
    /// dropped, and the board plays on from the progress file alone; one of an older progress file (its last write
    /// failed) gives back the steps that still fit the board.
    /// </summary>
    public bool LoadHistory(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> progressFile)
    {
        history.Clear();
        if (model == null) return false;
        if (BoardFiles.ReadHistoryFile(bytes, progressFile, model, out var undo, out var redo) == BoardFiles.HistoryFit.Refused) return false;
        history.Undo.AddRange(undo);
        history.Redo.AddRange(redo);
        return true;
    }

    /// <summary>After a resume: the history of the progress file just decoded, if one is kept and fits.</summary>
    private void ResumeHistory(byte[] progressFile)
    {
        var bytes = Files.ReadHistory();
        if (bytes is { Length: > 0 }) LoadHistory(bytes, progressFile);
    }
}
