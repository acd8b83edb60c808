using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using PColor = PixelZoo.Platform.Color;
using PTexture = PixelZoo.Platform.Texture2D;
using RL = Raylib_cs.Raylib;

namespace PixelZoo.Platform.Raylib;

/// <summary>
/// Draws the list the engine built, with raylib. Texture changes arrive as the blocks the list names and only those
/// are sent; a text's glyph quads, placed by the platform's layout, are built once into meshes and redrawn with one
/// call per font atlas until the layout changes. A frame whose list is unchanged is not drawn again: the window keeps
/// showing the last one, and the frame only reads input and waits out its time.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly Viewport viewport;
    private readonly List<(WeakReference<PTexture> Owner, GpuHandle Gpu)> gpuTextures = new();
    // Textures disposed off the drawing thread: GL may only be called from it, so they are freed at the next frame.
    private readonly ConcurrentQueue<GpuHandle> freedElsewhere = new();
    private readonly int drawingThread = Environment.CurrentManagedThreadId;
    private double lastPresented = double.NegativeInfinity;
    private bool lastFocused;
    private readonly List<(WeakReference<TextLayout> Owner, TextMesh Mesh)> textMeshes = new();
    private readonly List<Action<PTexture>> captures = new();
    private readonly Stack<Vector4> clipStack = new();
    private byte[] staging = [];
    private const int LargestKeptStaging = 1 << 20;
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

    /// <summary>Frames drawn and presented, and frames left undrawn because nothing changed.</summary>
    public long FramesPresented { get; private set; }
    public long FramesSkipped { get; private set; }

    /// <summary>Leave unchanged frames undrawn; the frame benchmarks turn it off, as they time the drawing.</summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>An unchanged picture is still drawn this often, so a window uncovered by another shows it again.</summary>
    public const double RefreshSeconds = 1.0;

    /// <summary>When the frame began (raylib's clock) and how long a frame lasts at the cap: an undrawn frame waits
    /// until then, as a drawn one waits in raylib's own presenting.</summary>
    internal double FrameStart;
    internal double TargetFrameSeconds = 1.0 / 60;

    /// <summary>GPU copies alive now: made and neither disposed nor swept.</summary>
    internal int LiveTextures => gpuTextures.Count;

    /// <summary>What those copies are of: name and size, or "(collected)" for one waiting for the sweep.</summary>
    internal IEnumerable<string> LiveTextureNames =>
        gpuTextures.Select(g => g.Owner.TryGetTarget(out var t) ? $"{t.Name} {t.Width}x{t.Height}" : "(collected)");

    public void RequestCapture(Action<PTexture> onCaptured) => captures.Add(onCaptured);

    public void Render(DrawList list)
    {
        while (freedElsewhere.TryDequeue(out var freed)) Free(freed);
        bool focused = RL.IsWindowFocused();
        bool refresh = focused != lastFocused || RL.IsWindowResized() || RL.GetTime() - lastPresented >= RefreshSeconds;
        // The first frame shows the window as soon as it can; the atlases' smaller levels follow in the next, drawn
        // again with them (a frame whose picture is asked for gets them at once).
        if (levelsLater.Count > 0) refresh |= SendLevels();
        firstFrame = FramesPresented == 0 && captures.Count == 0;
        lastFocused = focused;
        if (SkipUnchangedFrames && list.Unchanged && captures.Count == 0 && !refresh)
        {
            // Only faces sent ahead, which nothing on the screen draws yet.
            foreach (var (texture, rect) in list.Uploads) Send(texture, rect);
            Idle();
            return;
        }
        foreach (var (texture, rect) in list.Uploads) Send(texture, rect);
        // A large block (a bucket fill across a big picture) needed a large staging copy: not kept for the next.
        if (staging.Length > LargestKeptStaging) staging = [];
        RL.BeginDrawing();
        // The letterbox around the viewport shows the same background as the viewport, so the picture has no frame.
        RL.ClearBackground(ToRl(list.ClearColor));
        Rlgl.DisableBackfaceCulling();
        RL.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        int calls = 0;
        clipStack.Clear();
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
            var waiting = captures.ToArray();
            captures.Clear();
            foreach (var c in waiting) c(shot);
        }
        RL.EndDrawing();
        lastPresented = RL.GetTime();
        FramesPresented++;
        if (++frame % 120 == 0) SweepDead();
    }

    /// <summary>An undrawn frame: waits out the frame's time, then reads the input that arrived, as presenting would.</summary>
    private void Idle()
    {
        FramesSkipped++;
        double left = FrameStart + TargetFrameSeconds - RL.GetTime();
        if (left > 0) RL.WaitTime(left);
        RL.PollInputEvents();
        if (++frame % 120 == 0) SweepDead();
    }

    private void SetClip(Vector4 clip)
    {
        RL.EndScissorMode();
        // Never past the viewport: a clip that reaches beyond it would draw into the letterbox.
        float x0 = Math.Max(clip.X, 0), y0 = Math.Max(clip.Y, 0);
        float x1 = Math.Min(clip.X + clip.Z, viewport.Width), y1 = Math.Min(clip.Y + clip.W, viewport.Height);
        var topLeft = viewport.ToWindow(new Vector2(x0, y1));
        RL.BeginScissorMode((int)topLeft.X, (int)topLeft.Y, (int)MathF.Ceiling(Math.Max(0, x1 - x0)), (int)MathF.Ceiling(Math.Max(0, y1 - y0)));
    }

    private static Raylib_cs.Color ToRl(PColor c) => new(PColor.ToByte(c.R), PColor.ToByte(c.G), PColor.ToByte(c.B), PColor.ToByte(c.A));

    private void DrawQuad(in DrawCommand cmd)
    {
        var tex = cmd.Texture == null ? white : Gpu(cmd.Texture);
        var c = ToRl(cmd.Color);
        if (c.A == 0) return;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        bool whole = cmd.Uv0 == Vector2.Zero && cmd.Uv1 == Vector2.One;
        if (whole && cmd.Texture?.Native is GpuHandle { Tiles: { } tiles })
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

    /// <summary>The texture's GPU copy, made from all its texels the first time it is drawn.</summary>
    private Raylib_cs.Texture2D Gpu(PTexture t)
    {
        var gpu = t.Native as GpuHandle ?? Create(t);
        if (gpu.Filter != t.Filter) ApplyFilter(gpu, t.Filter);
        if (gpu.Wrap != t.Wrap) ApplyWrap(gpu, t.Wrap);
        return gpu.Texture;
    }

    private bool firstFrame;
    private readonly List<WeakReference<PTexture>> levelsLater = new();

    /// <summary>Sends the levels held back in the first frame: a new GPU copy with them replaces the one without.</summary>
    private bool SendLevels()
    {
        foreach (var owner in levelsLater)
        {
            if (!owner.TryGetTarget(out var t) || t.Native is not GpuHandle { Freed: false } gpu) continue;
            var old = gpu.Texture;
            if (t.TryGetMipmaps(out var chain, out int levels))
            {
                fixed (byte* p = chain)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Texture = RL.LoadTextureFromImage(img);
                }
                RL.UnloadTexture(old);
                t.DropMipmaps();
            }
            else RL.GenTextureMipmaps(ref gpu.Texture); // the texels changed since: the levels are made from them
            ApplyFilter(gpu, t.Filter);
            ApplyWrap(gpu, t.Wrap);
            t.ReleaseTexels();
        }
        levelsLater.Clear();
        return true;
    }

    private GpuHandle Create(PTexture t)
    {
        var gpu = new GpuHandle { Tiles = new TileMask(t), Label = $"{t.Name} {t.Width}x{t.Height}" };
        if (firstFrame && t.Mipmaps && t.TryGetMipmaps(out _, out _))
        {
            // The texels alone now; the chain is kept for the next frame.
            fixed (byte* p = t.Data)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.LoadTextureFromImage(img);
            }
            levelsLater.Add(new WeakReference<PTexture>(t));
            ApplyFilter(gpu, t.Filter);
            ApplyWrap(gpu, t.Wrap);
            gpu.Owner = this;
            t.Native = gpu;
            gpuTextures.Add((new WeakReference<PTexture>(t), gpu));
            return gpu;
        }
        if (t.Mipmaps && t.TryGetMipmaps(out var chain, out int levels))
        {
            // The levels made beforehand go with the texels in one upload.
            fixed (byte* p = chain)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.LoadTextureFromImage(img);
            }
            t.DropMipmaps();
        }
        else
        {
            fixed (byte* p = t.Data)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = RL.LoadTextureFromImage(img);
            }
            if (t.Mipmaps) RL.GenTextureMipmaps(ref gpu.Texture);
        }
        // A new GL texture samples with repeat and its own filter: both are set here, whatever the texture asks.
        ApplyFilter(gpu, t.Filter);
        ApplyWrap(gpu, t.Wrap);
        gpu.Owner = this;
        t.Native = gpu;
        gpuTextures.Add((new WeakReference<PTexture>(t), gpu));
        // A texture that never changes (a resource's picture, an atlas) is now held by the GPU alone.
        t.ReleaseTexels();
        return gpu;
    }

    private static void ApplyFilter(GpuHandle gpu, FilterMode filter)
    {
        // With mipmaps, bilinear samples the nearest level: four taps where trilinear takes eight. Trilinear is for
        // what is drawn many times smaller than it is (the label digits), where a single level turns to grey.
        RL.SetTextureFilter(gpu.Texture, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when gpu.Texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        if (filter == FilterMode.Trilinear && gpu.Texture.Mipmaps > 1)
        {
            // Half a level sharper than the footprint asks: strokes of small digits keep their ink instead of
            // being averaged with the blank around them, and half a level is too little to shimmer.
            Rlgl.TextureParameters(gpu.Texture.Id, MipmapBiasRatio, -50);
        }
        gpu.Filter = filter;
    }

    /// <summary>rlgl's mip level bias, in hundredths of a level.</summary>
    private const int MipmapBiasRatio = 0x4000;

    private static void ApplyWrap(GpuHandle gpu, WrapMode wrap)
    {
        RL.SetTextureWrap(gpu.Texture, wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Wrap = wrap;
    }

    /// <summary>Sends one changed block; a texture not yet on the GPU goes whole.</summary>
    private void Send(PTexture t, RectInt r)
    {
        if (t.Native is not GpuHandle gpu)
        {
            Create(t);
            return;
        }
        gpu.Tiles?.Update(t, r);
        int stride = r.Width * 4;
        if (r.X == 0 && r.Width == t.Width)
        {
            // Whole rows lie side by side in the texels already.
            fixed (byte* p = &t.Data[r.Y * stride])
                RL.UpdateTextureRec(gpu.Texture, new Rectangle(r.X, r.Y, r.Width, r.Height), p);
        }
        else
        {
            int bytes = stride * r.Height;
            // Grown to the next power of two (at least 64 KiB): a stroke whose blocks grow a little at a time (a colour
            // finished re-marks a larger highlight) then reallocates once, not on each larger block.
            if (staging.Length < bytes) staging = new byte[Math.Max(64 * 1024, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)bytes))];
            for (int row = 0; row < r.Height; row++)
                Buffer.BlockCopy(t.Data, ((r.Y + row) * t.Width + r.X) * 4, staging, row * stride, stride);
            fixed (byte* p = staging)
                RL.UpdateTextureRec(gpu.Texture, new Rectangle(r.X, r.Y, r.Width, r.Height), p);
        }
        if (t.Mipmaps) RL.GenTextureMipmaps(ref gpu.Texture);
    }

    /// <summary>Frees one GPU copy now, or at the next frame when disposed off the drawing thread.</summary>
    private void Free(GpuHandle gpu)
    {
        if (gpu.Freed) return;
        if (Environment.CurrentManagedThreadId != drawingThread)
        {
            freedElsewhere.Enqueue(gpu);
            return;
        }
        gpu.Freed = true;
        RL.UnloadTexture(gpu.Texture);
        for (int i = gpuTextures.Count - 1; i >= 0; i--)
            if (ReferenceEquals(gpuTextures[i].Gpu, gpu)) { gpuTextures.RemoveAt(i); break; }
    }

    private sealed class GpuHandle : IDisposable
    {
        public RaylibRenderer? Owner;
        public bool Freed;
        /// <summary>Name and size of the texture, for the sweep's report once the texture itself is gone.</summary>
        public string Label = "";
        public Raylib_cs.Texture2D Texture;
        public TileMask? Tiles;
        /// <summary>What the GPU was last told; null until told.</summary>
        public FilterMode? Filter;
        public WrapMode? Wrap;

        public void Dispose() => Owner?.Free(this);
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

    // ---- text ----

    /// <summary>
    /// A text's glyphs as built for drawing. Long texts (the number labels) live in meshes drawn with one call per
    /// atlas; short ones (button captions) join the frame's quad batch, which costs less than a mesh draw of its own.
    /// </summary>
    private sealed class TextMesh
    {
        public const int BatchedGlyphs = 64;
        public int Version = -1;
        public readonly List<(Mesh Mesh, PTexture Atlas)> Parts = new();
        public bool Batched;

        public void Unload()
        {
            foreach (var (m, _) in Parts) RL.UnloadMesh(m);
            Parts.Clear();
        }
    }

    private int DrawText(in DrawCommand cmd)
    {
        var layout = cmd.Glyphs;
        if (layout == null || layout.GlyphCount == 0) return 0;
        if (layout.Native is not TextMesh tm)
        {
            tm = new TextMesh();
            layout.Native = tm;
            textMeshes.Add((new WeakReference<TextLayout>(layout), tm));
        }
        if (tm.Version != layout.Version)
        {
            tm.Unload();
            tm.Batched = layout.GlyphCount <= TextMesh.BatchedGlyphs;
            if (!tm.Batched) BuildMeshes(layout, tm);
            tm.Version = layout.Version;
        }
        var tint = ToRl(cmd.Color);
        if (tm.Batched)
        {
            DrawBatched(layout, cmd.Transform, tint);
            return 0;
        }
        Rlgl.DrawRenderBatchActive();
        var flip = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(viewport.X, viewport.Y + viewport.Height, 0);
        var m = Matrix4x4.Transpose(cmd.Transform * flip);
        foreach (var (mesh, atlas) in tm.Parts)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = Gpu(atlas);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            RL.DrawMesh(mesh, material, m);
        }
        return tm.Parts.Count;
    }

    private void DrawBatched(TextLayout layout, Matrix4x4 toViewport, Raylib_cs.Color tint)
    {
        var runs = layout.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            Rlgl.SetTexture(Gpu(run.Atlas).Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            var quads = run.Quads;
            for (int i = 0; i < quads.Count; i++)
            {
                var q = quads[i];
                var a = viewport.ToWindow(Vector2.Transform(new Vector2(q.Min.X, q.Max.Y), toViewport));
                var b = viewport.ToWindow(Vector2.Transform(q.Min, toViewport));
                var c = viewport.ToWindow(Vector2.Transform(new Vector2(q.Max.X, q.Min.Y), toViewport));
                var d = viewport.ToWindow(Vector2.Transform(q.Max, toViewport));
                Rlgl.TexCoord2f(q.Uv0.X, q.Uv1.Y); Rlgl.Vertex2f(a.X, a.Y);
                Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(b.X, b.Y);
                Rlgl.TexCoord2f(q.Uv1.X, q.Uv0.Y); Rlgl.Vertex2f(c.X, c.Y);
                Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(d.X, d.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void BuildMeshes(TextLayout layout, TextMesh tm)
    {
        foreach (var run in layout.Runs)
        {
            // Sixteen-bit indices reach 65536 corners: long texts are split into meshes of at most 16384 glyphs.
            const int perMesh = 16384;
            for (int start = 0; start < run.Quads.Count; start += perMesh)
            {
                int n = Math.Min(perMesh, run.Quads.Count - start);
                tm.Parts.Add((MakeMesh(run.Quads, start, n), run.Atlas));
            }
        }
    }

    private static Mesh MakeMesh(IReadOnlyList<GlyphQuad> quads, int start, int count)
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
            v[vi] = q.Min.X; v[vi + 1] = q.Min.Y; v[vi + 2] = 0;
            v[vi + 3] = q.Max.X; v[vi + 4] = q.Min.Y; v[vi + 5] = 0;
            v[vi + 6] = q.Max.X; v[vi + 7] = q.Max.Y; v[vi + 8] = 0;
            v[vi + 9] = q.Min.X; v[vi + 10] = q.Max.Y; v[vi + 11] = 0;
            t[ti] = q.Uv0.X; t[ti + 1] = q.Uv0.Y;
            t[ti + 2] = q.Uv1.X; t[ti + 3] = q.Uv0.Y;
            t[ti + 4] = q.Uv1.X; t[ti + 5] = q.Uv1.Y;
            t[ti + 6] = q.Uv0.X; t[ti + 7] = q.Uv1.Y;
            idx[ii] = (ushort)first; idx[ii + 1] = (ushort)(first + 1); idx[ii + 2] = (ushort)(first + 2);
            idx[ii + 3] = (ushort)first; idx[ii + 4] = (ushort)(first + 2); idx[ii + 5] = (ushort)(first + 3);
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    // ---- capture and clean-up ----

    private PTexture CaptureViewport()
    {
        // The framebuffer at its own size: raylib's screen image takes the window's size times the display scale,
        // which on a desktop that reports a scale but draws unscaled reads past the framebuffer.
        int fw = viewport.WindowWidth, fh = viewport.WindowHeight;
        var src = Rlgl.ReadScreenPixels(fw, fh);
        int w = viewport.Width, h = viewport.Height;
        var tex = new PTexture(w, h, "screen");
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int wy = viewport.Y + (h - 1 - y);
            if (wy < 0 || wy >= fh) continue;
            int copy = Math.Min(w, fw - viewport.X);
            new ReadOnlySpan<byte>(src + (wy * fw + viewport.X) * 4, copy * 4).CopyTo(data.AsSpan(y * w * 4));
        }
        RL.MemFree(src);
        tex.LoadRaw(data);
        return tex;
    }

    /// <summary>GPU copies the sweep had to free because their textures were collected undisposed: each is an owner
    /// that forgot to dispose, told on stderr in debug builds (the window tests run those).</summary>
    internal int SweptCount { get; private set; }
    private readonly List<string> swept = new();

    private void SweepDead()
    {
        swept.Clear();
        for (int i = gpuTextures.Count - 1; i >= 0; i--)
        {
            if (gpuTextures[i].Owner.TryGetTarget(out _)) continue;
            swept.Add(gpuTextures[i].Gpu.Label);
            SweptCount++;
            gpuTextures[i].Gpu.Freed = true;
            RL.UnloadTexture(gpuTextures[i].Gpu.Texture);
            gpuTextures.RemoveAt(i);
        }
        for (int i = textMeshes.Count - 1; i >= 0; i--)
        {
            if (textMeshes[i].Owner.TryGetTarget(out _)) continue;
            textMeshes[i].Mesh.Unload();
            textMeshes.RemoveAt(i);
        }
        if (swept.Count > 0) ReportSwept();
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void ReportSwept() =>
        Console.Error.WriteLine("textures collected undisposed, freed by the sweep: " + string.Join(", ", swept));
}
