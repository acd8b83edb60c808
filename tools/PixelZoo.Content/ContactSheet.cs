namespace PixelZoo.Content;

/// <summary>
/// Every picture and icon on one sheet, pictures blown up with hard pixel edges on a light checker,
/// so a glance shows which ones are muddy or speckled.
/// </summary>
public static class ContactSheet
{
    private const int Label = 24, Columns = 10, Gap = 8;
    public const int LargeTile = 208, SmallTile = 160;

    public static byte[] Render(IReadOnlyList<(string Label, byte[] Png, bool Smooth)> items, IReadOnlyList<int> rowBreaks, int tile = LargeTile)
    {
        // Lay tiles out in rows, starting a fresh row at each break (one block per category).
        var positions = new List<(int Col, int Row)>();
        int row = 0, col = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0 && (col == Columns || rowBreaks.Contains(i))) { row++; col = 0; }
            positions.Add((col, row));
            col++;
        }
        int width = Columns * (tile + Gap) + Gap;
        int height = (row + 1) * (tile + Label + Gap) + Gap;
        var sheet = new byte[width * height * 4];
        Fill(sheet, width, 0, 0, width, height, (255, 255, 255));

        for (int i = 0; i < items.Count; i++)
        {
            var (c, r) = positions[i];
            int ox = Gap + c * (tile + Gap), oy = Gap + r * (tile + Label + Gap);
            for (int y = 0; y < tile; y++)
                for (int x = 0; x < tile; x++)
                {
                    byte v = ((x / 8 + y / 8) & 1) == 0 ? (byte)238 : (byte)250;
                    Put(sheet, width, ox + x, oy + y, (v, v, v));
                }
            var (rgba, w, h) = PngFiles.Decode(items[i].Png);
            // Pictures scale by whole steps so every cell stays a crisp square; icons are shrunk by sampling.
            double scale = items[i].Smooth ? tile / (double)Math.Max(w, h) : Math.Max(1, tile / Math.Max(w, h));
            // A picture wider than the tile (a big work on a small sheet) is shown whole, sampled down.
            if (!items[i].Smooth && Math.Max(w, h) > tile) scale = tile / (double)Math.Max(w, h);
            int dw = (int)(w * scale), dh = (int)(h * scale);
            int px = ox + (tile - dw) / 2, py = oy + (tile - dh) / 2;
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    int sx = Math.Min(w - 1, (int)(x / scale)), sy = Math.Min(h - 1, (int)(y / scale));
                    int s = (sy * w + sx) * 4;
                    int a = rgba[s + 3];
                    if (a == 0) continue;
                    int d = ((py + y) * width + px + x) * 4;
                    for (int k = 0; k < 3; k++)
                        sheet[d + k] = (byte)((rgba[s + k] * a + sheet[d + k] * (255 - a) + 127) / 255);
                }
            DrawText(sheet, width, ox + 2, oy + tile + 4, items[i].Label, 3);
        }
        return PngFiles.Encode(sheet, width, height);
    }

    private static void Fill(byte[] img, int stride, int x0, int y0, int w, int h, (byte R, byte G, byte B) c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                Put(img, stride, x, y, c);
    }

    /// <summary>
    /// The stride is in pixels, not bytes; the factor 4 is applied here.
    /// </summary>
    private static void Put(byte[] img, int stride, int x, int y, (byte R, byte G, byte B) c)
    {
        int d = (y * stride + x) * 4;
        img[d] = c.R; img[d + 1] = c.G; img[d + 2] = c.B; img[d + 3] = 255;
    }

    // A tiny 3x5 font: enough for "2/17" and "icon 4" without needing a system font.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111",
        ['1'] = "010110010010111",
        ['2'] = "111001111100111",
        ['3'] = "111001111001111",
        ['4'] = "101101111001001",
        ['5'] = "111100111001111",
        ['6'] = "111100111101111",
        ['7'] = "111001010010010",
        ['8'] = "111101111101111",
        ['9'] = "111101111001111",
        ['/'] = "001001010100100",
        [' '] = "000000000000000",
        ['i'] = "010000010010010",
        ['c'] = "000111100100111",
        ['o'] = "000111101101111",
        ['n'] = "000110101101101",
        ['x'] = "000101010101000",
    };

    private static void DrawText(byte[] img, int stride, int x, int y, string text, int scale)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (int gy = 0; gy < 5; gy++)
                    for (int gx = 0; gx < 3; gx++)
                        if (g[gy * 3 + gx] == '1')
                            Fill(img, stride, x + gx * scale, y + gy * scale, scale, scale, (40, 40, 40));
            // Moves on by three cells plus one blank, 12 pixels at scale 3. This is outside the
            // glyph test, so a character with no glyph leaves a space.
            x += 4 * scale;
        }
    }
}
