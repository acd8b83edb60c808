using System.Numerics;

namespace PixelZoo.Platform;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of an interface tree. A screen-space canvas lays its children out on the 1080 × 1920 reference,
/// origin at the lower left, scaled uniformly into the game viewport. A world-space canvas places them in world units.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor => Engine.Screen.CanvasScale;
}

/// <summary>Opacity and interactivity of a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Something drawn in an interface tree, inside its object's rectangle (Size and Pivot).</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether presses land on it (and so reach an interactive ancestor).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle in its local space: lower-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect => (-GameObject.Pivot * GameObject.Size, GameObject.Size);
}

public enum FillMethod { None, Horizontal, Vertical }

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>How much of the image shows, kept within 0 … 1 (a larger value is stored as 1).</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    private float fillAmount = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Stretches only the middle of the sprite, keeping its border (rounded corners) as drawn.</summary>
    public bool Sliced { get; set; }

    /// <summary>
    /// The part of the sprite shown, as (u, v, width, height) in fractions of the sprite's rectangle; (0, 0, 1, 1)
    /// shows it whole. Offsets past 0..1 repeat a texture whose wrap mode repeats, so a border can scroll.
    /// </summary>
    public Vector4 UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The sprite's texture coordinates (lower left, upper right) seen through <see cref="UvRect"/>.</summary>
    public (Vector2 Uv0, Vector2 Uv1) MapUv(Vector2 uv0, Vector2 uv1)
    {
        var span = uv1 - uv0;
        var lo = uv0 + span * new Vector2(UvRect.X, UvRect.Y);
        return (lo, lo + span * new Vector2(UvRect.Z, UvRect.W));
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    private string value = "";
    private float fontSize = 40f;
    private Font? font;

    public Text() { RaycastTarget = false; }

    public string Value { get => value; set { if (this.value == value) return; this.value = value ?? ""; Version++; } }
    /// <summary>Height of a line in the units of the tree (reference units, or world units on a world-space canvas).</summary>
    public float FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; Version++; } }
    public Font? Font { get => font; set { font = value; Version++; } }
    public TextAlign Alignment { get => alignment; set => Set(ref alignment, value); }
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    /// <summary>When above zero, every digit takes this advance and a space half of it, so padded number fields
    /// line up in columns; each digit is centred in its advance.</summary>
    public float DigitAdvance { get => digitAdvance; set => Set(ref digitAdvance, value); }
    /// <summary>Lines stack upward from the reference point (the left end of line 0's baseline): line 0 is the lowest.</summary>
    public bool LinesUpward { get => linesUpward; set => Set(ref linesUpward, value); }
    /// <summary>When above zero, a text too long for its object's rectangle is drawn smaller, down to this size.</summary>
    public float MinFontSize { get => minFontSize; set => Set(ref minFontSize, value); }
    /// <summary>Long lines break at spaces to fit the object's width (not for lines stacking upward).</summary>
    public bool WordWrap { get => wordWrap; set => Set(ref wordWrap, value); }
    /// <summary>Changes whenever anything that moves a glyph changes, so the laid-out glyphs can be kept until then.</summary>
    public int Version { get; private set; }
    /// <summary>Where its glyphs land, kept between frames.</summary>
    internal TextLayout? Layout { get; set; }

    private TextAlign alignment = TextAlign.MiddleCenter;
    private float lineSpacing = 1f, digitAdvance, minFontSize;
    private bool wordWrap;
    private bool linesUpward;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}

/// <summary>Something a press can select.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>Drawn darker while the element is pressed.</summary>
    public Image? TargetGraphic { get; set; }
    /// <summary>Held down by a press that began on it and has not turned into a scroll.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>How much of its colour the target graphic keeps while pressed.</summary>
    public const float PressedShade = 0.85f;
    /// <summary>A round control: the keyboard's focus ring is drawn round it as a circle.</summary>
    public bool Round { get; set; }
    /// <summary>What the control does and the key that does the same, shown when the mouse rests on it ("Hint (H)").</summary>
    public string Tooltip { get; set; } = "";
}

public sealed class Button : Selectable
{
    private readonly List<Action> onClick = new();
    public void AddListener(Action handler) => onClick.Add(handler);
    public void RemoveAllListeners() => onClick.Clear();
    public int ListenerCount => onClick.Count;

    internal void Click()
    {
        foreach (var h in onClick.ToArray()) h();
    }
}

public sealed class Toggle : Selectable
{
    private bool isOn;
    private readonly List<Action<bool>> onValueChanged = new();

    /// <summary>Shown while on.</summary>
    public GameObject? Graphic { get; set; }

    public void AddListener(Action<bool> handler) => onValueChanged.Add(handler);

    /// <summary>Setting it raises the value-changed event only when the value really changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) { SyncGraphic(); return; }
            isOn = value;
            SyncGraphic();
            foreach (var h in onValueChanged.ToArray()) h(value);
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) { isOn = value; SyncGraphic(); }

    private void SyncGraphic() => Graphic?.SetActive(isOn);

    protected internal override void Start() => SyncGraphic();
}

/// <summary>
/// A value from 0 to 1 along the element's width: a press or a drag puts it under the pointer, Left and Right move it a
/// step while it has the keyboard's focus. The fill's image shows the value; the handle moves along.
/// </summary>
public sealed class Slider : Selectable
{
    private float value;
    private readonly List<Action<float>> onValueChanged = new();

    /// <summary>An image filled horizontally to the value.</summary>
    public Image? Fill { get; set; }
    /// <summary>Placed at the value along the slider.</summary>
    public GameObject? Handle { get; set; }
    /// <summary>How far one arrow key moves it.</summary>
    public float Step { get; set; } = 0.1f;

    public void AddListener(Action<float> handler) => onValueChanged.Add(handler);

    /// <summary>Setting it raises the value-changed event only when the value really changes.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == this.value) { Sync(); return; }
            this.value = v;
            Sync();
            foreach (var h in onValueChanged.ToArray()) h(v);
        }
    }

    public void SetValueWithoutNotify(float v) { value = Math.Clamp(v, 0f, 1f); Sync(); }

    /// <summary>Puts the value under a point of the canvas (reference units).</summary>
    internal void PointTo(Vector2 canvasPoint)
    {
        var m = GameObject.WorldMatrix;
        var flat = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(flat, out var inv) || GameObject.Size.X <= 0) return;
        var local = Vector2.Transform(canvasPoint, inv);
        float left = -GameObject.Pivot.X * GameObject.Size.X;
        // Whole steps, so the value a click gives is one the arrows reach too.
        float v = (local.X - left) / GameObject.Size.X;
        Value = Step > 0 ? MathF.Round(Math.Clamp(v, 0f, 1f) / Step * 2) * Step / 2 : v;
    }

    private void Sync()
    {
        if (Fill != null) Fill.FillAmount = value;
        if (Handle != null)
        {
            float left = -GameObject.Pivot.X * GameObject.Size.X;
            Handle.LocalPosition = Handle.LocalPosition with { X = left + value * GameObject.Size.X };
        }
    }

    protected internal override void Start() => Sync();
}

/// <summary>A clipped viewport over a taller (or wider) content object that the player drags or wheels.</summary>
public sealed class ScrollView : Selectable
{
    public GameObject? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Reference units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;
    /// <summary>After a drag the content keeps the finger's speed and slows to rest, as a flicked list does.</summary>
    public bool Inertia { get; set; }
    /// <summary>Share of the gliding speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>How fast the offset moves, reference units per second (y down the content).</summary>
    public Vector2 Velocity { get; set; }
    /// <summary>A press in the view has turned into a drag and is still held.</summary>
    public bool IsDragging { get; private set; }
    /// <summary>Raised whenever the offset is set, so a list can bring in the rows that come into view.</summary>
    public event Action<ScrollView>? Scrolled;

    /// <summary>Below this speed a glide has come to rest.</summary>
    public const float RestSpeed = 5f;

    /// <summary>How far the content can travel inside the viewport.</summary>
    public Vector2 Range
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, Content.Size - GameObject.Size);
        }
    }

    /// <summary>Vertical position: 1 shows the top of the content, 0 the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Range.Y <= 0 ? 1f : 1f - Math.Clamp(ScrollOffset.Y / Range.Y, 0f, 1f);
        set => ScrollOffset = ScrollOffset with { Y = (1f - Math.Clamp(value, 0f, 1f)) * Range.Y };
    }

    /// <summary>Horizontal position: 0 shows the left end, 1 the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Range.X <= 0 ? 0f : Math.Clamp(ScrollOffset.X / Range.X, 0f, 1f);
        set => ScrollOffset = ScrollOffset with { X = Math.Clamp(value, 0f, 1f) * Range.X };
    }

    /// <summary>How far the content has moved from its rest (top-left) place: y down the content, x along it.</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set
        {
            offset = Vector2.Clamp(value, Vector2.Zero, Range);
            Layout();
            Scrolled?.Invoke(this);
        }
    }

    private Vector2 offset;

    /// <summary>Places the content so its top-left corner sits at the viewport's, moved by the offset.</summary>
    public void Layout()
    {
        if (Content == null) return;
        var view = GameObject;
        var viewTopLeft = new Vector2(-view.Pivot.X * view.Size.X, (1 - view.Pivot.Y) * view.Size.Y);
        var contentTopLeftFromPivot = new Vector2(-Content.Pivot.X * Content.Size.X, (1 - Content.Pivot.Y) * Content.Size.Y);
        var pos = viewTopLeft - contentTopLeftFromPivot + new Vector2(-offset.X, offset.Y);
        Content.LocalPosition = new Vector3(pos, Content.LocalPosition.Z);
    }

    protected internal override void Start() => Layout();

    protected internal override void Update()
    {
        if (IsDragging || Velocity == Vector2.Zero) return;
        float dt = Time.DeltaTime;
        var before = offset;
        ScrollOffset = offset + Velocity * dt;
        var moved = offset - before;
        var v = Velocity * MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        // Reaching an end stops the glide along that axis (the ends are firm).
        if (moved.X == 0) v.X = 0;
        if (moved.Y == 0) v.Y = 0;
        Velocity = v.Length() < RestSpeed ? Vector2.Zero : v;
    }

    /// <summary>Stops a glide at once, as a finger laid on a moving list does.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    internal void BeginDrag()
    {
        IsDragging = true;
        Velocity = Vector2.Zero;
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    internal void DragBy(Vector2 canvasDelta)
    {
        var d = new Vector2(Horizontal ? -canvasDelta.X : 0, Vertical ? canvasDelta.Y : 0);
        var before = offset;
        ScrollOffset = offset + d;
        float dt = Time.DeltaTime;
        // Smoothed over a few frames, so one uneven frame does not decide the fling; held still, it falls to rest.
        if (IsDragging && dt > 0) Velocity = Vector2.Lerp(Velocity, (offset - before) / dt, 0.5f);
    }
}

/// <summary>Arranges the object's children in a grid, row by row from the top left, and sizes the object to fit.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public int Columns { get => columns; set { if (columns != value) { columns = value; arrangedCount = -1; } } }
    private int columns = 1;
    /// <summary>Places the children again at the next step, after the cells or the rectangle changed.</summary>
    public void Invalidate() => arrangedCount = -1;
    public Vector2 Padding { get; set; }
    /// <summary>Centre the rows that hold fewer than <see cref="Columns"/> children.</summary>
    public bool CenterRows { get; set; } = true;
    /// <summary>Spread the children over as few rows as <see cref="Columns"/> needs, the rows as equal as can be.</summary>
    public bool BalanceRows { get; set; }
    /// <summary>Scale each child so its rectangle fits its cell (cards built at one size, shown at another).</summary>
    public bool FitChildren { get; set; }
    private int arrangedCount = -1;

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        var obj = GameObject;
        // Counted first, so a frame with nothing new to place allocates nothing.
        int count = 0;
        // By index: a foreach over the read-only list boxes its enumerator every frame.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf && !children[i].IsDestroyed) count++;
        if (count == arrangedCount) return;
        var kids = obj.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToArray();
        arrangedCount = kids.Length;
        int cols = Math.Max(1, Columns);
        int rows = (kids.Length + cols - 1) / cols;
        // Balanced, the first (count mod rows) rows hold one more than the others: 10 in three rows is 4, 3, 3.
        int shortRow = rows > 0 ? kids.Length / rows : 0, longRows = rows > 0 ? kids.Length % rows : 0;
        if (BalanceRows && rows > 0) cols = longRows > 0 ? shortRow + 1 : shortRow;
        float width = obj.Size.X;
        float height = Math.Max(obj.Size.Y, Padding.Y * 2 + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        obj.Size = new Vector2(width, height);
        var topLeft = new Vector2(-obj.Pivot.X * width, (1 - obj.Pivot.Y) * height);
        for (int i = 0; i < kids.Length; i++)
        {
            int row, col, inRow;
            if (BalanceRows && rows > 0)
            {
                int inLong = longRows * (shortRow + 1);
                row = i < inLong ? i / (shortRow + 1) : longRows + (i - inLong) / shortRow;
                col = i < inLong ? i % (shortRow + 1) : (i - inLong) % shortRow;
                inRow = row < longRows ? shortRow + 1 : shortRow;
            }
            else
            {
                row = i / cols;
                col = i % cols;
                inRow = Math.Min(cols, kids.Length - row * cols);
            }
            float rowWidth = inRow * CellSize.X + (inRow - 1) * Spacing.X;
            float startX = CenterRows ? (width - rowWidth) / 2 : Padding.X;
            var centre = new Vector2(
                startX + col * (CellSize.X + Spacing.X) + CellSize.X / 2,
                -(Padding.Y + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2));
            kids[i].LocalPosition = new Vector3(topLeft + centre, 0);
            if (FitChildren && kids[i].Size.X > 0 && kids[i].Size.Y > 0)
            {
                float k = Math.Min(CellSize.X / kids[i].Size.X, CellSize.Y / kids[i].Size.Y);
                kids[i].LocalScale = new Vector3(k, k, 1);
            }
        }
        obj.GetComponentInParent<ScrollView>()?.Layout();
    }
}
