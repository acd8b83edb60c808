using System.Numerics;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// Plays the board the way a player would, through the pointer the bench owns: a still press that becomes drag
/// painting, a moved press that becomes a pan, wheel notches to zoom.
/// </summary>
public sealed class BoardDriver(FrameLoop loop, ManualInput input)
{
    public Engine Engine => loop.Engine;
    public ManualInput Input => input;
    private GameManager? board;

    /// <summary>The open board, looked up once: a scene walk each frame would be the bench's own allocation.</summary>
    public GameManager Board => board is { IsDestroyed: false } b ? b : board = Engine.Scenes.FindAll<GameManager>().Single();
    public Camera Camera => Engine.MainCamera!;
    private CameraHandler Handler => Board.cameraHandler!;

    /// <summary>The centre of the free area between the bars, where the picture sits.</summary>
    public Vector2 Middle => new(Engine.Screen.Width / 2f, Engine.Screen.Height * (MainScene.FreeBottom + MainScene.FreeTop) / 2f / Canvas.ReferenceHeight);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Frame()
    {
        loop.RunFrame();
        if (loop.Stopped) throw new InvalidOperationException("the window was closed");
    }

    /// <summary>Screen point of the centre of cell (x, y), wherever the picture has been moved.</summary>
    public Vector2 CellOnScreen(int x, int y)
    {
        var gm = Board;
        var holder = gm.spriteController.Position;
        var s = Camera.WorldToScreen(new Vector3(holder.X + x - gm.offset.X + 0.5f, holder.Y + y - gm.offset.Y + 0.5f, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>An unpainted cell of the selected colour.</summary>
    public (int X, int Y) NextCell()
    {
        var gm = Board;
        if (gm.currentList.Count == 0) throw new InvalidOperationException("no cell of the selected colour is left");
        int i = gm.currentList[0], w = (int)gm.textureSize.X;
        return (i % w, i / w);
    }

    /// <summary>Zooms by wheel notches at the middle of the board (positive zooms in), with no press.</summary>
    public void Zoom(int notches)
    {
        Release();
        input.Pointer = Middle;
        input.Scroll(notches);
        Frame();
    }

    /// <summary>Holds still on a cell of the selected colour until the press becomes drag painting.</summary>
    public void StartDragPainting()
    {
        Release();
        var (x, y) = NextCell();
        input.Pointer = CellOnScreen(x, y);
        input.Held = true;
        int frames = (int)MathF.Ceiling(GameManager.HoldSeconds / FrameLoop.DefaultFrameTime) + 2;
        Frames(frames);
        if (Handler.mouseGesture != CameraHandler.MouseGesture.consectiveColoring)
            throw new InvalidOperationException("the still press did not become drag painting");
    }

    /// <summary>Drag painting: the pointer moves onto the next unpainted cell of the selected colour.</summary>
    public void DragPaintStep()
    {
        var (x, y) = NextCell();
        input.Pointer = CellOnScreen(x, y);
    }

    /// <summary>A press at the middle that moves at once, so it becomes a pan.</summary>
    public void StartPanning()
    {
        Release();
        input.Pointer = Middle;
        // The right button drags the view (the left one paints from where it was pressed).
        input.RightHeld = true;
        Frame();
        input.Pointer = Middle + new Vector2(40, 0);
        Frames(2);
        if (!Handler.isPanning)
            throw new InvalidOperationException("the moved press did not become a pan");
        panStep = 0;
    }

    private int panStep;

    /// <summary>Panning back and forth: 20 frames one way, 20 back, 12 pixels a frame.</summary>
    public void PanStep()
    {
        int leg = panStep++ / 20 % 2;
        input.Pointer += new Vector2(leg == 0 ? 12 : -12, leg == 0 ? 6 : -6);
    }

    public void Release()
    {
        if (!input.Held && !input.RightHeld) return;
        input.Held = false;
        input.RightHeld = false;
        Frame();
    }
}
