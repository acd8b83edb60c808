using System.Numerics;

namespace PixelZoo.Platform;

public enum DrawKind { Quad, Text, ClipBegin, ClipEnd }

/// <summary>One thing to draw, in viewport pixels with the origin at the lower left.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture;
    /// <summary>Corners: lower left, lower right, upper right, upper left.</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture coordinates of the lower-left and upper-right corners (0..1 per repeat).</summary>
    public Vector2 Uv0, Uv1;
    public Color Color;
    public Text? Text;
    /// <summary>A text's glyphs, in the text's own units; <see cref="Transform"/> takes them to viewport pixels.</summary>
    public TextLayout? Glyphs;
    /// <summary>Text local units to viewport pixels.</summary>
    public Matrix4x4 Transform;
    /// <summary>Scissor rectangle for ClipBegin: x, y, width, height in viewport pixels.</summary>
    public Vector4 Clip;

    /// <summary>Where one glyph of a text command lands: its corners in viewport pixels (lower left, upper right).</summary>
    public readonly (Vector2 Min, Vector2 Max) OnScreen(in GlyphQuad g) =>
        (Vector2.Transform(g.Min, Transform), Vector2.Transform(g.Max, Transform));
}

/// <summary>A block of a texture's texels to send to the GPU before the frame is drawn.</summary>
public readonly record struct TextureUpload(Texture2D Texture, RectInt Rect);

/// <summary>
/// The frame's drawing, built by the engine from the scene: world sprites and world-space canvases by sorting order
/// through the camera, then screen-space canvases, then overlays; and the texture blocks that changed since they were
/// last sent. Buffers are kept between frames, so a frame like the one before allocates nothing.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> Commands = new();
    /// <summary>The camera's background: the viewport and the letterbox around it.</summary>
    public Color ClearColor;
    /// <summary>The game viewport in physical pixels.</summary>
    public int Width, Height;
    /// <summary>Set by <see cref="TakeUploads"/>: what the renderer sends before drawing.</summary>
    public readonly List<TextureUpload> Uploads = new();
    /// <summary>
    /// Set by <see cref="TakeUploads"/>: this frame would show exactly what the one before showed (the same commands,
    /// texts laid out the same, textures sampled the same, nothing drawn to send), so a window may leave it undrawn; it
    /// still sends <see cref="Uploads"/>, which then hold only textures sent ahead.
    /// </summary>
    public bool Unchanged { get; private set; }

    // The frame before, kept to tell whether this one differs: its commands and what a command's references stood
    // for then (a text's layout version, a texture's sampling).
    private readonly List<DrawCommand> before = new();
    private readonly List<int> beforeStamps = new(), stamps = new();
    private Color beforeClear;
    private int beforeWidth = -1, beforeHeight = -1;

    private readonly List<Texture2D> textures = new();
    // Room for every face, so sending one makes no garbage in the frame it goes.
    private readonly List<Texture2D> ahead = new(8);
    private readonly HashSet<Texture2D> seen = new(ReferenceEqualityComparer.Instance);
    // Of this frame's textures, those only sent ahead and not drawn: sending them changes nothing on the screen.
    private readonly HashSet<Texture2D> aheadOnly = new(8, ReferenceEqualityComparer.Instance);
    private readonly List<(int Order, int Seq, Component C)> world = new(), screen = new();
    private Camera? camera;
    private Image? pressedTarget, hoveredTarget;
    // The focused element's ring goes right over its own graphics and under its children, so a count badge on it
    // stays readable.
    private GameObject? focusedObject;
    private Vector2 focusMin, focusMax;
    private float focusScale;
    private bool focusRound, focusDrawn;
    private readonly Dictionary<(int, int, int, int), Texture2D> rings = new();

    private static readonly Comparison<(int Order, int Seq, Component C)> BySortingOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    /// <summary>
    /// Sends a texture to the GPU with the next frame although nothing draws it yet (a face the next screen shows), so
    /// the frame that first draws it has nothing of it to send.
    /// </summary>
    public void SendAhead(Texture2D texture)
    {
        texture.CheckNotDisposed("sent ahead");
        ahead.Add(texture);
    }

    public void Build(Engine engine) => Build(engine, ahead: true);

    /// <summary>Builds the list; one built ahead of the first frame leaves the textures sent ahead for the frame.</summary>
    internal void Build(Engine engine, bool ahead)
    {
        Commands.Clear();
        textures.Clear();
        seen.Clear();
        aheadOnly.Clear();
        if (ahead)
        {
            foreach (var t in this.ahead)
                if (seen.Add(t)) { textures.Add(t); aheadOnly.Add(t); }
            this.ahead.Clear();
        }
        world.Clear();
        screen.Clear();
        camera = null;
        Width = engine.Screen.Width;
        Height = engine.Screen.Height;
        pressedTarget = engine.Events.PressedElement?.TargetGraphic;
        hoveredTarget = engine.Events.Hovered?.TargetGraphic;
        focusDrawn = false;
        focusedObject = engine.Events.TryFocusRect(out focusMin, out focusMax, out focusScale) ? engine.Events.Focused!.GameObject : null;
        focusRound = engine.Events.Focused?.Round == true;

        var roots = engine.Scenes.Current.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        var kept = engine.Scenes.KeptAlive;
        for (int i = 0; i < kept.Count; i++) Collect(kept[i]);
        ClearColor = camera?.Background ?? Color.White;

        if (camera != null)
        {
            world.Sort(BySortingOrder);
            var worldToScreen = camera.WorldToScreenMatrix;
            // The world is seen only through the camera's own rectangle of the screen.
            var (rectMin, rectSize) = camera.PixelRect;
            Commands.Add(new DrawCommand { Kind = DrawKind.ClipBegin, Clip = new Vector4(rectMin, rectSize.X, rectSize.Y) });
            foreach (var item in world)
            {
                if (item.C is SpriteRenderer sr) AddSprite(sr, worldToScreen);
                else AddTree(item.C.GameObject, worldToScreen, 1f);
            }
            Commands.Add(new DrawCommand { Kind = DrawKind.ClipEnd });
        }

        screen.Sort(BySortingOrder);
        foreach (var item in screen)
            AddTree(item.C.GameObject, Matrix4x4.CreateScale(((Canvas)item.C).ScaleFactor), 1f);
        pressedTarget = hoveredTarget = null;
        if (focusedObject != null && !focusDrawn) AddFocusRing(focusMin, focusMax, focusScale);
        focusedObject = null;
    }

    /// <summary>The keyboard focus: a dark frame with a light one inside it, seen on light and dark alike; a circle round a round control.</summary>
    private void AddFocusRing(Vector2 min, Vector2 max, float scale)
    {
        focusDrawn = true;
        float gap = EventSystem.RingGap * scale, outer = Math.Max(2f, EventSystem.RingOuter * scale), inner = Math.Max(1f, EventSystem.RingInner * scale);
        if (focusRound)
        {
            var centre = (min + max) / 2;
            float r = Math.Max(max.X - min.X, max.Y - min.Y) / 2;
            var ring = Ring((int)MathF.Round(r + gap + outer), (int)MathF.Round(outer), (int)MathF.Round(inner), (int)MathF.Round(gap));
            float half = ring.Width / 2f;
            AddQuad(ring, centre - new Vector2(half), centre + new Vector2(half), Matrix4x4.Identity, Vector2.Zero, Vector2.One, Color.White);
            return;
        }
        Frame(min - new Vector2(gap + outer), max + new Vector2(gap + outer), outer, EventSystem.RingDark);
        Frame(min - new Vector2(gap), max + new Vector2(gap), inner, EventSystem.RingLight);
    }

    /// <summary>
    /// A ring texture of that outer radius in pixels: a dark band <paramref name="outer"/> wide, then a light one
    /// <paramref name="inner"/> wide inside it; smooth edges. Made once for each size a focus ring takes.
    /// </summary>
    private Texture2D Ring(int radius, int outer, int inner, int gap)
    {
        radius = Math.Max(4, radius);
        if (rings.TryGetValue((radius, outer, inner, gap), out var t)) return t;
        int size = 2 * radius + 2;
        t = new Texture2D(size, size, "focusRing") { Filter = FilterMode.Bilinear };
        float c = size / 2f, darkIn = radius - outer, lightIn = darkIn - inner;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f) * Math.Clamp(d - lightIn + 0.5f, 0f, 1f);
                float light = Math.Clamp(darkIn - d + 0.5f, 0f, 1f);
                var dark = EventSystem.RingDark;
                var lit = EventSystem.RingLight;
                t.SetPixel(x, y, new Color(dark.R + (lit.R - dark.R) * light, dark.G + (lit.G - dark.G) * light, dark.B + (lit.B - dark.B) * light, a));
            }
        rings[(radius, outer, inner, gap)] = t;
        return t;
    }

    /// <summary>A frame of four bars inside the rectangle, in screen pixels.</summary>
    private void Frame(Vector2 min, Vector2 max, float t, Color color)
    {
        var id = Matrix4x4.Identity;
        AddQuad(null, min, new Vector2(max.X, min.Y + t), id, Vector2.Zero, Vector2.One, color);
        AddQuad(null, new Vector2(min.X, max.Y - t), max, id, Vector2.Zero, Vector2.One, color);
        AddQuad(null, new Vector2(min.X, min.Y + t), new Vector2(min.X + t, max.Y - t), id, Vector2.Zero, Vector2.One, color);
        AddQuad(null, new Vector2(max.X - t, min.Y + t), new Vector2(max.X, max.Y - t), id, Vector2.Zero, Vector2.One, color);
    }

    /// <summary>Takes the changed blocks of every texture this frame draws, to be sent before drawing.</summary>
    public void TakeUploads()
    {
        Uploads.Clear();
        bool shownSent = false;
        foreach (var t in textures)
        {
            var r = t.TakePendingUpload();
            if (r.IsEmpty) continue;
            Uploads.Add(new TextureUpload(t, r));
            shownSent |= !aheadOnly.Contains(t);
        }
        Unchanged = !shownSent && SameAsBefore();
        Remember();
    }

    private bool SameAsBefore()
    {
        if (Commands.Count != before.Count || Width != beforeWidth || Height != beforeHeight || ClearColor != beforeClear) return false;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Commands);
        var then = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(before);
        for (int i = 0; i < now.Length; i++)
            if (!Same(now[i], then[i]) || Stamp(now[i]) != beforeStamps[i]) return false;
        return true;
    }

    private void Remember()
    {
        before.Clear();
        before.AddRange(Commands);
        beforeStamps.Clear();
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Commands)) beforeStamps.Add(Stamp(c));
        beforeClear = ClearColor;
        beforeWidth = Width;
        beforeHeight = Height;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Text, b.Text) &&
        ReferenceEquals(a.Glyphs, b.Glyphs) && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 &&
        a.Uv0 == b.Uv0 && a.Uv1 == b.Uv1 && a.Color == b.Color && a.Transform == b.Transform && a.Clip == b.Clip;

    /// <summary>What a command's references stand for beyond themselves: a layout rebuilt in place, a texture's
    /// filter, wrap or levels switched.</summary>
    private static int Stamp(in DrawCommand c) => c.Kind switch
    {
        DrawKind.Text => c.Glyphs?.Version ?? 0,
        DrawKind.Quad when c.Texture is { } t => (int)t.Filter | (int)t.Wrap << 2 | (t.Mipmaps ? 1 << 3 : 0),
        _ => 0,
    };

    /// <summary>Active objects in scene order: the first camera, the world's drawables and the screen canvases.</summary>
    private void Collect(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Camera cam when camera == null: camera = cam; break;
                case SpriteRenderer { Sprite: not null } sr: world.Add((sr.SortingOrder, world.Count, sr)); break;
                case Canvas { Mode: CanvasMode.WorldSpace } wc: world.Add((wc.SortingOrder, world.Count, wc)); break;
                case Canvas sc: screen.Add((sc.SortingOrder, screen.Count, sc)); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    public static Matrix4x4 WorldToScreen(Camera camera, Screen screen) => camera.WorldToScreenMatrix;

    private void Note(Texture2D t)
    {
        if (seen.Add(t)) textures.Add(t);
        else if (aheadOnly.Count > 0) aheadOnly.Remove(t);
    }

    private void AddSprite(SpriteRenderer sr, Matrix4x4 worldToScreen)
    {
        var s = sr.Sprite!;
        var m = sr.GameObject.WorldMatrix * worldToScreen;
        var min = s.Min;
        var max = min + s.Size;
        var tex = s.Texture;
        var tiling = sr.Material.MainTextureScale;
        var offset = sr.Material.MainTextureOffset;
        var uv0 = new Vector2(s.Rect.X / (float)tex.Width, s.Rect.Y / (float)tex.Height);
        var uv1 = new Vector2(s.Rect.XMax / (float)tex.Width, s.Rect.YMax / (float)tex.Height);
        uv0 = uv0 * tiling + offset;
        uv1 = uv1 * tiling + offset;
        AddQuad(tex, min, max, m, uv0, uv1, sr.Color);
    }

    private void AddQuad(Texture2D? tex, Vector2 min, Vector2 max, Matrix4x4 m, Vector2 uv0, Vector2 uv1, Color color)
    {
        // Nothing to see (the picture faded out at close zoom): no command, and its texture waits to be sent.
        if (Color.ToByte(color.A) == 0) return;
        if (tex != null)
        {
            // A disposed texture has no owner any more: a fault in debug builds, left undrawn in a release.
            tex.CheckNotDisposed("drawn");
            if (tex.IsDisposed) return;
            Note(tex);
        }
        Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad,
            Texture = tex,
            P0 = Vector2.Transform(min, m),
            P1 = Vector2.Transform(new Vector2(max.X, min.Y), m),
            P2 = Vector2.Transform(max, m),
            P3 = Vector2.Transform(new Vector2(min.X, max.Y), m),
            Uv0 = uv0,
            Uv1 = uv1,
            Color = color,
        });
    }

    private void AddTree(GameObject obj, Matrix4x4 toScreen, float alpha)
    {
        if (!obj.ActiveInHierarchy) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var m = obj.WorldMatrix * toScreen;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Image img) AddImage(img, m, alpha);
            else if (c is Text txt && txt.Value.Length > 0) AddText(txt, m, alpha);
        }
        if (ReferenceEquals(obj, focusedObject)) AddFocusRing(focusMin, focusMax, focusScale);
        bool clip = obj.GetComponent<ScrollView>() != null;
        if (clip)
        {
            var min = -obj.Pivot * obj.Size;
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(min + obj.Size, m);
            var lo = Vector2.Min(a, b);
            var hi = Vector2.Max(a, b);
            Commands.Add(new DrawCommand { Kind = DrawKind.ClipBegin, Clip = new Vector4(lo, hi.X - lo.X, hi.Y - lo.Y) });
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) AddTree(children[i], toScreen, alpha);
        if (clip) Commands.Add(new DrawCommand { Kind = DrawKind.ClipEnd });
    }

    private void AddText(Text txt, Matrix4x4 m, float alpha)
    {
        var layout = TextLayout.For(txt);
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++) Note(runs[i].Atlas);
        Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = txt,
            Glyphs = layout,
            Transform = m,
            Color = txt.Color.WithAlpha(txt.Color.A * alpha),
        });
    }

    private void AddSliced(Sprite s, Vector2 min, Vector2 size, Matrix4x4 m, Color color)
    {
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        NineSlice.Grid(s, min, size, xs, ys, us, vs);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                AddQuad(s.Texture, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), m,
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color);
            }
    }

    private void AddImage(Image img, Matrix4x4 m, float alpha)
    {
        var (min, size) = img.LocalRect;
        var color = img.Color.WithAlpha(img.Color.A * alpha);
        if (ReferenceEquals(img, pressedTarget))
        {
            const float k = Selectable.PressedShade;
            color = new Color(color.R * k, color.G * k, color.B * k, color.A);
        }
        else if (ReferenceEquals(img, hoveredTarget))
        {
            const float k = EventSystem.HoverShade;
            color = new Color(color.R * k, color.G * k, color.B * k, color.A);
        }
        var uv0 = Vector2.Zero;
        var uv1 = Vector2.One;
        var s = img.Sprite;
        if (s != null)
        {
            var tex = s.Texture;
            uv0 = new Vector2(s.Rect.X / (float)tex.Width, s.Rect.Y / (float)tex.Height);
            uv1 = new Vector2(s.Rect.XMax / (float)tex.Width, s.Rect.YMax / (float)tex.Height);
            (uv0, uv1) = img.MapUv(uv0, uv1);
            if (img.PreserveAspect && s.Rect.Height > 0 && size.Y > 0)
            {
                float aspect = s.Rect.Width / (float)s.Rect.Height;
                var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
                min += (size - fit) / 2;
                size = fit;
            }
        }
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (img.Sliced && s != null && s.Border != Vector4.Zero)
        {
            // A sliced bar filled part way keeps its ends: the filled part is drawn as a bar of its own.
            if (img.FillMethod == FillMethod.Horizontal) size.X *= fill;
            else if (img.FillMethod == FillMethod.Vertical) size.Y *= fill;
            if (img.FillMethod == FillMethod.None || fill > 0) AddSliced(s, min, size, m, color);
            return;
        }
        var max = min + size;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            max.X = min.X + size.X * fill;
            uv1.X = uv0.X + (uv1.X - uv0.X) * fill;
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            max.Y = min.Y + size.Y * fill;
            uv1.Y = uv0.Y + (uv1.Y - uv0.Y) * fill;
        }
        if (img.FillMethod != FillMethod.None && fill <= 0) return;
        AddQuad(s?.Texture, min, max, m, uv0, uv1, color);
    }
}

/// <summary>Nine quads: corners kept at their size, edges stretched one way, the middle both.</summary>
public static class NineSlice
{
    /// <summary>Writes the four x and y edges of the quads and their texture coordinates.</summary>
    public static void Grid(Sprite s, Vector2 min, Vector2 size, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var tex = s.Texture;
        var b = s.Border;
        // Shrink the border evenly when the rectangle is smaller than both borders together.
        float kx = Math.Min(1f, size.X / Math.Max(1e-3f, b.X + b.Z));
        float ky = Math.Min(1f, size.Y / Math.Max(1e-3f, b.Y + b.W));
        float k = Math.Min(kx, ky);
        xs[0] = min.X; xs[1] = min.X + b.X * k; xs[2] = min.X + size.X - b.Z * k; xs[3] = min.X + size.X;
        ys[0] = min.Y; ys[1] = min.Y + b.Y * k; ys[2] = min.Y + size.Y - b.W * k; ys[3] = min.Y + size.Y;
        float u0 = s.Rect.X / (float)tex.Width, u1 = s.Rect.XMax / (float)tex.Width;
        float v0 = s.Rect.Y / (float)tex.Height, v1 = s.Rect.YMax / (float)tex.Height;
        us[0] = u0; us[1] = u0 + b.X / tex.Width; us[2] = u1 - b.Z / tex.Width; us[3] = u1;
        vs[0] = v0; vs[1] = v0 + b.Y / tex.Height; vs[2] = v1 - b.W / tex.Height; vs[3] = v1;
    }
}

/// <summary>
/// Draws the list the engine built: first sends the texture blocks it names, then its commands in order, then
/// presents. It decides nothing about what is drawn.
/// </summary>
public interface IRenderer
{
    void Render(DrawList list);
    /// <summary>Copies the next drawn frame (viewport pixels, rows from the bottom) into a texture and hands it over.</summary>
    void RequestCapture(Action<Texture2D> onCaptured);
}
