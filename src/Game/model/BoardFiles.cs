using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using PixelZoo.Platform;

namespace PixelZoo.Game.Model;

/// <summary>
/// The three files of one picture in the data folder: the progress file "List/c/mc.png" (the colour texture as it
/// stands), the finished picture file "List/c/m.png" (the combined picture, saying how many cells are painted) and the
/// history file "List/c/mh.dat" (the steps to undo and redo). Written in that order, each crash-safe, and only ever
/// one set at a time: a set older than the last one written is dropped, so a late save never undoes a newer one.
/// Also the pure conversions the files are made of, so the picture list and the tools read them the same way.
/// </summary>
public sealed class BoardFiles
{
    private readonly DataFiles files;
    private readonly object gate = new();
    private long lastWritten = -1;
    private long nextGeneration;

    public BoardFiles(DataFiles files, int category, int model)
    {
        this.files = files;
        Category = category;
        Model = model;
    }

    public int Category { get; }
    public int Model { get; }

    public string ProgressName => ProgressOf(Category, Model);
    public string FinishedName => FinishedOf(Category, Model);
    public string HistoryName => HistoryOf(Category, Model);

    /// <summary>The full path of the progress file (the board's <c>fileName</c>).</summary>
    public string ProgressPath => Path.Combine(files.Root, "List", Number(Category), Number(Model) + "c.png");
    public string FinishedPath => files.PathOf(FinishedName);
    public string HistoryPath => files.PathOf(HistoryName);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Folder(int category) => "List/" + Number(category) + "/";
    public static string ProgressOf(int category, int model) => Folder(category) + Number(model) + "c.png";
    public static string FinishedOf(int category, int model) => Folder(category) + Number(model) + ".png";
    public static string HistoryOf(int category, int model) => Folder(category) + Number(model) + "h.dat";

    public bool HasProgress => files.Exists(ProgressName);
    public byte[]? ReadProgress() => files.ReadAllBytes(ProgressName);
    public byte[]? ReadHistory() => files.ReadAllBytes(HistoryName, MaxHistoryBytes);

    /// <summary>A leave cut short after the progress file left the finished picture older than it, or missing.</summary>
    public bool FinishedIsBehind => files.IsBehind(FinishedName, ProgressName);

    /// <summary>Writes the finished picture file alone (made again after a cut-off leave).</summary>
    public bool WriteFinished(byte[] bytes) => files.WriteAllBytes(FinishedName, bytes);

    /// <summary>Start over: all three go, and any save still on its way is dropped.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            // Every picture taken before now is older than the start over.
            lastWritten = Interlocked.Read(ref nextGeneration);
            files.Delete(ProgressName);
            files.Delete(FinishedName);
            files.Delete(HistoryName);
        }
    }

    /// <summary>
    /// The picture as it stands now, taken on the frame thread: copies of the colour texture's texels and of the steps,
    /// so the encoding and writing can go on off the frame while the player paints on.
    /// </summary>
    public BoardSnapshot Take(Texture2D colour, Texture2D pattern, int pixelPerInch, int painted, int cells, BoardModel? model, BoardHistory history,
        int seconds = 0)
    {
        var texels = new byte[colour.Data.Length];
        Buffer.BlockCopy(colour.Data, 0, texels, 0, texels.Length);
        return new BoardSnapshot(Interlocked.Increment(ref nextGeneration), texels, colour.Width, colour.Height, pattern, pixelPerInch,
            painted, cells, model?.Width ?? 0, model?.Height ?? 0,
            history.Undo.Select(s => s.Cells.ToArray()).ToArray(), history.Redo.Select(s => s.Cells.ToArray()).ToArray(), seconds);
    }

    public enum Outcome { Written, Superseded, Failed }

    /// <summary>
    /// Writes the three files of <paramref name="snapshot"/>; safe from any thread. A snapshot older than one already
    /// written is dropped. A failed write keeps the file before it as it was, and <paramref name="problem"/> says which.
    /// </summary>
    public Outcome Write(BoardSnapshot snapshot, out string? problem)
    {
        problem = null;
        lock (gate)
        {
            if (snapshot.Generation <= lastWritten) return Outcome.Superseded;
            var progress = snapshot.ProgressFile();
            if (!files.WriteAllBytes(ProgressName, progress))
            {
                problem = "the progress file could not be written";
                return Outcome.Failed;
            }
            if (!files.WriteAllBytes(FinishedName, snapshot.FinishedFile()))
            {
                problem = "the finished picture file could not be written";
                return Outcome.Failed;
            }
            if (snapshot.Undo.Length + snapshot.Redo.Length == 0) files.Delete(HistoryName);
            else if (!files.WriteAllBytes(HistoryName, snapshot.HistoryFile(progress)))
            {
                // The older history stays on disk, and a resume takes back the steps of it that still fit.
                problem = "the steps to undo could not be written";
                return Outcome.Failed;
            }
            lastWritten = snapshot.Generation;
            return Outcome.Written;
        }
    }

    // ---- the finished picture ----

    /// <summary>The text key of a finished picture file that says how many of its cells are painted ("12/480").</summary>
    public const string ProgressKeyword = "PixelZoo painted";

    /// <summary>The text key of a finished picture file that says how many seconds it has been painted, over every visit.</summary>
    public const string SecondsKeyword = "PixelZoo seconds";

    /// <summary>
    /// The finished picture file's bytes: the combined picture as PNG, saying how many cells are painted and, when
    /// given, how long it has been painted (the time travels with the picture's files).
    /// </summary>
    public static byte[] FinishedFile(byte[] combinedPng, int painted, int cells, int? seconds = null)
    {
        var png = PngText.With(combinedPng, ProgressKeyword, Number(painted) + "/" + Number(cells));
        return seconds is int s ? PngText.With(png, SecondsKeyword, Number(Math.Max(0, s))) : png;
    }

    /// <summary>The seconds of painting a finished picture file says, or null when it says none (a file from before).</summary>
    public static int? SecondsIn(byte[] finishedFile) =>
        PngText.Read(finishedFile, SecondsKeyword) is { } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int s)
            ? s : null;

    /// <summary>The share painted that a finished picture file says, or null when it says nothing readable.</summary>
    public static float? ShareIn(byte[] finishedFile)
    {
        var text = PngText.Read(finishedFile, ProgressKeyword);
        if (text == null) return null;
        var parts = text.Split('/');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int painted) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int total) ||
            total <= 0 || painted > total) return null;
        return painted / (float)total;
    }

    /// <summary>
    /// The combined picture's texels: painted cells (and the white of non-cells) as in the colour texels, every
    /// unpainted cell a flat block of its pattern texel. Rows from the bottom, as the textures hold them.
    /// </summary>
    public static byte[] CombineTexels(byte[] colour, byte[] pattern, int patternWidth, int patternHeight, int p)
    {
        var dst = new byte[colour.Length];
        int stride = patternWidth * p * 4;
        for (int y = 0; y < patternHeight; y++)
        {
            for (int x = 0; x < patternWidth; x++)
            {
                int corner = (y * p) * stride + x * p * 4;
                if (IsOverHalf(colour[corner + 3]))
                {
                    for (int i = 0; i < p; i++)
                        Buffer.BlockCopy(colour, corner + i * stride, dst, corner + i * stride, p * 4);
                    continue;
                }
                int g = (y * patternWidth + x) * 4;
                for (int i = 0; i < p; i++)
                {
                    int row = corner + i * stride;
                    for (int j = 0; j < p; j++)
                    {
                        int k = row + j * 4;
                        dst[k] = pattern[g]; dst[k + 1] = pattern[g + 1]; dst[k + 2] = pattern[g + 2]; dst[k + 3] = pattern[g + 3];
                    }
                }
            }
        }
        return dst;
    }

    /// <summary>The combined picture of a colour texture over its pattern, as a new point-filtered texture.</summary>
    public static Texture2D Combine(Texture2D colour, Texture2D pattern, int p)
    {
        var combined = new Texture2D(p * pattern.Width, p * pattern.Height, "combined") { Filter = FilterMode.Point };
        var texels = CombineTexels(colour.Data, pattern.Data, pattern.Width, pattern.Height, p);
        Buffer.BlockCopy(texels, 0, combined.Data, 0, texels.Length);
        combined.MarkDirty(new RectInt(0, 0, combined.Width, combined.Height));
        combined.Apply();
        return combined;
    }

    /// <summary>
    /// The finished picture file made again from a progress file alone, for a picture whose finished file a cut-off
    /// leave left behind: the combined picture, saying how many cells the progress file holds painted. Null when the
    /// progress file is not a whole picture of the pattern's board.
    /// </summary>
    public static byte[]? FinishedFileFrom(byte[] progressFile, Texture2D pattern, int p, int? seconds = null)
    {
        var colour = new Texture2D(pattern.Width * p, pattern.Height * p, "progress");
        if (!PngCodec.DecodeInto(colour, progressFile)) return null;
        int painted = 0, cells = 0;
        for (int y = 0; y < pattern.Height; y++)
            for (int x = 0; x < pattern.Width; x++)
            {
                var g = pattern.GetPixel(x, y);
                if (g.A < 0.5f) continue;
                cells++;
                if (HoldsPainted(colour.Data, (y * p * colour.Width + x * p) * 4, ColourKeys.Key(g))) painted++;
            }
        var combined = CombineTexels(colour.Data, pattern.Data, pattern.Width, pattern.Height, p);
        var bytes = FinishedFile(PngCodec.EncodeRaw(combined, colour.Width, colour.Height), painted, cells, seconds);
        colour.Dispose();
        return bytes;
    }

    /// <summary>
    /// The progress file's painted marker: a cell of colour key <paramref name="key"/> is painted when the first texel
    /// of its block (at byte <paramref name="at"/> of the colour texels) holds the light tint of the key. Only the
    /// reading of a progress file asks this; the board itself keeps what is painted in its model.
    /// </summary>
    public static bool HoldsPainted(byte[] colourTexels, int at, Color key) =>
        ColourKeys.KeyAt(colourTexels, at) == ColourKeys.PaintedMarker(key);

    /// <summary>Alpha above one half as the texel reads it: byte 128 reads 128/255, just above, so it is copied.</summary>
    private static bool IsOverHalf(byte alpha) => alpha / 255f > 0.5f;

    // ---- the history file ----

    private static ReadOnlySpan<byte> HistoryMagic => "PZHIST01"u8;

    /// <summary>The most a history file may hold: a header, and for every cell of the largest picture its index.</summary>
    public const int MaxHistoryBytes = 64 + 65536 * 5 * 2 + 2 * BoardHistory.MaxSteps * 5;

    /// <summary>
    /// The history as bytes: the picture's size, the length and hash of the progress file it belongs to, the steps to
    /// undo and to redo (each its cell count and cells, as variable-length numbers), then a checksum of all that.
    /// </summary>
    public static byte[] HistoryFile(int width, int height, ReadOnlySpan<byte> progressFile, IReadOnlyList<IReadOnlyList<int>> undo, IReadOnlyList<IReadOnlyList<int>> redo)
    {
        var b = new List<byte>(64 + (undo.Count + redo.Count) * 4);
        b.AddRange(HistoryMagic.ToArray());
        Int(b, width);
        Int(b, height);
        Int(b, progressFile.Length);
        var hash = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(hash, XxHash64.HashToUInt64(progressFile));
        b.AddRange(hash);
        foreach (var steps in new[] { undo, redo })
        {
            Var(b, steps.Count);
            foreach (var step in steps)
            {
                Var(b, step.Count);
                foreach (int i in step) Var(b, i);
            }
        }
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(b.ToArray()));
        b.AddRange(crc);
        return b.ToArray();
    }

    /// <summary>What a history file was found to be against the board it is read for.</summary>
    public enum HistoryFit { Refused, Matching, Older }

    /// <summary>
    /// Reads the steps kept for this progress file. One that is damaged, cut short or of another picture is refused.
    /// One of an older progress file of the same picture (its last write failed, or was cut off) gives back the steps
    /// that still fit the board: each undo step wholly painted, each redo step wholly unpainted, no cell in two.
    /// </summary>
    public static HistoryFit ReadHistoryFile(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> progressFile, BoardModel model,
        out List<BoardChange> undo, out List<BoardChange> redo)
    {
        undo = new List<BoardChange>();
        redo = new List<BoardChange>();
        if (bytes.Length < HistoryMagic.Length + 24 + 4 || bytes.Length > MaxHistoryBytes) return HistoryFit.Refused;
        var body = bytes[..^4];
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..])) return HistoryFit.Refused;
        if (!body.StartsWith(HistoryMagic)) return HistoryFit.Refused;
        int at = HistoryMagic.Length;
        int width = BinaryPrimitives.ReadInt32LittleEndian(body[at..]), height = BinaryPrimitives.ReadInt32LittleEndian(body[(at + 4)..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(body[(at + 8)..]);
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(body[(at + 12)..]);
        at += 20;
        if (width != model.Width || height != model.Height) return HistoryFit.Refused;
        bool matching = length == progressFile.Length && hash == XxHash64.HashToUInt64(progressFile);
        var seen = new bool[model.CellCount];
        var lists = new[] { undo, redo };
        for (int s = 0; s < 2; s++)
        {
            if (!ReadVar(body, ref at, out int steps) || steps > BoardHistory.MaxSteps) return Refuse(undo, redo);
            for (int k = 0; k < steps; k++)
            {
                if (!ReadVar(body, ref at, out int count) || count <= 0 || count > model.CellCount) return Refuse(undo, redo);
                var step = new BoardChange(count);
                bool fits = true;
                for (int c = 0; c < count; c++)
                {
                    if (!ReadVar(body, ref at, out int i) || !model.IsCell(i) || seen[i]) return Refuse(undo, redo);
                    seen[i] = true;
                    // Steps to undo hold painted cells, steps to redo unpainted ones.
                    fits &= model.IsPainted(i) == (s == 0);
                    step.Cells.Add(i);
                }
                if (fits) lists[s].Add(step);
                else if (matching) return Refuse(undo, redo);
            }
        }
        if (at != body.Length) return Refuse(undo, redo);
        return matching ? HistoryFit.Matching : HistoryFit.Older;
    }

    private static HistoryFit Refuse(List<BoardChange> undo, List<BoardChange> redo)
    {
        undo.Clear();
        redo.Clear();
        return HistoryFit.Refused;
    }

    private static void Int(List<byte> b, int v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        foreach (var x in s) b.Add(x);
    }

    private static void Var(List<byte> b, int v)
    {
        uint u = (uint)v;
        while (u >= 0x80)
        {
            b.Add((byte)(u | 0x80));
            u >>= 7;
        }
        b.Add((byte)u);
    }

    private static bool ReadVar(ReadOnlySpan<byte> s, ref int at, out int value)
    {
        value = 0;
        uint u = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= s.Length) return false;
            byte b = s[at++];
            u |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                if (u > int.MaxValue) return false;
                value = (int)u;
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// One picture's state taken on the frame thread (texels and steps copied), made into the three files' bytes
/// wherever it is written. The pattern is shared: nothing writes it once the board is set up.
/// </summary>
public sealed class BoardSnapshot(long generation, byte[] colour, int colourWidth, int colourHeight, Texture2D pattern, int pixelPerInch,
    int painted, int cells, int modelWidth, int modelHeight, int[][] undo, int[][] redo, int seconds = 0)
{
    private byte[]? progressFile, finishedFile;

    /// <summary>Later snapshots of a board have larger numbers.</summary>
    public long Generation => generation;
    public int[][] Undo => undo;
    public int[][] Redo => redo;
    /// <summary>How long the picture had been painted when it was taken.</summary>
    public int Seconds => seconds;

    public byte[] ProgressFile() => progressFile ??= PngCodec.EncodeRaw(colour, colourWidth, colourHeight);

    public byte[] FinishedFile() => finishedFile ??= BoardFiles.FinishedFile(
        PngCodec.EncodeRaw(BoardFiles.CombineTexels(colour, pattern.Data, pattern.Width, pattern.Height, pixelPerInch), colourWidth, colourHeight),
        painted, cells, seconds);

    public byte[] HistoryFile(byte[] progress) => BoardFiles.HistoryFile(modelWidth, modelHeight, progress, undo, redo);
}
