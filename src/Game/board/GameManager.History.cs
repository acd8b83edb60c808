using PixelZoo.Game.Audio;
using PixelZoo.Game.Model;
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
        if (step != null) Apply(model.Unpaint(step.Cells), ChangeSource.Undo);
    }

    /// <summary>Redoes the last undone step, exactly as it was painted.</summary>
    public void redo()
    {
        MusicManager.Play(Sfx.Click);
        if (!IsReady || model == null) return;
        EndHeldStroke();
        var step = history.TakeRedo();
        if (step != null) Apply(model.Paint(step.Cells), ChangeSource.Redo);
    }

    /// <summary>The number field a cell shows, or -1 for a blank one.</summary>
    internal int NumberField(int cell) => NumberFieldOf(cell);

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
    internal bool LoadHistory(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> progressFile)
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
