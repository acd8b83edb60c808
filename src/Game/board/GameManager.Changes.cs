using PixelZoo.Game.Audio;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The one place a change of the board becomes what the player sees and hears: the paint and highlight texels, the
/// number labels, the palette's check marks and counts, the progress bar, the sounds, the selection moving on and the
/// finish view; and the autosave is told. Every path that changes the board (a tap, a stroke, the keys, the bucket,
/// undo, redo, the resume) has the model make the change and hands it here.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>What made a change: the little that differs in how it shows.</summary>
    internal enum ChangeSource
    {
        /// <summary>A tap, a frame of a stroke, the keys: joins the step open, with a note for what it painted.</summary>
        Paint,
        /// <summary>The bucket: a step of its own; its cells' highlight stays under their paint.</summary>
        Fill,
        Undo,
        Redo,
        /// <summary>The cells a progress file holds painted, as the picture opens: the file brought their texels.</summary>
        Resume,
    }

    /// <summary>Shows a change the model made, and keeps it as a step to undo when the player made it.</summary>
    internal void Apply(BoardChange change, ChangeSource source)
    {
        var board = model;
        if (board == null) return;
        if (source != ChangeSource.Resume)
        {
            IsUserColorTheTexture = true;
            changedThisVisit = true;
            autosave?.Changed();
        }
        if (source == ChangeSource.Paint && change.Cells.Count > 0) MusicManager.Play(Sfx.Paint);
        if (source == ChangeSource.Paint)
            foreach (int i in change.Cells) history.Append(i);
        else if (source == ChangeSource.Fill) history.Add(change);

        if (source != ChangeSource.Resume) DrawChange(board, change, source);

        foreach (int c in change.Reopened) MarkUnfinished(c);
        if (change.PictureReopened && isTextureComplete) LeaveFinishView();
        if (change.Unpainted.Count > 0) SelectUndone(board, change);
        RefreshProgress();

        foreach (int c in change.Finished)
            if (c != currentIndex || currentColorButton == null) MarkFinished(colorButtonList.GetChild(c));
        // The scan picks the first colour with work itself; a change while painting moves on, or finishes the picture.
        if (source == ChangeSource.Resume || currentList.Count > 0) return;
        bool currentDone = currentColorButton != null && change.Finished.Contains(currentIndex);
        if (!currentDone && !change.PictureFinished) return;
        if (currentColorButton != null) MarkFinished(currentColorButton);
        isTextureCompletlyColor();
    }

    /// <summary>The texels of a change: painted blocks in the cell's own colour, unpainted ones clear and lit again when selected.</summary>
    private void DrawChange(BoardModel board, BoardChange change, ChangeSource source)
    {
        int w = board.Width;
        foreach (int i in change.Cells)
        {
            int x = i % w, y = i / w;
            colorColorTexture2D(x, y, paletteKeys[board.ColourOf(i)], true);
            if (source != ChangeSource.Fill) highlightedTexture2D.SetPixel(x, y, Color.Clear);
        }
        HashSet<int>? rows = null;
        foreach (int i in change.Unpainted)
        {
            int x = i % w, y = i / w;
            colorColorTexture2D(x, y, Color.Clear, false);
            bool lit = currentColorButton != null && board.ColourOf(i) == currentIndex;
            highlightedTexture2D.SetPixel(x, y, lit ? highlightColor : Color.Clear);
        }
        foreach (int i in change.NumbersBack) (rows ??= new()).Add(i / w);
        if (rows != null)
        {
            foreach (int row in rows) labels?.Rebuild(row, board.Height, NumberFieldOf);
            LabelsVersion++;
        }
        colorTexture2D.Apply();
        highlightedTexture2D.Apply();
    }

    /// <summary>
    /// After an undo: when its step had finished its colour and the selection moved on, or nothing is selected, the
    /// selection goes back to that colour.
    /// </summary>
    private void SelectUndone(BoardModel board, BoardChange change)
    {
        int back = board.ColourOf(change.Unpainted[0]);
        if (currentColorButton != null && currentList.Count > 0 && (!change.Reopened.Contains(back) || back == currentIndex)) return;
        unSlectPerviousColorNumbers();
        currentColorButton = colorButtonList.GetChild(back);
        selectcurrentColorNumbers();
    }
}
