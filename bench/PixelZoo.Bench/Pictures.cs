using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// Pictures made in code: colour patches around a few dozen seeds inside a wavy blob, the corners left transparent,
/// like a drawn animal on its clear background.
/// </summary>
public static class Pictures
{
    // Channels on exact tenths, so each colour keys to itself and no two share a key.
    private static readonly uint[] Palette =
    {
        0xCC3333FF, 0x33CC33FF, 0x3333CCFF, 0xCCCC33FF, 0xCC33CCFF, 0x33CCCCFF, 0x996633FF,
        0xFF9933FF, 0x663399FF, 0x99CC66FF, 0x333333FF, 0xFFFFFFFF, 0xFF6699FF, 0x6699FFFF,
    };

    public static int PaletteSize => Palette.Length;

    /// <summary>Bottom-up RGBA bytes of a W × H picture; the same size always gives the same picture.</summary>
    public static byte[] Make(int w, int h)
    {
        var rng = new Random(20240611 + w * 31 + h);
        int seeds = Math.Max(Palette.Length * 2, w * h / 60);
        var sx = new float[seeds];
        var sy = new float[seeds];
        var sc = new int[seeds];
        for (int i = 0; i < seeds; i++)
        {
            sx[i] = (float)rng.NextDouble() * w;
            sy[i] = (float)rng.NextDouble() * h;
            sc[i] = i < Palette.Length ? i : rng.Next(Palette.Length);
        }

        var data = new byte[w * h * 4];
        float cx = w / 2f, cy = h / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - cx) / (w * 0.5f), dy = (y + 0.5f - cy) / (h * 0.5f);
                float angle = MathF.Atan2(dy, dx);
                float edge = 0.92f + 0.08f * MathF.Sin(angle * 5) + 0.04f * MathF.Cos(angle * 11);
                if (dx * dx + dy * dy > edge * edge) continue; // background stays transparent

                int best = 0;
                float bestD = float.MaxValue;
                for (int i = 0; i < seeds; i++)
                {
                    float ex = sx[i] - x, ey = sy[i] - y, d = ex * ex + ey * ey;
                    if (d < bestD) { bestD = d; best = i; }
                }
                uint rgba = Palette[sc[best]];
                int o = (y * w + x) * 4;
                data[o] = (byte)(rgba >> 24);
                data[o + 1] = (byte)(rgba >> 16);
                data[o + 2] = (byte)(rgba >> 8);
                data[o + 3] = (byte)rgba;
            }
        return data;
    }

    /// <summary>A temporary assets folder with one picture as List/0/0.png; fonts and sounds link to the real ones.</summary>
    /// <summary>An assets folder whose picture is a single colour.</summary>
    public static string Solid(int w, int h)
    {
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            uint c = Palette[2];
            bytes[4 * i] = (byte)(c >> 24); bytes[4 * i + 1] = (byte)(c >> 16); bytes[4 * i + 2] = (byte)(c >> 8); bytes[4 * i + 3] = (byte)c;
        }
        return AssetsWith(w, h, bytes);
    }

    /// <summary>An assets folder whose picture is one colour with a column of a second every eighth cell.</summary>
    public static string Stripes(int w, int h)
    {
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            uint c = i % w % 8 == 7 ? Palette[1] : Palette[0];
            bytes[4 * i] = (byte)(c >> 24); bytes[4 * i + 1] = (byte)(c >> 16); bytes[4 * i + 2] = (byte)(c >> 8); bytes[4 * i + 3] = (byte)c;
        }
        return AssetsWith(w, h, bytes);
    }

    public static string Assets(int w, int h) => AssetsWith(w, h, Make(w, h));

    private static string AssetsWith(int w, int h, byte[] picture)
    {
        var dir = Temp("assets");
        var real = GameResources.DefaultRoot();
        foreach (var sub in new[] { "Fonts", "Sounds" })
            if (Directory.Exists(Path.Combine(real, sub)))
                Directory.CreateSymbolicLink(Path.Combine(dir, sub), Path.Combine(real, sub));
        var list = Path.Combine(dir, "List", "0");
        Directory.CreateDirectory(list);
        File.WriteAllBytes(Path.Combine(list, "0.png"), PngCodec.EncodeRaw(picture, w, h));
        return dir;
    }

    /// <summary>A data folder; with progress, the board finds a saved picture and waits at the resume question.</summary>
    public static string Data(bool withProgress)
    {
        var dir = Temp("data");
        // A player who has seen the tutorial: the first board does not open with its panel over the picture.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"IsUserLearning\": 1 }");
        if (withProgress)
        {
            var file = Path.Combine(dir, "List", "0", "0c.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [1]);
        }
        return dir;
    }

    public static void Choose()
    {
        GlobalValues.currentCategory = 0;
        GlobalValues.currentModel = 0;
    }

    public static void Remove(params string?[] dirs)
    {
        foreach (var d in dirs)
        {
            if (d == null) continue;
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Temp(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "pz-bench-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
