using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using PColor = PixelZoo.Platform.Color;
using PTexture = PixelZoo.Platform.Texture2D;
using PFont = PixelZoo.Platform.Font;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Executes the frame's draw list with raylib. Texture changes are uploaded as the changed rectangle only;
/// a text's glyph quads are built once into meshes and redrawn with one call per font atlas until the text changes.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private const int FontBaseSize = 96;
    private readonly Viewport viewport;
    private readonly DrawList list = new();
    private readonly List<(WeakReference<PTexture> Owner, Raylib_cs.Texture2D Gpu)> gpuTextures = new();
    private readonly List<(WeakReference<Text> Owner, TextMesh Mesh)> textMeshes = new();
    private readonly List<Action<PTexture>> captures = new();
    private readonly Dictionary<string, LoadedFont> fonts = new();
    private Raylib_cs.Texture2D white;
    private Raylib_cs.Material material;
    private int frame;

    public RaylibRenderer(Viewport viewport)
    {
        this.viewport = viewport;
        var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        material = RL.LoadMaterialDefault();
    }

    /// <summary>Draw calls issued in the last frame, for the frame-time benchmark.</summary>
    public int LastDrawCalls { get; private set; }

    public void RequestCapture(Action<PTexture> onCaptured) => captures.Add(onCaptured);

    public void Render(Engine engine)
    {
        list.Build(engine);
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(28, 30, 38, 255));
        Rlgl.DisableBackfaceCulling();
        // A clear limited by the scissor paints the viewport's background without drawing a quad over it.
        RL.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        RL.ClearBackground(ToRl(list.ClearColor));
        int calls = 0;
        var clipStack = new Stack<Vector4>();
        foreach (ref readonly var cmd in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Commands))
        {
            switch (cmd.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(cmd);
                    break;
                case DrawKind.Text:
                    calls += DrawText(cmd);
                    break;
                case DrawKind.ClipBegin:
                    clipStack.Push(cmd.Clip);
                    SetClip(cmd.Clip);
                    break;
                case DrawKind.ClipEnd:
                    clipStack.Pop();
                    if (clipStack.Count > 0) SetClip(clipStack.Peek());
                    else { RL.EndScissorMode(); RL.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height); }
                    break;
            }
        }
        RL.EndScissorMode();
        LastDrawCalls = calls;
        if (captures.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            var shot = CaptureViewport();
            foreach (var c in captures.ToArray()) c(shot);
            captures.Clear();
        }
        RL.EndDrawing();
        if (++frame % 120 == 0) SweepDead();
    }

    private void SetClip(Vector4 clip)
    {
        RL.EndScissorMode();
        var topLeft = viewport.ToWindow(new Vector2(clip.X, clip.Y + clip.W));
        RL.BeginScissorMode((int)topLeft.X, (int)topLeft.Y, (int)MathF.Ceiling(clip.Z), (int)MathF.Ceiling(clip.W));
    }

    private static Raylib_cs.Color ToRl(PColor c) => new(PColor.ToByte(c.R), PColor.ToByte(c.G), PColor.ToByte(c.B), PColor.ToByte(c.A));

    private void DrawQuad(in DrawCommand cmd)
    {
        var tex = cmd.Texture == null ? white : Gpu(cmd.Texture, cmd.Rendition);
        var c = ToRl(cmd.Color);
        if (c.A == 0) return;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        bool whole = cmd.Uv0 == Vector2.Zero && cmd.Uv1 == Vector2.One;
        if (whole && cmd.Texture?.Native is GpuSet { Tiles: { } tiles })
        {
            // Runs of visible tiles along each row, one quad per run.
            for (int ty = 0; ty < tiles.TilesY; ty++)
            {
                for (int tx = 0; tx < tiles.TilesX; tx++)
                {
                    if (!tiles.Visible[ty * tiles.TilesX + tx]) continue;
                    int start = tx;
                    while (tx + 1 < tiles.TilesX && tiles.Visible[ty * tiles.TilesX + tx + 1]) tx++;
                    var t = cmd.Texture;
                    float u0 = start * tiles.TileW / (float)t.Width, u1 = Math.Min(1f, (tx + 1) * tiles.TileW / (float)t.Width);
                    float v0 = ty * tiles.TileH / (float)t.Height, v1 = Math.Min(1f, (ty + 1) * tiles.TileH / (float)t.Height);
                    Emit(cmd, new Vector2(u0, v0), new Vector2(u1, v1));
                }
            }
        }
        else
        {
            Emit(cmd, Vector2.Zero, Vector2.One);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The part of the quad between fractions f0 and f1 of its sides, with the matching texture coordinates.</summary>
    private void Emit(in DrawCommand cmd, Vector2 f0, Vector2 f1)
    {
        var vp = viewport;
        Vector2 p0 = cmd.P0, side = cmd.P1 - cmd.P0, up = cmd.P3 - cmd.P0, uv0 = cmd.Uv0, uvSpan = cmd.Uv1 - cmd.Uv0;
        Vector2 At(float fx, float fy) => vp.ToWindow(p0 + side * fx + up * fy);
        Vector2 Uv(float fx, float fy) => uv0 + uvSpan * new Vector2(fx, fy);
        // Texture rows were uploaded bottom row first, so t = 0 is the picture's bottom edge.
        var a = Uv(f0.X, f1.Y); var pa = At(f0.X, f1.Y);
        var b = Uv(f0.X, f0.Y); var pb = At(f0.X, f0.Y);
        var c = Uv(f1.X, f0.Y); var pc = At(f1.X, f0.Y);
        var d = Uv(f1.X, f1.Y); var pd = At(f1.X, f1.Y);
        Rlgl.TexCoord2f(a.X, a.Y); Rlgl.Vertex2f(pa.X, pa.Y);
        Rlgl.TexCoord2f(b.X, b.Y); Rlgl.Vertex2f(pb.X, pb.Y);
        Rlgl.TexCoord2f(c.X, c.Y); Rlgl.Vertex2f(pc.X, pc.Y);
        Rlgl.TexCoord2f(d.X, d.Y); Rlgl.Vertex2f(pd.X, pd.Y);
    }

    private Raylib_cs.Texture2D Gpu(PTexture t, Rendition rendition)
    {
        if (t.Native is not GpuSet set)
        {
            set = new GpuSet();
            t.Native = set;
        }
        var rect = t.TakePendingUpload();
        if (set.Tiles == null) set.Tiles = new TileMask(t);
        else if (!rect.IsEmpty) set.Tiles.Update(t, rect);
        if (!rect.IsEmpty)
        {
            // A change reaches every rendition already on the GPU.
            if (set.Normal != null) set.Normal.Pending = set.Normal.Pending.Union(rect);
            if (set.Grey != null) set.Grey.Pending = set.Grey.Pending.Union(rect);
        }
        ref var slot = ref (rendition == Rendition.LightGrey ? ref set.Grey : ref set.Normal);
        if (slot == null)
        {
            slot = new GpuHandle();
            var pixels = rendition == Rendition.LightGrey ? LightGrey(t.Data) : t.Data;
            fixed (byte* p = pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                slot.Texture = RL.LoadTextureFromImage(img);
            }
            gpuTextures.Add((new WeakReference<PTexture>(t), slot.Texture));
            if (t.Mipmaps) RL.GenTextureMipmaps(ref slot.Texture);
        }
        else if (!slot.Pending.IsEmpty)
        {
            Upload(t, slot.Texture, slot.Pending, rendition);
            slot.Pending = default;
            if (t.Mipmaps) RL.GenTextureMipmaps(ref slot.Texture);
        }
        if (slot.Filter != t.Filter)
        {
            // With mipmaps, bilinear samples the nearest level: four taps where trilinear takes eight.
            RL.SetTextureFilter(slot.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            slot.Filter = t.Filter;
        }
        if (slot.Wrap != t.Wrap)
        {
            RL.SetTextureWrap(slot.Texture, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            slot.Wrap = t.Wrap;
        }
        return slot.Texture;
    }

    /// <summary>A pale grey version of the texels, alpha kept: the unpainted picture as a faint guide.</summary>
    private static byte[] LightGrey(ReadOnlySpan<byte> rgba)
    {
        var o = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            float luma = (0.299f * rgba[i] + 0.587f * rgba[i + 1] + 0.114f * rgba[i + 2]) / 255f;
            byte g = (byte)(255 * (0.86f + 0.14f * luma));
            o[i] = o[i + 1] = o[i + 2] = g;
            o[i + 3] = rgba[i + 3];
        }
        return o;
    }

    private static void Upload(PTexture t, Raylib_cs.Texture2D gpu, RectInt r, Rendition rendition)
    {
        var buffer = new byte[r.Width * r.Height * 4];
        int stride = r.Width * 4;
        for (int row = 0; row < r.Height; row++)
            Buffer.BlockCopy(t.Data, ((r.Y + row) * t.Width + r.X) * 4, buffer, row * stride, stride);
        if (rendition == Rendition.LightGrey) buffer = LightGrey(buffer);
        fixed (byte* p = buffer)
            RL.UpdateTextureRec(gpu, new Rectangle(r.X, r.Y, r.Width, r.Height), p);
    }

    private sealed class GpuSet
    {
        public GpuHandle? Normal;
        public GpuHandle? Grey;
        public TileMask? Tiles;
    }

    /// <summary>
    /// Which tiles of a texture hold any visible texel, as last uploaded. Drawing skips the clear ones: the board's
    /// highlight and paint layers are mostly transparent, and a software rasteriser pays for every covered pixel.
    /// </summary>
    private sealed class TileMask
    {
        public const int MaxTiles = 16;
        public readonly int TilesX, TilesY, TileW, TileH;
        public readonly bool[] Visible;

        public TileMask(PTexture t)
        {
            TileW = Math.Max(1, (t.Width + MaxTiles - 1) / MaxTiles);
            TileH = Math.Max(1, (t.Height + MaxTiles - 1) / MaxTiles);
            TilesX = (t.Width + TileW - 1) / TileW;
            TilesY = (t.Height + TileH - 1) / TileH;
            Visible = new bool[TilesX * TilesY];
            Update(t, new RectInt(0, 0, t.Width, t.Height));
        }

        public void Update(PTexture t, RectInt r)
        {
            int tx0 = r.X / TileW, tx1 = (r.XMax - 1) / TileW, ty0 = r.Y / TileH, ty1 = (r.YMax - 1) / TileH;
            for (int ty = ty0; ty <= ty1; ty++)
                for (int tx = tx0; tx <= tx1; tx++)
                {
                    bool any = false;
                    int yEnd = Math.Min(t.Height, (ty + 1) * TileH), xEnd = Math.Min(t.Width, (tx + 1) * TileW);
                    for (int y = ty * TileH; y < yEnd && !any; y++)
                    {
                        int i = (y * t.Width + tx * TileW) * 4 + 3;
                        for (int x = tx * TileW; x < xEnd; x++, i += 4)
                            if (t.Data[i] != 0) { any = true; break; }
                    }
                    Visible[ty * TilesX + tx] = any;
                }
        }
    }

    private sealed class GpuHandle
    {
        public Raylib_cs.Texture2D Texture;
        public RectInt Pending;
        public FilterMode? Filter;
        public WrapMode? Wrap = WrapMode.Clamp;
    }

    // ---- text ----

    private sealed class LoadedFont
    {
        public Raylib_cs.Font Font;
        public readonly Dictionary<int, int> Glyphs = new();
    }

    private LoadedFont? Load(PFont? font)
    {
        if (font == null) return null;
        if (fonts.TryGetValue(font.Path, out var lf)) return lf;
        var codepoints = font.Codepoints.ToArray();
        var f = File.Exists(font.Path) ? RL.LoadFontEx(font.Path, FontBaseSize, codepoints, codepoints.Length) : RL.GetFontDefault();
        if (!RL.IsFontValid(f)) f = RL.GetFontDefault();
        lf = new LoadedFont { Font = f };
        for (int i = 0; i < f.GlyphCount; i++) lf.Glyphs.TryAdd(f.Glyphs[i].Value, i);
        RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        lf.Font = f;
        fonts[font.Path] = lf;
        return lf;
    }

    /// <summary>
    /// A text's glyphs, laid out once. Long texts (the number labels) live in meshes drawn with one call per atlas;
    /// short ones (button captions) join the frame's quad batch, which costs less than a mesh draw of its own.
    /// </summary>
    private sealed class TextMesh
    {
        public const int BatchedGlyphs = 64;
        public int Version = -1;
        public readonly List<(Mesh Mesh, Raylib_cs.Texture2D Atlas)> Parts = new();
        public readonly List<(Raylib_cs.Texture2D Atlas, List<Quad> Quads)> Batched = new();

        public void Unload()
        {
            foreach (var (m, _) in Parts) RL.UnloadMesh(m);
            Parts.Clear();
            Batched.Clear();
        }
    }

    private int DrawText(in DrawCommand cmd)
    {
        var text = cmd.Text!;
        if (text.Native is not TextMesh tm)
        {
            tm = new TextMesh();
            text.Native = tm;
            textMeshes.Add((new WeakReference<Text>(text), tm));
        }
        if (tm.Version != text.Version)
        {
            tm.Unload();
            Build(text, tm);
            tm.Version = text.Version;
        }
        if (tm.Batched.Count > 0)
        {
            DrawBatched(tm, cmd.Transform, ToRl(cmd.Color));
            return 0;
        }
        if (tm.Parts.Count == 0) return 0;
        Rlgl.DrawRenderBatchActive();
        var flip = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(viewport.X, viewport.Y + viewport.Height, 0);
        var m = Matrix4x4.Transpose(cmd.Transform * flip);
        var tint = ToRl(cmd.Color);
        foreach (var (mesh, atlas) in tm.Parts)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            RL.DrawMesh(mesh, material, m);
        }
        return tm.Parts.Count;
    }

    private void DrawBatched(TextMesh tm, Matrix4x4 toViewport, Raylib_cs.Color tint)
    {
        foreach (var (atlas, quads) in tm.Batched)
        {
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            foreach (var q in quads)
            {
                var a = viewport.ToWindow(Vector2.Transform(new Vector2(q.X0, q.Y1), toViewport));
                var b = viewport.ToWindow(Vector2.Transform(new Vector2(q.X0, q.Y0), toViewport));
                var c = viewport.ToWindow(Vector2.Transform(new Vector2(q.X1, q.Y0), toViewport));
                var d = viewport.ToWindow(Vector2.Transform(new Vector2(q.X1, q.Y1), toViewport));
                Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(a.X, a.Y);
                Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(b.X, b.Y);
                Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(c.X, c.Y);
                Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(d.X, d.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private readonly record struct Quad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

    private void Build(Text text, TextMesh tm)
    {
        var primary = Load(text.Font);
        var fallback = Load(text.Font?.Fallback);
        if (primary == null) return;
        float size = text.FontSize;
        float lineAdvance = size * text.LineSpacing;
        var lines = text.Value.Split('\n');
        int lineCount = lines.Length;
        if (lineCount > 1 && lines[^1].Length == 0) lineCount--;

        var perAtlas = new Dictionary<uint, (Raylib_cs.Texture2D Atlas, List<Quad> Quads)>();
        var widths = new float[lineCount];
        for (int i = 0; i < lineCount; i++) widths[i] = Layout(lines[i], text, primary, fallback, 0, 0, null);

        var obj = text.GameObject;
        var rectMin = -obj.Pivot * obj.Size;
        var rectSize = obj.Size;
        float blockHeight = (lineCount - 1) * lineAdvance + size;
        int align = (int)text.Alignment;
        int hAlign = align % 3, vAlign = align / 3;
        for (int i = 0; i < lineCount; i++)
        {
            float x, top;
            if (text.LinesUpward)
            {
                x = 0;
                top = i * lineAdvance + size;
            }
            else
            {
                x = hAlign switch
                {
                    0 => rectMin.X,
                    1 => rectMin.X + (rectSize.X - widths[i]) / 2,
                    _ => rectMin.X + rectSize.X - widths[i],
                };
                float rectTop = rectMin.Y + rectSize.Y;
                float first = vAlign switch
                {
                    0 => rectTop,
                    1 => rectMin.Y + rectSize.Y / 2 + blockHeight / 2,
                    _ => rectMin.Y + blockHeight,
                };
                top = first - i * lineAdvance;
            }
            Layout(lines[i], text, primary, fallback, x, top, perAtlas);
        }

        if (perAtlas.Values.Sum(p => p.Quads.Count) <= TextMesh.BatchedGlyphs)
        {
            foreach (var (_, part) in perAtlas) tm.Batched.Add(part);
            return;
        }
        foreach (var (_, (atlas, quads)) in perAtlas)
        {
            // Sixteen-bit indices reach 65536 corners: long texts are split into meshes of at most 16384 glyphs.
            const int perMesh = 16384;
            for (int start = 0; start < quads.Count; start += perMesh)
            {
                int n = Math.Min(perMesh, quads.Count - start);
                tm.Parts.Add((MakeMesh(quads, start, n), atlas));
            }
        }
    }

    /// <summary>Lays one line out; returns its width. Quads are added when a target is given.</summary>
    private static float Layout(string line, Text text, LoadedFont primary, LoadedFont? fallback, float x0, float top,
        Dictionary<uint, (Raylib_cs.Texture2D, List<Quad>)>? into)
    {
        float x = x0;
        float digitAdvance = text.DigitAdvance;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            var lf = primary;
            if (!lf.Glyphs.TryGetValue(cp, out int gi))
            {
                if (fallback != null && fallback.Glyphs.TryGetValue(cp, out gi)) lf = fallback;
                else if (!primary.Glyphs.TryGetValue('?', out gi)) continue;
            }
            var f = lf.Font;
            float scale = text.FontSize / f.BaseSize;
            var glyph = f.Glyphs[gi];
            var rec = f.Recs[gi];
            float natural = (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
            float advance = natural;
            float shift = 0;
            if (digitAdvance > 0 && cp == ' ') advance = digitAdvance / 2;
            else if (digitAdvance > 0 && cp is >= '0' and <= '9')
            {
                advance = digitAdvance;
                shift = (digitAdvance - natural) / 2;
            }
            if (into != null && cp != ' ')
            {
                float pad = f.GlyphPadding;
                float gx = x + shift + (glyph.OffsetX - pad) * scale;
                float gyTop = top - (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                float aw = f.Texture.Width, ah = f.Texture.Height;
                var q = new Quad(gx, gyTop - h, gx + w, gyTop,
                    (rec.X - pad) / aw, (rec.Y + rec.Height + pad) / ah, (rec.X + rec.Width + pad) / aw, (rec.Y - pad) / ah);
                if (!into.TryGetValue(f.Texture.Id, out var bucket))
                {
                    bucket = (f.Texture, new List<Quad>());
                    into[f.Texture.Id] = bucket;
                }
                bucket.Item2.Add(q);
            }
            x += advance;
        }
        return x - x0;
    }

    private static Mesh MakeMesh(List<Quad> quads, int start, int count)
    {
        // Four corners a glyph and an index list for its two triangles.
        var mesh = new Mesh { VertexCount = count * 4, TriangleCount = count * 2 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var t = mesh.TexCoordsAs<float>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < count; i++)
        {
            var q = quads[start + i];
            int vi = i * 12, ti = i * 8, ii = i * 6, first = i * 4;
            // Corners: lower left, lower right, upper right, upper left; v0 is the glyph's bottom edge.
            v[vi] = q.X0; v[vi + 1] = q.Y0; v[vi + 2] = 0;
            v[vi + 3] = q.X1; v[vi + 4] = q.Y0; v[vi + 5] = 0;
            v[vi + 6] = q.X1; v[vi + 7] = q.Y1; v[vi + 8] = 0;
            v[vi + 9] = q.X0; v[vi + 10] = q.Y1; v[vi + 11] = 0;
            t[ti] = q.U0; t[ti + 1] = q.V0;
            t[ti + 2] = q.U1; t[ti + 3] = q.V0;
            t[ti + 4] = q.U1; t[ti + 5] = q.V1;
            t[ti + 6] = q.U0; t[ti + 7] = q.V1;
            idx[ii] = (ushort)first; idx[ii + 1] = (ushort)(first + 1); idx[ii + 2] = (ushort)(first + 2);
            idx[ii + 3] = (ushort)first; idx[ii + 4] = (ushort)(first + 2); idx[ii + 5] = (ushort)(first + 3);
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    // ---- capture and clean-up ----

    private PTexture CaptureViewport()
    {
        var img = RL.LoadImageFromScreen();
        int w = viewport.Width, h = viewport.Height;
        var tex = new PTexture(w, h, "screen");
        var data = new byte[w * h * 4];
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var src = (byte*)img.Data;
        for (int y = 0; y < h; y++)
        {
            int wy = viewport.Y + (h - 1 - y);
            if (wy < 0 || wy >= img.Height) continue;
            int copy = Math.Min(w, img.Width - viewport.X);
            new ReadOnlySpan<byte>(src + (wy * img.Width + viewport.X) * 4, copy * 4).CopyTo(data.AsSpan(y * w * 4));
        }
        RL.UnloadImage(img);
        tex.LoadRaw(data);
        return tex;
    }

    private void SweepDead()
    {
        for (int i = gpuTextures.Count - 1; i >= 0; i--)
        {
            if (gpuTextures[i].Owner.TryGetTarget(out _)) continue;
            RL.UnloadTexture(gpuTextures[i].Gpu);
            gpuTextures.RemoveAt(i);
        }
        for (int i = textMeshes.Count - 1; i >= 0; i--)
        {
            if (textMeshes[i].Owner.TryGetTarget(out _)) continue;
            textMeshes[i].Mesh.Unload();
            textMeshes.RemoveAt(i);
        }
    }
}
