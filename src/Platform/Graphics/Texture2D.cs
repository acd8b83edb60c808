namespace PixelZoo.Platform;

/// <summary>Trilinear also blends between mip levels, for textures drawn much smaller than they are.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>An integer rectangle of texels; (X, Y) is the lower-left texel.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int XMax => X + Width;
    public int YMax => Y + Height;

    public RectInt Union(RectInt o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new RectInt(x0, y0, Math.Max(XMax, o.XMax) - x0, Math.Max(YMax, o.YMax) - y0);
    }
}

/// <summary>
/// An 8-bit RGBA texture kept in managed memory. Texel (0, 0) is the lower-left corner.
/// Writes mark a dirty rectangle; <see cref="Apply"/> hands that rectangle to the backend for upload.
/// <see cref="Dispose"/> lets the GPU copy go at once instead of when the texture is collected; the texture's owner (the
/// object it was made for, see <see cref="GameObject.Own{T}"/>) disposes it when done with it.
/// </summary>
public sealed class Texture2D : IDisposable
{
    /// <summary>The most texels one texture may hold (4096 × 4096, 64 MiB of RGBA).</summary>
    public const long MaxTexels = 4096L * 4096L;

    private RectInt dirty;
    private RectInt pendingUpload;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if ((long)width * height > MaxTexels)
            throw new ArgumentException($"a {width}x{height} texture is larger than {MaxTexels} texels", nameof(width));
        Width = width;
        Height = height;
        Name = name;
        data = new byte[width * height * 4];
        // A large array comes as untouched pages, each faulted in by its first write: touched here, as the texture is
        // made, so the first pass that fills it (the board's scan) does not pay for them.
        if (data.Length >= PreTouchBytes)
            for (int i = 0; i < data.Length; i += 4096) data[i] = 0;
        pendingUpload = new RectInt(0, 0, width, height);
    }

    /// <summary>A texture around texels already laid out (rows from the bottom), taken as they are, not copied.</summary>
    internal Texture2D(int width, int height, byte[] texels, string name)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxTexels || texels.Length != width * height * 4)
            throw new ArgumentException($"{texels.Length} bytes are not {width}x{height} RGBA texels", nameof(texels));
        Width = width;
        Height = height;
        Name = name;
        data = texels;
        written = true;
        pendingUpload = new RectInt(0, 0, width, height);
    }

    private const int PreTouchBytes = 256 * 1024;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    private byte[]? data;
    private Func<byte[]?>? source;

    /// <summary>RGBA bytes, rows from the bottom. Read again from <see cref="Source"/> when they were let go.</summary>
    public byte[] Data => data ?? Reread();

    /// <summary>
    /// Where the texels can be had again (the resource's file decoded anew, the atlas baked anew), for a texture whose
    /// texels never change once made: the renderer then lets the managed copy go once the GPU holds its own, so the
    /// picture is not kept twice, and <see cref="Data"/> reads them again only if asked. Any write makes the texels the
    /// texture's own again (the source no longer says what they are), and they are kept from then on.
    /// </summary>
    public Func<byte[]?>? Source
    {
        get => source;
        set => source = value;
    }

    /// <summary>The managed texels are here; false once let go after upload, until read again.</summary>
    public bool HoldsTexels => data != null;

    /// <summary>
    /// Lets the managed texels go, when <see cref="Source"/> can give them again and nothing of them waits to be sent;
    /// the renderer calls it once the GPU has the whole texture. Returns whether they went.
    /// </summary>
    internal bool ReleaseTexels()
    {
        if (source == null || data == null || !dirty.IsEmpty || !pendingUpload.IsEmpty) return false;
        NoteLetGo(data.Length);
        data = null;
        return true;
    }

    private static long letGo;

    private static void NoteLetGo(long bytes) => Interlocked.Add(ref letGo, bytes);

    /// <summary>
    /// Bytes of texels and levels let go since last asked, and starts counting again: large arrays on the large object
    /// heap, which only a full collection sweeps. A still screen allocates nothing, so nothing else would collect them.
    /// </summary>
    internal static long TakeLetGo() => Interlocked.Exchange(ref letGo, 0);

    private byte[] Reread()
    {
        byte[]? again = null;
        try { again = source?.Invoke(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
        // A file gone or changed since gives clear texels rather than a fault in whatever asked.
        if (again == null || again.Length != Width * Height * 4) again = new byte[Width * Height * 4];
        return data = again;
    }
    public FilterMode Filter { get; set; } = FilterMode.Point;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;
    /// <summary>Smaller copies for far views, so thin lines stay visible when zoomed out.</summary>
    public bool Mipmaps { get; set; }
    /// <summary>Backend data (the GPU copy); owned by the renderer, which frees it when it is disposable and the
    /// texture is disposed.</summary>
    internal object? Native { get; set; }

    /// <summary>
    /// Frees the GPU copy now; a screen that is left frees its large textures so they do not wait for a collection.
    /// Disposed means done: drawing it or writing to it afterwards is a fault, thrown in debug builds (and so under
    /// tests); a release build leaves it undrawn. The texels can still be read.
    /// </summary>
    public void Dispose()
    {
        IsDisposed = true;
        var native = Native;
        Native = null;
        mipChain = null;
        pendingUpload = default;
        dirty = default;
        (native as IDisposable)?.Dispose();
    }

    public bool IsDisposed { get; private set; }

    /// <summary>A use of a disposed texture: an error while developing and under tests.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckNotDisposed(string use)
    {
        if (IsDisposed) throw new ObjectDisposedException(Name, $"texture \"{Name}\" {Width}x{Height} {use} after it was disposed");
    }
    /// <summary>Bumped by every upload request, so renderers can tell what changed.</summary>
    public int Version { get; private set; }
    public RectInt DirtyRect => dirty;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f, Data[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckNotDisposed("written");
        int i = Index(x, y);
        Data[i] = Color.ToByte(c.R);
        Data[i + 1] = Color.ToByte(c.G);
        Data[i + 2] = Color.ToByte(c.B);
        Data[i + 3] = Color.ToByte(c.A);
        MarkDirty(new RectInt(x, y, 1, 1));
    }

    /// <summary>Fills a block of texels with one colour (one dirty mark for the block).</summary>
    public void FillRect(RectInt r, Color c)
    {
        if (r.X < 0 || r.Y < 0 || r.XMax > Width || r.YMax > Height)
            throw new ArgumentOutOfRangeException(nameof(r), $"block {r} outside {Width}x{Height}");
        CheckNotDisposed("written");
        // One packed texel written a row at a time: the scan fills every block of the board this way.
        Span<byte> texel = [Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A)];
        uint packed = System.Runtime.InteropServices.MemoryMarshal.Read<uint>(texel);
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Data.AsSpan());
        for (int y = r.Y; y < r.YMax; y++)
            all.Slice(y * Width + r.X, r.Width).Fill(packed);
        MarkDirty(r);
    }

    public void MarkDirty(RectInt r)
    {
        dirty = dirty.Union(r);
        written = true;
        source = null;
    }

    private bool written;

    /// <summary>
    /// No texel has been written since the texture was made (every write marks its block dirty): all are still zero,
    /// clear black, so a pass that would clear them has nothing to do.
    /// </summary>
    public bool IsUntouched => !written;

    /// <summary>Sends the changed rectangle to the GPU on the next draw.</summary>
    public void Apply()
    {
        CheckNotDisposed("sent");
        if (dirty.IsEmpty || IsDisposed) return;
        pendingUpload = pendingUpload.Union(dirty);
        dirty = default;
        Version++;
    }

    /// <summary>The rectangle to upload, cleared by the renderer once sent.</summary>
    internal RectInt TakePendingUpload()
    {
        var r = pendingUpload;
        pendingUpload = default;
        return r;
    }

    internal RectInt PendingUpload => pendingUpload;

    /// <summary>Replaces every texel at once (a decoded image); uploads the whole texture.</summary>
    public void LoadRaw(ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != Width * Height * 4) throw new ArgumentException("size mismatch", nameof(rgbaBottomUp));
        CheckNotDisposed("loaded");
        // Every texel is replaced: ones let go are not read again first.
        rgbaBottomUp.CopyTo(data ??= new byte[Width * Height * 4]);
        written = true;
        source = null;
        dirty = default;
        pendingUpload = new RectInt(0, 0, Width, Height);
        Version++;
    }

    /// <summary>Replaces every texel with rows given from the top (as a picture file has them); uploads the whole texture.</summary>
    internal void LoadTopDown(ReadOnlySpan<byte> rgbaTopDown)
    {
        if (rgbaTopDown.Length != Width * Height * 4) throw new ArgumentException("size mismatch", nameof(rgbaTopDown));
        CheckNotDisposed("loaded");
        var into = data ??= new byte[Width * Height * 4];
        int stride = Width * 4;
        for (int y = 0; y < Height; y++)
            rgbaTopDown.Slice((Height - 1 - y) * stride, stride).CopyTo(into.AsSpan(y * stride, stride));
        written = true;
        source = null;
        dirty = default;
        pendingUpload = new RectInt(0, 0, Width, Height);
        Version++;
    }

    /// <summary>
    /// A copy a whole number of times smaller on each side (rounded down, at least one texel), each texel the one
    /// nearest its centre, so flat blocks stay flat and their edges sharp. Filter and wrap go with it; a factor of 1
    /// gives this texture itself.
    /// </summary>
    public Texture2D Reduced(int factor, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        if (factor == 1) return this;
        int w = Math.Max(1, Width / factor), h = Math.Max(1, Height / factor);
        var t = new Texture2D(w, h, name ?? Name) { Filter = Filter, Wrap = Wrap };
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Data.AsSpan());
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(t.Data.AsSpan());
        int half = factor / 2;
        for (int y = 0; y < h; y++)
        {
            int from = Math.Min(Height - 1, y * factor + half) * Width;
            var row = dst.Slice(y * w, w);
            for (int x = 0; x < w; x++) row[x] = src[from + Math.Min(Width - 1, x * factor + half)];
        }
        return t;
    }

    private byte[]? mipChain;
    private int mipChainLevels, mipChainVersion = -1;

    /// <summary>
    /// Makes the smaller levels from the texels now, on the calling thread, so the renderer can send them with the
    /// texels instead of making them itself. Each level is half the one above (rounded down, at least one texel) down
    /// to one texel; each texel is the blend a bilinear tap at its centre takes from the level above.
    /// </summary>
    public void MakeMipmaps()
    {
        int levels = MipLevelCount(Width, Height);
        long bytes = Data.Length;
        for (int l = 1, w = Width, h = Height; l < levels; l++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            bytes += (long)w * h * 4;
        }
        // The texels head the chain, so it goes to the GPU as it is, in one piece.
        var chain = new byte[bytes];
        Data.CopyTo(chain, 0);
        ReadOnlySpan<byte> above = Data;
        int aw = Width, ah = Height, at = Data.Length;
        for (int l = 1; l < levels; l++)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            var level = chain.AsSpan(at, w * h * 4);
            Downsample(above, aw, ah, level, w, h);
            above = level;
            aw = w;
            ah = h;
            at += w * h * 4;
        }
        mipChain = chain;
        mipChainLevels = levels;
        mipChainVersion = Version;
    }

    /// <summary>Levels of a full mip chain, the texels included: one more than the whole halvings of the longer side.</summary>
    public static int MipLevelCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>The texels and the levels made by <see cref="MakeMipmaps"/>, packed one after another, and how many
    /// levels that is; nothing once the texels have changed since.</summary>
    internal bool TryGetMipmaps(out byte[] chain, out int levels)
    {
        chain = mipChain!;
        levels = mipChainLevels;
        return mipChain != null && mipChainVersion == Version;
    }

    /// <summary>Lets the levels go once the GPU has them; a later copy makes its own.</summary>
    internal void DropMipmaps()
    {
        if (mipChain != null) NoteLetGo(mipChain.Length);
        mipChain = null;
    }

    private static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        Span<int> x0 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<int> x1 = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        Span<int> wxs = dw <= 1024 ? stackalloc int[dw] : new int[dw];
        for (int x = 0; x < dw; x++) (x0[x], x1[x], wxs[x]) = Tap(x, sw, dw);
        for (int y = 0; y < dh; y++)
        {
            var (y0, y1, wy) = Tap(y, sh, dh);
            var r0 = src.Slice(y0 * sw * 4, sw * 4);
            var r1 = src.Slice(y1 * sw * 4, sw * 4);
            var row = dst.Slice(y * dw * 4, dw * 4);
            for (int x = 0; x < dw; x++)
            {
                int a = x0[x] * 4, b = x1[x] * 4, wx = wxs[x];
                for (int c = 0; c < 4; c++)
                {
                    // Blends in 256ths, rounded at each step, as the GPU's own filter does.
                    int top = (r0[a + c] * (256 - wx) + r0[b + c] * wx + 128) >> 8;
                    int bottom = (r1[a + c] * (256 - wx) + r1[b + c] * wx + 128) >> 8;
                    row[x * 4 + c] = (byte)((top * (256 - wy) + bottom * wy + 128) >> 8);
                }
            }
        }
    }

    /// <summary>The two source texels a bilinear tap at the centre of destination texel <paramref name="d"/> blends,
    /// clamped at the edges, and the weight of the second in 256ths.</summary>
    private static (int, int, int) Tap(int d, int srcSize, int dstSize)
    {
        float s = (d + 0.5f) * srcSize / dstSize - 0.5f;
        int i = (int)MathF.Floor(s);
        int w = (int)((s - i) * 256);
        return (Math.Clamp(i, 0, srcSize - 1), Math.Clamp(i + 1, 0, srcSize - 1), w);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"texel ({x}, {y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}
