using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Model;
using PixelZoo.Game.View;
using PixelZoo.Platform;
using Gesture = PixelZoo.Game.View.CameraHandler.MouseGesture;

namespace PixelZoo.Game.Board;

/// <summary>
/// Painting: a tap paints one cell. A mouse drag paints from its press on; a finger's press held still for 0.3 s starts
/// drag painting, and a finger that moves at once is a view gesture.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Share of the screen a press may drift and still count as still.</summary>
    public const float StillDrift = 0.008f;
    /// <summary>Seconds a still press takes to become drag painting.</summary>
    public const float HoldSeconds = 0.3f;

    protected override void Update()
    {
        if (!IsReady) return;
        CountPaintingTime();
        // The replay takes the board's input: a click or Escape stops it.
        if (replayRun != null)
        {
            StepReplay();
            return;
        }
        if (!Engine.Events.IsSelected) coloringDetection();
        // A panel over the board (the share sheet, how-to-play, the resume question) takes the keys before this.
        if (Input.GetKeyDown(Key.Escape)) back();
        else shortcuts?.Step();
    }

    public void coloringDetection()
    {
        if (cameraHandler == null) return;
        if (Input.GetMouseButton(0) && Input.TouchCount != 2)
        {
            switch (cameraHandler.mouseGesture)
            {
                case Gesture.consectiveColoring:
                    strokeColoring();
                    break;
                case Gesture.nothing:
                    if (Input.GetMouseButtonDown(0))
                    {
                        initialMousePosition = Input.MousePosition3;
                        pressSeen = true;
                        // Space with the left button drags the view, as the right button does.
                        if (!Input.TouchSupported && Input.SpaceHeld) cameraHandler.TakeAsGesture();
                    }
                    else if (!Input.TouchSupported)
                    {
                        // A mouse paints as soon as it drags, from the cell it was pressed on; a finger must
                        // hold still first, since its drag is how it pans.
                        if (MouseDragged(out var pressed)) StartStroke(pressed);
                        else HoldStill();
                    }
                    else if (StillSincePress()) HoldStill();
                    else cameraHandler.TakeAsGesture();
                    break;
            }
        }
        if (Input.GetMouseButtonUp(0))
        {
            strokeEnded = false;
            if (cameraHandler.mouseGesture == Gesture.nothing)
            {
                // A mouse that went down, moved and came up between two frames, or moved on the press's own frame,
                // dragged: its stroke runs from the press, as a drag seen frame by frame would have.
                if (!Input.TouchSupported && pressSeen && MouseDragged(out var pressed)) StartStroke(pressed);
                else pixelColoring();
            }
            pressSeen = false;
            time = 0;
            cameraHandler.Release();
        }
        if (cameraHandler.mouseGesture != Gesture.consectiveColoring && strokeFrom != null)
        {
            strokeFrom = null;
            history.Close();
        }
    }

    /// <summary>This press went down on the board, so <see cref="initialMousePosition"/> is its own.</summary>
    private bool pressSeen;

    /// <summary>The pointer is still within <see cref="StillDrift"/> of the screen of where it went down.</summary>
    private bool StillSincePress()
    {
        var cam = MainCamera;
        var d = cam.ScreenToViewport(initialMousePosition - Input.MousePosition3) - cam.ScreenToViewport(Vector3.Zero);
        return MathF.Abs(d.X) < StillDrift && MathF.Abs(d.Y) < StillDrift;
    }

    /// <summary>The mouse moved since the press, off its drift or onto another cell; <paramref name="pressed"/> is where it went down.</summary>
    private bool MouseDragged(out Vector2 pressed)
    {
        pressed = CellAt(initialMousePosition);
        return !StillSincePress() || CellOf(pressed) != CellOf(PointerCell());
    }

    /// <summary>A still press: after <see cref="HoldSeconds"/> it becomes drag painting.</summary>
    private void HoldStill()
    {
        time += Time.DeltaTime;
        if (time >= HoldSeconds) StartStroke(null);
    }

    private void StartStroke(Vector2? from)
    {
        cameraHandler!.StartStroke();
        if (from != null) strokeColoring(from);
    }

    private static (int, int) CellOf(Vector2 c) => ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y));

    /// <summary>Where the stroke stood on the last frame, in picture cells; none before its first frame.</summary>
    private Vector2? strokeFrom;

    /// <summary>
    /// One frame of drag painting: every cell the pointer crossed since the last frame, in the order it crossed them,
    /// so a fast stroke leaves no gaps. The colour texture is sent once for the whole frame.
    /// </summary>
    internal void strokeColoring() => strokeColoring(null);

    /// <summary>One frame of drag painting; a stroke's first frame may start back at <paramref name="start"/>.</summary>
    private void strokeColoring(Vector2? start)
    {
        if (strokeEnded) return;
        var to = PointerCell();
        // The whole stroke, press to release, is one step to undo.
        if (strokeFrom == null && model != null) history.Open(model.Cells - model.PaintedCells);
        var from = strokeFrom ?? start ?? to;
        strokeFrom = to;
        var frame = paintChange;
        frame.Clear();
        // Only the part of the path over the picture is walked: a pointer flung far off it stops at its edge.
        foreach (var (x, y) in CellWalk.Cells(from, to, (int)textureSize.X, (int)textureSize.Y))
        {
            if (!PaintInto(x, y, frame) || frame.Finished.Count == 0) continue;
            // A colour finished on the way: the selection moves on, and the rest of the path paints the next colour.
            Apply(frame, ChangeSource.Paint);
            frame.Clear();
        }
        // What the frame painted is shown, and sent to the GPU, once.
        if (!frame.IsEmpty) Apply(frame, ChangeSource.Paint);
    }

    /// <summary>The change of one tap, or of one frame of a stroke, emptied for each: painting allocates nothing.</summary>
    private readonly BoardChange paintChange = new(64);

    /// <summary>Set when an undo or redo ended a stroke still held: the rest of that press paints nothing.</summary>
    private bool strokeEnded;

    /// <summary>
    /// An undo or redo while a stroke is held ends the stroke first, so what it painted stays one step (and is the
    /// step undone); the press paints no more until it is released.
    /// </summary>
    private void EndHeldStroke()
    {
        if (cameraHandler?.mouseGesture != Gesture.consectiveColoring || strokeEnded) return;
        strokeEnded = true;
        strokeFrom = null;
        history.Close();
        brush?.SetActive(false);
    }

    /// <summary>The pointer in picture cells: (0, 0) is the lower-left corner of the picture.</summary>
    private Vector2 PointerCell() => CellAt(Input.MousePosition3);

    /// <summary>A screen point in picture cells.</summary>
    private Vector2 CellAt(Vector3 screen)
    {
        var w = MainCamera.ScreenToWorld(new Vector3(screen.X, screen.Y, 100));
        var holder = spriteController.Position;
        return new Vector2(w.X + offset.X - holder.X, w.Y + offset.Y - holder.Y);
    }

    /// <summary>Paints the cell under the pointer when it is an unpainted cell of the selected colour.</summary>
    public void pixelColoring()
    {
        var c = PointerCell();
        PaintCell((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y));
    }

    /// <summary>One paint of the player (a tap, the keys), shown at once. False when the cell was refused.</summary>
    internal bool PaintCell(int x, int y)
    {
        var change = paintChange;
        change.Clear();
        if (!PaintInto(x, y, change)) return false;
        Apply(change, ChangeSource.Paint);
        return true;
    }

    /// <summary>
    /// The rule of one paint, wherever the cell came from: an unpainted cell of the selected colour, which the model
    /// paints into <paramref name="change"/>. Off the picture, background, another colour and a painted cell are refused.
    /// </summary>
    private bool PaintInto(int x, int y, BoardChange change)
    {
        if (model == null || currentColorButton == null) return false;
        if (x < 0 || y < 0 || x >= model.Width || y >= model.Height) return false;
        return model.Paint(x + y * model.Width, currentIndex, change);
    }

    /// <summary>Selects the next colour with cells left, searching onward from the current one; or finishes the picture.</summary>
    public void isTextureCompletlyColor()
    {
        isTextureComplete = true;
        int n = mapping.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (currentIndex + i) % n;
            if (mapping[j].Count == 0) continue;
            unSlectPerviousColorNumbers();
            currentColorButton = colorButtonList.GetChild(j);
            selectcurrentColorNumbers();
            isTextureComplete = false;
            MusicManager.Play(Sfx.Completion);
            return;
        }
        done(false);
        MusicManager.Play(Sfx.Success);
    }
}
