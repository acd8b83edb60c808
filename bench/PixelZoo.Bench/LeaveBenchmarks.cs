using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// Leaving the board with the largest picture (64 × 64 cells, half painted): both PNGs encoded and written through
/// the crash-safe write, against writing the same raw texel bytes through the same write.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneJob))]
public class LeaveBenchmarks
{
    public sealed class OneJob : ManualConfig
    {
        public OneJob() => AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(8).WithIterationCount(20).WithId("leave"));
    }

    private const int Side = 64;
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
    public bool Leave()
    {
        board.SaveProgress();
        return host.Engine.Files.Exists("List/0/0.png");
    }
}
