using System.Buffers.Binary;
using System.Runtime.InteropServices;
using PixelZoo.Pictures;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// A player's picture file is read here, through the game's own reader (regular files only, at most 50 MB), and
/// handed to a child process of the game, the game's own program started with <see cref="ChildOption"/>, which
/// decodes or draws it into the working image. The child gets only the file's bytes, limits itself (no sockets,
/// bounded memory, processor time, death with the game), and is killed when it takes too long or grows over
/// <see cref="MaxResidentBytes"/>; nothing it did stays in the game's memory.
/// </summary>
public static class ImportSandbox
{
    public const string ChildOption = "--convert-picture";

    public const long MaxResidentBytes = 512L << 20;

    /// <summary>From the child's start of work: drawing an SVG, and decoding a PNG or JPEG (a large one takes a while).</summary>
    public static readonly TimeSpan SvgLimit = TimeSpan.FromSeconds(2), RasterLimit = TimeSpan.FromSeconds(10);

    /// <summary>How the game starts its child; null when there is no program to start (then nothing is imported).</summary>
    public static ChildCommand? Command { get; set; } = FindCommand();

    /// <summary>One import's end: the working image or why not, with how the child ran (null when none ran).</summary>
    public sealed record Result(LinearImage? Image, string? Refusal, ChildOutcome? Child);

    /// <summary>The game's program beside the game: its own launcher, or its assembly through the dotnet host.</summary>
    private static ChildCommand? FindCommand()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "PixelZoo") return new ChildCommand(self, [ChildOption]);
        var assembly = Path.Combine(AppContext.BaseDirectory, "PixelZoo.dll");
        if (!File.Exists(assembly)) return null;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) && self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") host = self;
        return new ChildCommand(string.IsNullOrEmpty(host) ? "dotnet" : host, [assembly, ChildOption]);
    }

    /// <summary>Reads and converts the file in the child; blocks until it is done (call it off the frame).</summary>
    public static Result Read(string path, CancellationToken cancel = default)
    {
        switch (SafeRead.Open(path, PictureImport.MaxBytes, out var stream))
        {
            case ReadRefusal.Missing: return Refused("The file could not be found.");
            case ReadRefusal.NotRegular: return Refused("Only a picture file can be read, not a folder, a device or a pipe.");
            case ReadRefusal.TooLarge: return Refused(TooLarge);
            case ReadRefusal.Unreadable: return Refused("The file could not be read.");
        }
        using var file = stream!;
        var head = new byte[4096];
        int headLength;
        try { headLength = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false); }
        catch (IOException) { return Refused("The file could not be read."); }
        var kind = PictureImport.KindOf(head.AsSpan(0, headLength));
        if (kind == PictureKind.Other) return Refused(PictureImport.NotAPicture);
        if (Command is not { } command) return Refused("The picture could not be converted: the converter is missing.");

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bool grew = false;
        var limits = new ChildLimits
        {
            WorkLimit = kind == PictureKind.Svg ? SvgLimit : RasterLimit,
            MaxResidentBytes = MaxResidentBytes,
            MaxOutputBytes = 1 + 8 + PictureImport.WorkingSize * PictureImport.WorkingSize * 16,
            Environment = new Dictionary<string, string>
            {
                // The child's managed memory is bounded by the runtime itself, well inside the resident limit.
                ["DOTNET_GCHeapHardLimit"] = "0x14000000",
                ["DOTNET_gcServer"] = "0",
                ["DOTNET_gcConcurrent"] = "0",
                ["DOTNET_EnableDiagnostics"] = "0",
            },
        };
        var child = LimitedProcess.Run(command, limits, input =>
        {
            input.Write(head, 0, headLength);
            long sent = headLength;
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = file.Read(buffer)) > 0)
            {
                sent += n;
                // A file that grows while it is read is as much too large as one that was.
                if (sent > PictureImport.MaxBytes) { grew = true; stop.Cancel(); return; }
                input.Write(buffer, 0, n);
            }
        }, stop.Token);

        if (grew) return new Result(null, TooLarge, child);
        return child.End switch
        {
            ChildEnd.Finished => FromOutput(child),
            ChildEnd.OverTime => new Result(null, kind == PictureKind.Svg ? SvgTooSlow : "The picture takes too long to read.", child),
            ChildEnd.OverMemory => new Result(null, TooMuchMemory, child),
            ChildEnd.CouldNotStart => new Result(null, "The picture could not be converted: the converter did not start.", child),
            _ => new Result(null, "The picture could not be converted.", child),
        };
    }

    /// <summary>What an SVG that is still drawing at its limit is refused with.</summary>
    public static string SvgTooSlow => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"The SVG takes longer than {SvgLimit.TotalSeconds:0} seconds to draw.");

    private const string TooLarge = "The file is larger than 50 MB.";
    private const string TooMuchMemory = "The picture needs more memory to convert than a picture may use.";

    private static Result Refused(string why) => new(null, why, null);

    /// <summary>The child's answer, checked as anything from outside is: a working image of sane size, or a message.</summary>
    private static Result FromOutput(ChildOutcome child)
    {
        var o = child.Output;
        if (o.Length > 1 && o[0] == (byte)'E')
        {
            var text = System.Text.Encoding.UTF8.GetString(o, 1, Math.Min(o.Length - 1, 400));
            return new Result(null, text, child);
        }
        if (o.Length >= 9 && o[0] == (byte)'I')
        {
            int w = BinaryPrimitives.ReadInt32LittleEndian(o.AsSpan(1)), h = BinaryPrimitives.ReadInt32LittleEndian(o.AsSpan(5));
            if (w is > 0 and <= PictureImport.WorkingSize && h is > 0 and <= PictureImport.WorkingSize && o.Length == 9 + w * h * 16)
            {
                var image = new LinearImage(w, h);
                var floats = MemoryMarshal.Cast<byte, float>(o.AsSpan(9));
                var px = image.Pixels;
                for (int i = 0; i < px.Length; i++)
                {
                    float v = floats[i];
                    px[i] = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
                }
                return new Result(image, null, child);
            }
        }
        // Ended without an answer: the child's own limits stopped it (an allocation refused), or it broke.
        return new Result(null, child.ExitCode != 0 ? TooMuchMemory : "The picture could not be converted.", child);
    }

    /// <summary>
    /// The child's side: limits first, then the file's bytes from standard input, a byte to say work begins, and the
    /// working image (or the refusal) on standard output. Returns the process's exit code.
    /// </summary>
    public static int RunChild(Stream input, Stream output)
    {
        // Room for the working image, a decode within the pixel cap and the drawing library, and no more.
        SelfLimits.Apply(moreAddressSpace: 1L << 30, processorSeconds: 60);
        var bytes = ReadInput(input);
        if (bytes == null)
        {
            output.WriteByte((byte)'S');
            Answer(output, TooLarge);
            return 0;
        }
        WarmUp(PictureImport.KindOf(bytes));
        output.WriteByte((byte)'S');
        output.Flush();
        LinearImage image;
        try { image = PictureImport.Read(bytes); }
        catch (ImportRefused r) { Answer(output, r.Message); return 0; }
        catch (OutOfMemoryException) { Answer(output, TooMuchMemory); return 0; }
        catch (Exception e) when (e is not StackOverflowException)
        {
            Answer(output, "The picture is damaged and cannot be read.");
            return 0;
        }
        var head = new byte[9];
        head[0] = (byte)'I';
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(1), image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(5), image.Height);
        output.Write(head);
        output.Write(MemoryMarshal.AsBytes(image.Pixels.AsSpan()));
        output.Flush();
        return 0;
    }

    private static byte[]? ReadInput(Stream input)
    {
        var all = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = input.Read(buffer)) > 0)
        {
            if (all.Length + n > PictureImport.MaxBytes) return null;
            all.Write(buffer, 0, n);
        }
        return all.ToArray();
    }

    private static void Answer(Stream output, string message)
    {
        output.WriteByte((byte)'E');
        output.Write(System.Text.Encoding.UTF8.GetBytes(message));
        output.Flush();
    }

    /// <summary>The reader's code is compiled on a tiny picture first, so the time limit is the file's alone.</summary>
    private static void WarmUp(PictureKind kind)
    {
        try
        {
            if (kind == PictureKind.Svg)
                PictureImport.Read("""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 4 4"><rect width="2" height="2" fill="#f00"/></svg>"""u8.ToArray());
            else
                PictureImport.Read(PngFiles.Encode([255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 255, 255, 255, 255], 2, 2));
        }
        catch (ImportRefused) { }
    }
}
