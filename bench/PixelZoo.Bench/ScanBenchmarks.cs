using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// The board's scan against a plain fill of the same texel bytes. Each scan runs on a fresh board that stopped at
/// the resume question (a progress file exists), so its textures and tables are new and untouched, as on a first open.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ScanBenchmarks.OneJob))]
public class ScanBenchmarks
{
    /// <summary>
    /// One scan per iteration (each needs a fresh board), and the fill in the same job so the Ratio column compares
    /// them. With so few calls per iteration the runtime would keep postponing optimised code (it waits for a quiet
    /// spell that each board set-up breaks), so the wait is turned off and the warm-up is long enough for the code of
    /// both to reach its optimised form.
    /// </summary>
    public sealed class OneJob : ManualConfig
    {
        public OneJob() => AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(40).WithIterationCount(20)
            .WithInvocationCount(1).WithUnrollFactor(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"))
            .WithId("scan"));
    }

    /// <summary>Fills per iteration for the baseline, so its time is not one short write lost in timer noise.</summary>
    private const int Fills = 32;

    [Params(48, 200)]
    public int Side;

    private string assets = null!, data = null!;
    private byte[] texels = null!, highlight = null!;
    private HeadlessHost? host;
    private GameManager board = null!;

    [GlobalSetup]
    public void GlobalSetup()
    {
        assets = Pictures.Assets(Side, Side);
        data = Pictures.Data(withProgress: true);
        int p = MainScene.PixelPerInch;
        texels = new byte[p * Side * p * Side * 4];
        highlight = new byte[Side * Side * 4];
        texels.AsSpan().Fill(1);
        highlight.AsSpan().Fill(1);

        // The picture must give the board a real palette, or the figure means little.
        OpenBoard();
        board.texutreReading();
        int colours = board.mapping.Count;
        if (colours < 10 || colours > 16) throw new InvalidOperationException($"the test picture has {colours} colours");
        host = null;
    }

    [GlobalCleanup]
    public void GlobalCleanup() => Pictures.Remove(assets, data);

    [IterationSetup(Target = nameof(Scan))]
    public void IterationSetup() => OpenBoard();

    /// <summary>What the scan writes at least: the colour texture's blocks and the highlight texels.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Fills)]
    public int Fill()
    {
        for (int i = 0; i < Fills; i++)
        {
            texels.AsSpan().Fill((byte)i);
            highlight.AsSpan().Fill(0);
        }
        return texels[^1] + highlight[^1];
    }

    [Benchmark]
    public int Scan()
    {
        board.texutreReading();
        return board.mapping.Count;
    }

    private void OpenBoard()
    {
        host = HeadlessHost.Start(data, new PixelZooGame(), 1080, 1920, assets);
        Pictures.Choose();
        host.LoadScene(MainScene.Name).Step(2);
        board = host.Get<GameManager>();
        if (!board.IsReady || board.mapping.Count != 0 || board.colorTrack.Count != 0 || !board.resumePanel.ActiveSelf)
            throw new InvalidOperationException("the board did not stop at the resume question before its scan");
    }
}
