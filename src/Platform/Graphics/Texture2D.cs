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
/// </summary>
public sealed class Texture2D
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
        Data = new byte[width * height * 4];
        pendingUpload = new RectInt(0, 0, width, height);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, rows from the bottom.</summary>
    public byte[] Data { get; }
    public FilterMode Filter { get; set; } = FilterMode.Point;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;
    /// <summary>Smaller copies for far views, so thin lines stay visible when zoomed out.</summary>
    public bool Mipmaps { get; set; }
    /// <summary>Backend data (the GPU copy); owned by the renderer.</summary>
    internal object? Native { get; set; }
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
        // One packed texel written a row at a time: the scan fills every block of the board this way.
        Span<byte> texel = [Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A)];
        uint packed = System.Runtime.InteropServices.MemoryMarshal.Read<uint>(texel);
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Data.AsSpan());
        for (int y = r.Y; y < r.YMax; y++)
            all.Slice(y * Width + r.X, r.Width).Fill(packed);
        MarkDirty(r);
    }

    public void MarkDirty(RectInt r) => dirty = dirty.Union(r);

    /// <summary>Sends the changed rectangle to the GPU on the next draw.</summary>
    public void Apply()
    {
        if (dirty.IsEmpty) return;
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
        if (rgbaBottomUp.Length != Data.Length) throw new ArgumentException("size mismatch", nameof(rgbaBottomUp));
        rgbaBottomUp.CopyTo(Data);
        dirty = default;
        pendingUpload = new RectInt(0, 0, Width, Height);
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"texel ({x}, {y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }
}
