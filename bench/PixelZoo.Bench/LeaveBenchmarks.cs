using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// Leaving the board (64 × 64 cells, the largest shipped picture, and 256 × 256, the largest a board takes; half
/// painted): both PNGs encoded and written through the crash-safe write, against writing the same raw texel bytes
/// through the same write. For reference, the encode as it was: a flipped copy of the rows handed to Skia's encoder.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneJob))]
public class LeaveBenchmarks
{
    public sealed class OneJob : ManualConfig
    {
        public OneJob() => AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(8).WithIterationCount(20).WithId("leave"));
    }

    [Params(64, 256)]
    public int Side;
    private string assets = null!, data = null!;
    private HeadlessHost host = null!;
    private GameManager board = null!;
    private byte[] combined = null!;

    [GlobalSetup]
    public void Setup()
    {
        assets = Pictures.Assets(Side, Side);
        data = Pictures.Data(withProgress: false);
        host = HeadlessHost.Start(data, new PixelZooGame(), 1080, 1920, assets);
        Pictures.Choose();
        host.LoadScene(MainScene.Name).Step(2);
        board = host.Get<GameManager>();
        // Half the colours painted with the bucket, so the files hold painted blocks and flat ones.
        for (int i = 0; i < board.mapping.Count / 2; i++) board.paintbucket();
        combined = board.combineTwoTexture().Data;
    }

    [GlobalCleanup]
    public void Cleanup() => Pictures.Remove(assets, data);

    [Benchmark(Baseline = true)]
    public bool RawWrite() =>
        host.Engine.Files.WriteAllBytes("List/0/raw-c.bin", board.colorTexture2D.Data) &&
        host.Engine.Files.WriteAllBytes("List/0/raw.bin", combined);

    [Benchmark]
    public long FlipAndSkiaEncode() => SkiaEncode(board.colorTexture2D.Data, board.colorTexture2D.Width, board.colorTexture2D.Height) +
                                       SkiaEncode(combined, board.colorTexture2D.Width, board.colorTexture2D.Height);

    private static readonly SkiaSharp.SKPngEncoderOptions SkiaOptions = new(SkiaSharp.SKPngEncoderFilterFlags.Up, 3);

    private static unsafe long SkiaEncode(byte[] bottomUp, int w, int h)
    {
        var topDown = new byte[bottomUp.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(bottomUp, y * stride, topDown, (h - 1 - y) * stride, stride);
        fixed (byte* p = topDown)
        {
            using var pixmap = new SkiaSharp.SKPixmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul), (IntPtr)p, stride);
            using var encoded = pixmap.Encode(SkiaOptions)!;
            return encoded.Size;
        }
    }

    [Benchmark]
    public bool Leave()
    {
        board.SaveProgress();
        return host.Engine.Files.Exists("List/0/0.png");
    }
}
