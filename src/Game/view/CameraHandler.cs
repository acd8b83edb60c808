using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game.View;

/// <summary>
/// Pan and zoom of the board. The camera never moves: panning moves the picture (the reference image and its holder),
/// zooming changes the camera's size between the close-up 5 and the start size. The gesture state it shares with the
/// board's painting step decides whether a press paints or moves the view.
/// </summary>
public sealed class CameraHandler : Component
{
    public enum MouseGesture
    {
        nothing = 0,
        gesture = 1,
        consectiveColoring = 2,
    }

    /// <summary>The closest the camera may zoom in.</summary>
    public const float MinSize = 5f;

    public SpriteRenderer ReferenceImage = null!;
    public Camera cam = null!;
    public float screenRatio;
    public float xRatio;
    public float yRatio;
    public float minX, minY, maxX, maxY;
    public float default_minX, default_minY, default_maxX, default_maxY;
    public float default_OrthSize;
    public Vector2 lastMouseWorldPos;
    public Vector3 LastFinger1Pos, LastFinger2Pos;
    public bool isPanning;
    /// <summary>What the press in progress does; changed only through the operations below.</summary>
    public MouseGesture mouseGesture;

    /// <summary>The board's brush indicator: shown while a drag paints, hidden when the press ends or moves the view.</summary>
    public GameObject? brush;

    /// <summary>The press paints as it drags, from here to its release.</summary>
    public void StartStroke()
    {
        mouseGesture = MouseGesture.consectiveColoring;
        brush?.SetActive(true);
    }

    /// <summary>The press moves the view; a drag paint that becomes a view gesture hides its brush.</summary>
    public void TakeAsGesture()
    {
        if (mouseGesture == MouseGesture.consectiveColoring) brush?.SetActive(false);
        mouseGesture = MouseGesture.gesture;
    }

    /// <summary>The press is over: the next one starts from nothing.</summary>
    public void Release()
    {
        brush?.SetActive(false);
        mouseGesture = MouseGesture.nothing;
    }

    private GameObject Image => ReferenceImage.GameObject;

    protected override void Start()
    {
        cam = Engine.MainCamera ?? throw new InvalidOperationException("the board needs a camera");
        // The view rules are measured in the camera's own rectangle (the free area between the bars), like xRatio.
        screenRatio = cam.Aspect;
        CameraInitialization();
    }

    public void CameraInitialization()
    {
        default_OrthSize = cam.OrthographicSize;
        var (min, max) = ReferenceImage.Bounds;
        minX = default_minX = min.X;
        minY = default_minY = min.Y;
        maxX = default_maxX = max.X;
        maxY = default_maxY = max.Y;
        xRatio = cam.WorldToViewport(new Vector3(maxX, minY, 0)).X - cam.WorldToViewport(new Vector3(minX, minY, 0)).X;
        yRatio = cam.WorldToViewport(new Vector3(maxX, maxY, 0)).Y - cam.WorldToViewport(new Vector3(maxX, minY, 0)).Y;
    }

    /// <summary>
    /// After the camera's rectangle changed (a resize, a switch of layout): the start view becomes
    /// <paramref name="startSize"/>, the limits are measured again in the new rectangle, and the zoom and the picture's
    /// place are kept as far as the rules allow. A view at the start stays at the (new) start.
    /// </summary>
    public void Relayout(float startSize, Vector3 startPosition)
    {
        if (cam == null || ReferenceImage == null) return;
        float size = cam.OrthographicSize;
        bool atStart = size >= default_OrthSize - 1e-3f;
        var place = Image.Position;
        cam.OrthographicSize = startSize;
        Image.Position = startPosition;
        screenRatio = cam.Aspect;
        CameraInitialization();
        cam.OrthographicSize = atStart ? startSize : Math.Clamp(size, Math.Min(MinSize, startSize), startSize);
        if (!atStart) Image.Position = place;
        smoothTransition(cam.OrthographicSize);
        UpdateTheLimit();
        ZommingOutResettingImage();
    }

    protected override void Update()
    {
        if (Engine.Events.IsSelected) return;
        if (Input.TouchSupported) handleTouch();
        else handleMouse();
    }

    public void handleTouch()
    {
        if (Input.TouchCount == 2)
        {
            TakeAsGesture();
            touching();
            isPanning = false;
        }
        else if (mouseGesture == MouseGesture.gesture)
        {
            pannning();
            isPanning = true;
        }
        else
        {
            isPanning = false;
        }
    }

    public void handleMouse()
    {
        // The right and the middle button drag the view whatever the left one does.
        if (mouseGesture == MouseGesture.gesture || Input.GetMouseButton(1) || Input.GetMouseButton(2))
        {
            pannning();
            isPanning = true;
        }
        else
        {
            isPanning = false;
        }
        float a = Input.GetAxis("Mouse ScrollWheel");
        // The wheel over a panel, a bar or an open question belongs to the interface, not to the board behind it.
        if (a != 0 && Engine.Events.Raycast(Input.MousePosition) == null)
        {
            // The wheel turns a press into a view gesture; with no press, the release that would end that gesture
            // never comes, and the next tap would be swallowed.
            if (Input.GetMouseButton(0))
            {
                TakeAsGesture();
            }
            zoomAbout(Input.MousePosition, a / InputState.ScrollAxisPerNotch);
            isPanning = false;
        }
    }

    public void touching()
    {
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
        {
            LastFinger1Pos = new Vector3(t0.Position, 0);
            LastFinger2Pos = new Vector3(t1.Position, 0);
        }
        var p0 = t0.Position;
        var p1 = t1.Position;
        float offset = Vector2.Distance(p0, p1) - Vector3.Distance(LastFinger1Pos, LastFinger2Pos);
        zoomingCamera(offset);
        LastFinger1Pos = new Vector3(p0, 0);
        LastFinger2Pos = new Vector3(p1, 0);
    }

    public void zoomingCamera(float offset)
    {
        float unclamped = cam.OrthographicSize + offset / -15f;
        float s = unclamped;
        if (s > default_OrthSize) s = default_OrthSize;
        // A picture small enough to fit closer than the close-up has nowhere to zoom: its start is both limits.
        float closest = Math.Min(MinSize, default_OrthSize);
        if (unclamped < closest) s = closest;
        cam.OrthographicSize = s;
        smoothTransition(cam.OrthographicSize);
        UpdateTheLimit();
        ZommingOutResettingImage();
    }

    /// <summary>Share of the size one wheel notch takes away: the same feel at every zoom.</summary>
    public const float NotchShare = 0.15f;

    /// <summary>
    /// A wheel zoom of <paramref name="notches"/> (positive zooms in) that keeps the picture point under
    /// <paramref name="screenPoint"/> where it is; the pan limits then push the picture back as any zoom does.
    /// </summary>
    public void zoomAbout(Vector2 screenPoint, float notches)
    {
        float before = cam.OrthographicSize;
        float s = before * MathF.Pow(1f - NotchShare, notches);
        s = Math.Clamp(s, Math.Min(MinSize, default_OrthSize), default_OrthSize);
        var anchor = cam.ScreenToWorld(new Vector3(screenPoint, 100));
        cam.OrthographicSize = s;
        var after = cam.ScreenToWorld(new Vector3(screenPoint, 100));
        // The camera stays; the picture moves so the point that was under the pointer is under it again.
        Shift(after.X - anchor.X, after.Y - anchor.Y);
        smoothTransition(cam.OrthographicSize);
        UpdateTheLimit();
        ZommingOutResettingImage();
    }

    /// <summary>The start size the fade was first set for: the picture whole at it, gone at 21 of it.</summary>
    public const float FadeWholeAt = 38f, FadeGoneAt = 21f;

    /// <summary>
    /// The picture fades out as the camera zooms in: whole at the start size, gone at 21/38 of it, so every window and
    /// every picture fades at the same share of its zoom.
    /// </summary>
    public void smoothTransition(float size)
    {
        float whole = default_OrthSize > 0 ? default_OrthSize : FadeWholeAt;
        float gone = whole * (FadeGoneAt / FadeWholeAt);
        float alpha = Math.Clamp((size - gone) / (whole - gone), 0f, 1f);
        ReferenceImage.Color = new Color(1, 1, 1, alpha);
    }

    public void UpdateTheLimit()
    {
        float k = default_OrthSize - cam.OrthographicSize;
        float dx = k * screenRatio * xRatio;
        float dy = k * yRatio;
        minX = default_minX - dx;
        maxX = default_maxX + dx;
        minY = default_minY - dy;
        maxY = default_maxY + dy;
    }

    public void ZommingOutResettingImage()
    {
        var (min, max) = ReferenceImage.Bounds;
        if (min.X < minX) Shift(MathF.Abs(min.X - minX), 0);
        (min, max) = ReferenceImage.Bounds;
        if (max.X > maxX) Shift(-MathF.Abs(max.X - maxX), 0);
        (min, max) = ReferenceImage.Bounds;
        if (min.Y < minY) Shift(0, MathF.Abs(min.Y - minY));
        (min, max) = ReferenceImage.Bounds;
        if (max.Y > maxY) Shift(0, -MathF.Abs(max.Y - maxY));
    }

    private void Shift(float dx, float dy)
    {
        var p = Image.Position;
        Image.Position = new Vector3(p.X + dx, p.Y + dy, p.Z);
    }

    public void pannning()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) lastMouseWorldPos = PointerWorld();
        if (!Input.GetMouseButton(0) && !Input.GetMouseButton(1) && !Input.GetMouseButton(2)) return;
        if (!isPanning)
        {
            lastMouseWorldPos = PointerWorld();
            return;
        }
        var w = PointerWorld();
        float dx = w.X - lastMouseWorldPos.X;
        float dy = w.Y - lastMouseWorldPos.Y;
        var (min, max) = ReferenceImage.Bounds;
        if ((dx < 0 && min.X + dx >= minX) || (dx > 0 && max.X + dx <= maxX))
        {
            var p = Image.Position;
            Image.Position = new Vector3(p.X + dx, p.Y, 0);
        }
        (min, max) = ReferenceImage.Bounds;
        if ((dy < 0 && min.Y + dy >= minY) || (dy > 0 && max.Y + dy <= maxY))
        {
            var p = Image.Position;
            Image.Position = new Vector3(p.X, p.Y + dy, 0);
        }
        lastMouseWorldPos = w;
    }

    private Vector2 PointerWorld()
    {
        var m = Input.MousePosition;
        var w = cam.ScreenToWorld(new Vector3(m.X, m.Y, 100));
        return new Vector2(w.X, w.Y);
    }
}
