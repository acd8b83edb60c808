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
    public Rendition Rendition;
    public Text? Text;
    /// <summary>Text local units to viewport pixels.</summary>
    public Matrix4x4 Transform;
    /// <summary>Scissor rectangle for ClipBegin: x, y, width, height in viewport pixels.</summary>
    public Vector4 Clip;
}

/// <summary>
/// Turns the scene into draw commands in the frame's drawing order: world sprites and world-space canvases by
/// sorting order through the camera, then screen-space canvases, then overlays.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> Commands = new();
    public Color ClearColor;

    public void Build(Engine engine)
    {
        Commands.Clear();
        var camera = engine.MainCamera;
        ClearColor = camera?.Background ?? Color.White;
        var objects = engine.Scenes.AllObjects().Where(o => o.ActiveInHierarchy).ToArray();

        if (camera != null)
        {
            var world = new List<(int Order, int Seq, Component C)>();
            int seq = 0;
            foreach (var o in objects)
            {
                foreach (var c in o.Components)
                {
                    if (!c.IsActiveAndEnabled) continue;
                    if (c is SpriteRenderer sr && sr.Sprite != null) world.Add((sr.SortingOrder, seq++, sr));
                    else if (c is Canvas { Mode: CanvasMode.WorldSpace } wc) world.Add((wc.SortingOrder, seq++, wc));
                }
            }
            world.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            var worldToScreen = WorldToScreen(camera, engine.Screen);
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

        foreach (var canvas in objects.SelectMany(o => o.GetComponents<Canvas>())
                     .Where(c => c.Mode == CanvasMode.ScreenSpace && c.IsActiveAndEnabled)
                     .OrderBy(c => c.SortingOrder))
        {
            AddTree(canvas.GameObject, Matrix4x4.CreateScale(canvas.ScaleFactor), 1f);
        }
    }

    public static Matrix4x4 WorldToScreen(Camera camera, Screen screen) => camera.WorldToScreenMatrix;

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
        AddQuad(tex, min, max, m, uv0, uv1, sr.Color, sr.Rendition);
    }

    private void AddQuad(Texture2D? tex, Vector2 min, Vector2 max, Matrix4x4 m, Vector2 uv0, Vector2 uv1, Color color,
        Rendition rendition = Rendition.Normal)
    {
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
            Rendition = rendition,
        });
    }

    private void AddTree(GameObject obj, Matrix4x4 toScreen, float alpha)
    {
        if (!obj.ActiveInHierarchy) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var m = obj.WorldMatrix * toScreen;
        foreach (var c in obj.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Image img) AddImage(img, m, alpha);
            else if (c is Text txt && txt.Value.Length > 0)
                Commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = txt, Transform = m, Color = txt.Color.WithAlpha(txt.Color.A * alpha) });
        }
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
        foreach (var child in obj.Children) AddTree(child, toScreen, alpha);
        if (clip) Commands.Add(new DrawCommand { Kind = DrawKind.ClipEnd });
    }

    private void AddSliced(Image img, Sprite s, Vector2 min, Vector2 size, Matrix4x4 m, Color color)
    {
        var (xs, ys, us, vs) = NineSlice.Grid(s, min, size);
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
        var uv0 = Vector2.Zero;
        var uv1 = Vector2.One;
        var s = img.Sprite;
        if (s != null)
        {
            var tex = s.Texture;
            uv0 = new Vector2(s.Rect.X / (float)tex.Width, s.Rect.Y / (float)tex.Height);
            uv1 = new Vector2(s.Rect.XMax / (float)tex.Width, s.Rect.YMax / (float)tex.Height);
            if (img.PreserveAspect && s.Rect.Height > 0 && size.Y > 0)
            {
                float aspect = s.Rect.Width / (float)s.Rect.Height;
                var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
                min += (size - fit) / 2;
                size = fit;
            }
        }
        if (img.Sliced && s != null && s.Border != Vector4.Zero && img.FillMethod == FillMethod.None)
        {
            AddSliced(img, s, min, size, m, color);
            return;
        }
        var max = min + size;
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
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
    public static (float[] Xs, float[] Ys, float[] Us, float[] Vs) Grid(Sprite s, Vector2 min, Vector2 size)
    {
        var tex = s.Texture;
        var b = s.Border;
        // Shrink the border evenly when the rectangle is smaller than both borders together.
        float kx = Math.Min(1f, size.X / Math.Max(1e-3f, b.X + b.Z));
        float ky = Math.Min(1f, size.Y / Math.Max(1e-3f, b.Y + b.W));
        float k = Math.Min(kx, ky);
        float[] xs = [min.X, min.X + b.X * k, min.X + size.X - b.Z * k, min.X + size.X];
        float[] ys = [min.Y, min.Y + b.Y * k, min.Y + size.Y - b.W * k, min.Y + size.Y];
        float u0 = s.Rect.X / (float)tex.Width, u1 = s.Rect.XMax / (float)tex.Width;
        float v0 = s.Rect.Y / (float)tex.Height, v1 = s.Rect.YMax / (float)tex.Height;
        float[] us = [u0, u0 + b.X / tex.Width, u1 - b.Z / tex.Width, u1];
        float[] vs = [v0, v0 + b.Y / tex.Height, v1 - b.W / tex.Height, v1];
        return (xs, ys, us, vs);
    }
}

/// <summary>Draws a frame. The headless renderer draws nothing.</summary>
public interface IRenderer
{
    void Render(Engine engine);
    /// <summary>Copies the next drawn frame (viewport pixels, rows from the bottom) into a texture and hands it over.</summary>
    void RequestCapture(Action<Texture2D> onCaptured);
}

/// <summary>Draws nothing; a capture is a frame of the camera's background colour, the size of the viewport.</summary>
public sealed class NullRenderer : IRenderer
{
    private readonly List<Action<Texture2D>> captures = new();
    public int FramesRendered { get; private set; }

    public void Render(Engine engine)
    {
        FramesRendered++;
        if (captures.Count == 0) return;
        var tex = new Texture2D(engine.Screen.Width, engine.Screen.Height, "screen");
        tex.FillRect(new RectInt(0, 0, tex.Width, tex.Height), engine.MainCamera?.Background ?? Color.White);
        tex.Apply();
        foreach (var c in captures.ToArray()) c(tex);
        captures.Clear();
    }

    public void RequestCapture(Action<Texture2D> onCaptured) => captures.Add(onCaptured);
}
