using PixelZoo.Game.Common;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// A picture's thumbnail as its board shows it: painted cells in their own colour, unpainted ones muted (washed
/// towards white as at the board's start view), one texel a cell. The files on disk stay as they are.
/// </summary>
public static class ProgressThumbnails
{
    /// <summary>The name of the thumbnail a board leaves behind: its picture as it stands.</summary>
    public const string FromBoard = "board thumbnail";

    /// <summary>Whether <paramref name="thumbnail"/> is <paramref name="pattern"/> with no cell painted, all muted.</summary>
    public static bool IsUnstarted(Sprite? thumbnail, Texture2D pattern)
    {
        if (thumbnail == null || ReferenceEquals(thumbnail.Texture, pattern)) return false;
        var t = thumbnail.Texture;
        if (t.Width != pattern.Width || t.Height != pattern.Height) return false;
        byte wash = Color.ToByte(Look.WashStrength);
        for (int i = 0; i < t.Data.Length; i += 4)
        {
            if (pattern.Data[i + 3] < 128) continue;
            for (int c = 0; c < 3; c++)
                if (t.Data[i + c] != (byte)(pattern.Data[i + c] + ((255 - pattern.Data[i + c]) * wash + 127) / 255)) return false;
        }
        return true;
    }

    /// <summary>The thumbnail of <paramref name="pattern"/> with the cells <paramref name="painted"/> says are painted.</summary>
    public static Texture2D Make(Texture2D pattern, Predicate<int>? painted, string name)
    {
        int w = pattern.Width, h = pattern.Height;
        var t = new Texture2D(w, h, name) { Filter = FilterMode.Point };
        var src = pattern.Data;
        var dst = t.Data;
        byte wash = Color.ToByte(Look.WashStrength);
        for (int i = 0; i < w * h; i++)
        {
            int k = i * 4;
            if (src[k + 3] < 128) continue;
            bool done = painted != null && painted(i);
            for (int c = 0; c < 3; c++)
                dst[k + c] = done ? src[k + c] : (byte)(src[k + c] + ((255 - src[k + c]) * wash + 127) / 255);
            dst[k + 3] = 255;
        }
        t.MarkDirty(new RectInt(0, 0, w, h));
        t.Apply();
        return t;
    }

    /// <summary>A sprite over the whole of a thumbnail texture, centred as the list draws it.</summary>
    public static Sprite Sprite(Texture2D t) =>
        new(t, new RectInt(0, 0, t.Width, t.Height), new System.Numerics.Vector2(0.5f, 0.5f), 1f, t.Name);

    /// <summary>
    /// The painted cells a progress file holds (each painted block starts with its colour's painted marker), or null
    /// when the file is not a whole progress picture of the pattern's board.
    /// </summary>
    public static bool[]? PaintedIn(byte[] progressFile, Texture2D pattern, int p)
    {
        if ((long)pattern.Width * p * pattern.Height * p > Texture2D.MaxTexels) return null;
        // Only the first texel of each block is read, so only those are kept from the file: one texel a cell.
        using var firsts = PngCodec.DecodeReduced(progressFile, (_, _) => p, out var size, "progress", at: 0);
        if (firsts == null || size != (pattern.Width * p, pattern.Height * p)) return null;
        var painted = new bool[pattern.Width * pattern.Height];
        for (int y = 0; y < pattern.Height; y++)
            for (int x = 0; x < pattern.Width; x++)
            {
                var g = pattern.GetPixel(x, y);
                if (g.A < 0.5f) continue;
                painted[y * pattern.Width + x] = BoardFiles.HoldsPainted(firsts.Data, (y * pattern.Width + x) * 4, ColourKeys.Key(g));
            }
        return painted;
    }
}
