using System.Text;

namespace PixelZoo.Platform;

/// <summary>How a file request reads: on a worker thread (the window), or at once when sent (tests, for repeatable frames).</summary>
public enum FileReadMode { Worker, Inline }

/// <summary>Makes requests for "file://" addresses under the persistent data directory.</summary>
public sealed class FileRequests
{
    private readonly DataFiles files;
    private readonly Func<long> frameClock;

    /// <param name="frameClock">The engine's frame number (Engine.Time.FrameCount).</param>
    /// <param name="maxBytes">The longest file read; a longer one completes with an error.</param>
    public FileRequests(DataFiles files, Func<long> frameClock, FileReadMode mode = FileReadMode.Worker, int maxBytes = FileRequest.DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        this.files = files;
        this.frameClock = frameClock;
        Mode = mode;
        MaxBytes = maxBytes;
    }

    public FileReadMode Mode { get; }
    public int MaxBytes { get; }

    /// <summary>A request for the address, not yet sent.</summary>
    public FileRequest Get(string address) => new(files, frameClock, address, Mode, MaxBytes);
}

/// <summary>
/// One read of a "file://" address: <see cref="Send"/>, then poll <see cref="PendingOperation{T}.IsDone"/> (or yield
/// the request from a routine). It completes on a later frame than it was sent in. A missing, unreadable or oversized
/// file, an address that is not "file://" and a full local path, or one outside the data folder completes with
/// <see cref="Error"/>.
/// </summary>
public sealed class FileRequest : PendingOperation<FileRequest.Result>
{
    /// <summary>64 MiB: far above any saved picture, far below what would exhaust memory.</summary>
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    private readonly DataFiles files;
    private readonly FileReadMode mode;
    private readonly int maxBytes;
    private string? text;
    private Texture2D? texture;
    private Texture2D? workerTexture;
    private bool decoded;

    internal FileRequest(DataFiles files, Func<long> frameClock, string address, FileReadMode mode, int maxBytes) : base(frameClock)
    {
        this.files = files;
        this.mode = mode;
        this.maxBytes = maxBytes;
        Address = address;
    }

    public sealed record Result(byte[]? Bytes, string? Error);

    public string Address { get; }

    /// <summary>
    /// Set before <see cref="Send"/>: from the decoded picture's width and height, the whole number to divide its
    /// sides by (<see cref="Texture2D.Reduced"/>), so a picture shown small is kept small; 1 keeps it whole.
    /// </summary>
    public Func<int, int, int>? Reduction { get; set; }

    /// <summary>
    /// Set before <see cref="Send"/>: more work on the request's worker once the file is in (after its decode), given
    /// the outcome and the decoded picture (<see cref="DecodeTexture"/>'s, or null); what it returns is handed over with
    /// the outcome as <see cref="Prepared"/>, so a game's per-file checks and conversions never run on its frames. Run at
    /// once when sent inline; an exception in it leaves <see cref="Prepared"/> null.
    /// </summary>
    public Func<Result, Texture2D?, object?>? Prepare { get; set; }

    /// <summary>What <see cref="Prepare"/> made; null while pending, without one, or when it failed.</summary>
    public object? Prepared => IsDone ? prepared : null;

    private object? prepared;

    /// <summary>The decoded picture's own size, before any reduction; (0, 0) until a decode succeeds.</summary>
    public (int Width, int Height) PictureSize { get; private set; }

    /// <summary>Why the read failed; null while pending and after success.</summary>
    public string? Error => Outcome?.Error;

    /// <summary>The whole file once done; null while pending or on error.</summary>
    public byte[]? Bytes => Outcome?.Bytes;

    /// <summary>The body as UTF-8 text once done; null while pending or on error, empty for an empty file.</summary>
    public string? Text => Bytes is { } b ? text ??= Encoding.UTF8.GetString(b) : null;

    /// <summary>The read finishing, whatever its outcome; tests await it instead of stepping frames blindly.</summary>
    internal Task Reading { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the read; a second send does nothing.</summary>
    public FileRequest Send()
    {
        if (IsStarted) return this;
        Begin();
        if (!TryLocalPath(out var path, out var problem))
        {
            Finish(new Result(null, problem));
            return this;
        }
        if (mode == FileReadMode.Inline)
        {
            var result = Read(files, path, maxBytes);
            if (Prepare != null) RunPrepare(result, result.Bytes is { } b && LooksLikePng(b) ? DecodeTexture(b) : null);
            Finish(result);
        }
        else Reading = Task.Run(async () =>
        {
            await DecodeSlots.WaitAsync().ConfigureAwait(false);
            try { FinishOnWorker(path); }
            catch (Exception e) { Finish(new Result(null, $"{path} cannot be read ({e.Message})")); }
            finally { DecodeSlots.Release(); }
        });
        return this;
    }

    /// <summary>
    /// The body decoded as a PNG into a new point-filtered texture, reduced as <see cref="Reduction"/> asks (the same
    /// one on every call); null while pending, on error, or when the bytes are not a whole, valid picture.
    /// </summary>
    public Texture2D? DecodeTexture() => Bytes is { } b ? DecodeTexture(b) : null;

    private Texture2D? DecodeTexture(byte[] b)
    {
        if (!decoded)
        {
            decoded = true;
            // Published before the outcome, so the game thread sees it once the request is done.
            texture = workerTexture ?? Decode(b);
        }
        return texture;
    }

    private Texture2D? Decode(byte[] bytes)
    {
        if (bytes.Length == 0) return null;
        // Decoded straight to the size it is kept at: the whole picture is never held.
        var t = PngCodec.DecodeReduced(bytes, Reduction ?? NoReduction, out var size, Path.GetFileName(Address));
        if (t == null) return null;
        t.Filter = FilterMode.Point;
        PictureSize = size;
        return t;
    }

    private static readonly Func<int, int, int> NoReduction = static (_, _) => 1;

    /// <summary>
    /// Decodes running at once. A list sends all its requests together and they decode side by side, one core kept
    /// for the game's frames; each holds a few copies of its picture while it decodes, so at most eight.
    /// </summary>
    private static readonly SemaphoreSlim DecodeSlots = new(Math.Clamp(Environment.ProcessorCount - 1, 1, 8));

    /// <summary>
    /// A PNG is decoded here too, so a list of thumbnails loading keeps the game's frames short; the texture is only
    /// handed over with the outcome, on a later frame.
    /// </summary>
    private void FinishOnWorker(string path)
    {
        var result = Read(files, path, maxBytes);
        if (result.Bytes is { } b && LooksLikePng(b))
        {
            try { workerTexture = Decode(b); }
            catch (Exception) { workerTexture = null; } // the game thread tries again and gets the same answer
            // A reduced decode holds one row of the picture; a whole one leaves the picture itself once let go.
            if (workerTexture != null && workerTexture.Width == PictureSize.Width) NoteDecodeGarbage((long)PictureSize.Width * PictureSize.Height * 4);
        }
        if (Prepare != null) RunPrepare(result, workerTexture);
        Finish(result);
    }

    private void RunPrepare(Result result, Texture2D? picture)
    {
        // Published before the outcome, as the worker's texture is.
        try { prepared = Prepare!(result, picture); }
        catch (Exception) { prepared = null; }
    }

    private static long decodeGarbage;
    /// <summary>Picture-sized garbage decodes may leave before a collection is asked for.</summary>
    private const long DecodeGarbageBudget = 48L << 20;

    /// <summary>
    /// A decode leaves picture-sized arrays behind, on the large object heap, which is only swept by full collections:
    /// a list decoding dozens of whole pictures at once would otherwise grow the process by hundreds of megabytes
    /// before the collector's own time. Every so many bytes, a collection is asked for.
    /// </summary>
    private static void NoteDecodeGarbage(long pictureBytes)
    {
        if (Interlocked.Add(ref decodeGarbage, pictureBytes) < DecodeGarbageBudget) return;
        Interlocked.Exchange(ref decodeGarbage, 0);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>The worker already decoded the body; tests check the game thread is left only the hand-over.</summary>
    internal bool DecodedOnWorker => workerTexture != null;

    private static bool LooksLikePng(byte[] b) => b.AsSpan().StartsWith((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10]);

    private bool TryLocalPath(out string path, out string problem)
    {
        const string Scheme = "file://";
        path = "";
        if (!Address.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            problem = $"not a file address: {Address}";
            return false;
        }
        // The game builds its addresses as "file://" + folder + name, so the rest is a plain path, taken as it stands:
        // a folder named with "#", "?" or "%" must not turn into a fragment, a query or an escape.
        var rest = Address[Scheme.Length..];
        if (!Path.IsPathFullyQualified(rest) || rest.StartsWith("//", StringComparison.Ordinal) || rest.StartsWith(@"\\", StringComparison.Ordinal))
        {
            problem = $"not a local file: {Address}";
            return false;
        }
        try { path = files.PathOf(rest); }
        catch (ArgumentException)
        {
            problem = $"outside the data folder: {Address}";
            return false;
        }
        problem = "";
        return true;
    }

    private static Result Read(DataFiles files, string path, int maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new Result(null, $"no file at {path}");
            if (info.Length > maxBytes) return new Result(null, $"{path} is larger than {maxBytes} bytes");
            var bytes = files.ReadAllBytes(path, maxBytes);
            return bytes != null ? new Result(bytes, null) : new Result(null, $"{path} cannot be read");
        }
        catch (Exception e)
        {
            // Whatever goes wrong off the game thread, the waiting routine must see an error rather than wait forever.
            return new Result(null, $"{path} cannot be read ({e.Message})");
        }
    }
}
