using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The board's keys: 0–9 (Shift+0–9 for colours 10–19) and Tab / Shift+Tab pick a colour as its button would, H hint, B paint bucket, R reset,
/// P preview (and back from it), + and − zoom by one wheel notch. They act only where their buttons could be pressed;
/// Ctrl+Z and Ctrl+Shift+Z / Ctrl+Y undo and redo wherever the board has been read.
/// </summary>
public sealed class BoardShortcuts(GameManager board)
{
    public void Step()
    {
        var input = board.Engine.Input;
        if (input.CtrlHeld)
        {
            // Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y redo, in the finish view too (its buttons are hidden there, and
            // an undo of the last cell goes back to painting); with Ctrl held no other key acts.
            if (board.model == null || board.IsReplaying) return;
            if (input.GetKeyDown(Key.Z)) { if (input.ShiftHeld) board.redo(); else board.undo(); }
            if (input.GetKeyDown(Key.Y)) board.redo();
            return;
        }
        if (!CanPaint)
        {
            if (input.GetKeyDown(Key.P) && board.isDone) board.back();
            return;
        }
        for (int d = 0; d <= 9; d++)
            if (input.GetKeyDown(KeyNames.Digit(d))) SelectColour(input.ShiftHeld ? 10 + d : d);
        if (input.GetKeyDown(Key.Tab)) SelectColour(Step(input.ShiftHeld ? -1 : 1));
        if (input.GetKeyDown(Key.H)) board.hint(Timings.HintSeconds);
        if (input.GetKeyDown(Key.B)) board.paintbucket();
        if (input.GetKeyDown(Key.R)) board.resetButtonClick(Timings.ResetSeconds);
        if (input.GetKeyDown(Key.P)) board.done(true);
        if (input.GetKeyDown(Key.Plus)) Zoom(1);
        if (input.GetKeyDown(Key.Minus)) Zoom(-1);
    }

    /// <summary>The painting view is up: scanned, no question open, not in the finish view.</summary>
    private bool CanPaint =>
        board.currentColorButton != null && !board.IsAskingToResume && board.colorButtonList.ActiveInHierarchy;

    private int Step(int by)
    {
        int n = board.colorButtonList.ChildCount;
        return ((board.currentIndex + by) % n + n) % n;
    }

    private void SelectColour(int n)
    {
        if (n < 0 || n >= board.colorButtonList.ChildCount) return;
        board.SelectColorButton(board.colorButtonList.GetChild(n));
    }

    private void Zoom(int notches)
    {
        var camera = board.cameraHandler;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        var (min, size) = camera.cam.PixelRect;
        camera.zoomAbout(min + size * 0.5f, notches);
    }
}
