using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// Painting with the keys: the arrows move a cell cursor over the picture, Space or Enter paints the cell under it, and
/// Shift with the arrows paints every cell passed (one step to undo for the whole run). The view follows the cursor
/// near its edges, as a pan would. F6 hands the keys to the board's buttons (Tab and the arrows move the focus
/// there, Enter presses) and back to the picture; while the keys are on the picture, Tab keeps picking colours.
/// </summary>
public sealed class KeyboardPlay : Component, IKeyboardClaim, IStateSource
{
    /// <summary>The cursor's smallest side on the screen: at the start view a cell is smaller, and the frame rings it.</summary>
    public const float MinSidePixels = 30f;
    /// <summary>Thickness of the frame's dark and light bands, in screen pixels.</summary>
    public const float DarkPixels = 4f, LightPixels = 2f;
    /// <summary>Cells kept between the cursor and the view's edge, where the picture can move.</summary>
    public const float EdgeCells = 2f;

    public GameManager board = null!;
    /// <summary>The cursor's frame on the picture holder: eight bars, the dark four outside the light four.</summary>
    public GameObject frame = null!;

    /// <summary>Whether the keys work the picture (true) or the board's buttons (after F6).</summary>
    public bool onPicture = true;
    /// <summary>The cell under the cursor; none until an arrow is pressed.</summary>
    public (int X, int Y)? cell;

    private bool shiftRun;

    public bool ClaimsKeys => onPicture && CanPaint && !Covered;

    /// <summary>The painting view is up: ready, scanned, no question, not finished, no replay.</summary>
    private bool CanPaint =>
        board.IsReady && board.model != null && board.currentColorButton != null && !board.IsAskingToResume &&
        !board.isTextureComplete && !board.IsReplaying && board.colorButtonList.ActiveInHierarchy;

    /// <summary>A panel or sheet lies over the picture's middle: the keys belong to it.</summary>
    private bool Covered
    {
        get
        {
            var cam = Engine.MainCamera;
            if (cam == null) return true;
            var (min, size) = cam.PixelRect;
            return Engine.Events.Raycast(min + size / 2) != null;
        }
    }

    protected override void Start()
    {
        Engine.Events.KeyboardClaim = this;
        frame.SetActive(false);
    }

    protected override void Update()
    {
        var input = Input;
        if (!CanPaint)
        {
            EndRun();
            ShowFrame(false);
            return;
        }
        // A press of the pointer on the picture gives the keys back to it.
        if (!onPicture && input.GetMouseButtonDown(0) && Engine.Events.InteractiveAt(input.MousePosition) == null) onPicture = true;
        if (input.GetKeyDown(Key.F6) && !input.CtrlHeld && !Covered) SwitchKeys();
        // Back to painting (an undo from the finish view): a focus left on a button goes, unless a panel holds it.
        if (onPicture && Engine.Events.Focused != null && !Covered) Engine.Events.Focus(null);
        if (!onPicture || input.CtrlHeld)
        {
            EndRun();
            ShowFrame(onPicture && cell != null);
            return;
        }
        if (shiftRun && !input.ShiftHeld) EndRun();

        var step = input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : input.GetKeyDown(Key.Up) ? new Vector2(0, 1) : input.GetKeyDown(Key.Down) ? new Vector2(0, -1) : Vector2.Zero;
        bool paint = input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter);
        if ((step != Vector2.Zero || paint) && Covered) return;

        if (step != Vector2.Zero)
        {
            if (input.ShiftHeld) BeginRun();
            if (cell == null) cell = CellAtViewCentre();
            else
            {
                // Along the way means the cell left as well as the cell reached.
                if (shiftRun) PaintHere();
                var (x, y) = cell.Value;
                int w = (int)board.textureSize.X, h = (int)board.textureSize.Y;
                cell = (Math.Clamp(x + (int)step.X, 0, w - 1), Math.Clamp(y + (int)step.Y, 0, h - 1));
            }
            if (shiftRun) PaintHere();
            Follow();
        }
        else if (paint)
        {
            // Space is also held to drag the view with the mouse: alone it paints only where the cursor already shows.
            if (cell == null && !input.GetKeyDown(Key.Enter)) return;
            cell ??= CellAtViewCentre();
            PaintHere();
        }
        ShowFrame(cell != null);
    }

    /// <summary>F6: from the picture to the buttons (the selected colour first) and back.</summary>
    private void SwitchKeys()
    {
        EndRun();
        onPicture = !onPicture;
        if (onPicture)
        {
            Engine.Events.Focus(null);
            return;
        }
        var selected = board.currentColorButton?.GetComponent<Button>();
        if (selected != null && Engine.Events.CanFocus(selected)) Engine.Events.Focus(selected);
        else Engine.Events.Focus(Engine.Events.FocusOrder().FirstOrDefault());
    }

    private void BeginRun()
    {
        if (shiftRun || board.model == null) return;
        shiftRun = true;
        // The run from Shift down to Shift up is one step to undo, as a stroke of the pointer is.
        if (!board.history.IsOpen) board.history.Open(board.model.Cells - board.model.PaintedCells);
    }

    private void EndRun()
    {
        if (!shiftRun) return;
        shiftRun = false;
        board.history.Close();
    }

    private void PaintHere()
    {
        if (cell is not var (x, y)) return;
        board.PaintCell(x, y);
    }

    /// <summary>The cell in the middle of the view, kept inside the picture.</summary>
    private (int, int) CellAtViewCentre()
    {
        var cam = Engine.MainCamera!;
        var (min, size) = cam.PixelRect;
        var c = cam.ScreenToWorld(new Vector3(min + size / 2, 100));
        var holder = board.spriteController.Position;
        int x = (int)MathF.Floor(c.X + board.offset.X - holder.X), y = (int)MathF.Floor(c.Y + board.offset.Y - holder.Y);
        return (Math.Clamp(x, 0, (int)board.textureSize.X - 1), Math.Clamp(y, 0, (int)board.textureSize.Y - 1));
    }

    /// <summary>Moves the picture so the cursor keeps a margin from the view's edge, within the pan limits.</summary>
    private void Follow()
    {
        var cam = Engine.MainCamera;
        var handler = board.cameraHandler;
        if (cam == null || handler == null || cell is not var (x, y)) return;
        var (min, size) = cam.PixelRect;
        var lo = cam.ScreenToWorld(new Vector3(min, 100));
        var hi = cam.ScreenToWorld(new Vector3(min + size, 100));
        float margin = MathF.Min(EdgeCells, MathF.Min(hi.X - lo.X, hi.Y - lo.Y) * 0.25f);
        var holder = board.spriteController.Position;
        float left = holder.X + x - board.offset.X, bottom = holder.Y + y - board.offset.Y;
        float dx = 0, dy = 0;
        if (left - margin < lo.X) dx = lo.X - (left - margin);
        else if (left + 1 + margin > hi.X) dx = hi.X - (left + 1 + margin);
        if (bottom - margin < lo.Y) dy = lo.Y - (bottom - margin);
        else if (bottom + 1 + margin > hi.Y) dy = hi.Y - (bottom + 1 + margin);
        if (dx == 0 && dy == 0) return;
        board.spriteController.Position = new Vector3(holder.X + dx, holder.Y + dy, holder.Z);
        handler.UpdateTheLimit();
        handler.ZommingOutResettingImage();
    }

    /// <summary>Places the frame's bars: the cell's outline when a cell is large enough, else a ring of fixed size round it.</summary>
    private void ShowFrame(bool show)
    {
        var cam = Engine.MainCamera;
        if (!show || cam == null || cell is not var (x, y))
        {
            if (frame.ActiveSelf) frame.SetActive(false);
            return;
        }
        if (!frame.ActiveSelf) frame.SetActive(true);
        float ppu = cam.PixelsPerUnit * board.spriteController.LossyScale.Y;
        if (ppu <= 0) return;
        float side = MathF.Max(1f, MinSidePixels / ppu), dark = DarkPixels / ppu, light = LightPixels / ppu;
        var centre = new Vector2(x - board.offset.X + 0.5f, y - board.offset.Y + 0.5f);
        frame.LocalPosition = new Vector3(centre, 0);
        Bars(0, side, dark);
        Bars(4, side - 2 * dark, light);
    }

    private void Bars(int first, float side, float t)
    {
        float h = side / 2;
        Bar(first, new Vector2(0, h - t / 2), new Vector2(side, t));
        Bar(first + 1, new Vector2(0, -h + t / 2), new Vector2(side, t));
        Bar(first + 2, new Vector2(-h + t / 2, 0), new Vector2(t, side - 2 * t));
        Bar(first + 3, new Vector2(h - t / 2, 0), new Vector2(t, side - 2 * t));
    }

    private void Bar(int i, Vector2 at, Vector2 size)
    {
        var bar = frame.GetChild(i);
        bar.LocalPosition = new Vector3(at, 0);
        bar.LocalScale = new Vector3(size, 1);
    }

    public object DumpState() => new
    {
        cursor = cell is var (x, y) ? new[] { x, y } : null,
        keysOnPicture = onPicture,
    };

    /// <summary>The cursor's frame and this component, beside the board.</summary>
    public static KeyboardPlay Build(Engine e, GameManager board, GameObject holder)
    {
        var frame = new GameObject(e, "keyboardCursor", holder);
        var white = frame.Own(new Texture2D(1, 1, "cursor") { Filter = FilterMode.Point });
        white.SetPixel(0, 0, Color.White);
        white.Apply();
        var sprite = Sprite.Whole(white, 1f, "cursor");
        for (int i = 0; i < 8; i++)
        {
            var r = new GameObject(e, i < 4 ? "dark" : "light", frame).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = i < 4 ? EventSystem.RingDark : EventSystem.RingLight;
            r.SortingOrder = SortingOrders.Grid + 2;
        }
        var play = board.GameObject.AddComponent<KeyboardPlay>();
        play.board = board;
        play.frame = frame;
        return play;
    }
}
