using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Bench;

/// <summary>
/// The board's scan against a plain fill of the same texel bytes. Each scan runs on a fresh board that stopped at
/// the resume question (a progress file exists), so its textures and tables are new and untouched, as on a first open.
/// The boards are opened one after another in one run, as a player opens picture after picture.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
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

    /// <summary>Fills per iteration for the baselines, so their time is not one short write lost in timer noise.</summary>
    private const int Fills = 32;

    /// <summary>
    /// The baseline's buffers together: well past the processor's last cache (32 MiB here), so each fill writes memory
    /// that the fills before it have pushed out of the cache, as the scan's colour texture is not in the cache either.
    /// </summary>
    private const long ColdBytes = 256L << 20;

    [Params(48, 200)]
    public int Side;

    private string assets = null!, data = null!;
    private byte[][] texels = null!, highlights = null!;
    private int next;
    private HeadlessHost? host;
    private GameManager board = null!;

    [GlobalSetup]
    public void GlobalSetup()
    {
        assets = Pictures.Assets(Side, Side);
        data = Pictures.Data(withProgress: true);
        int p = MainScene.PixelPerInch;
        long bytes = (long)p * Side * p * Side * 4 + Side * Side * 4;
        int buffers = (int)Math.Max(3, (ColdBytes + bytes - 1) / bytes);
        texels = new byte[buffers][];
        highlights = new byte[buffers][];
        for (int i = 0; i < buffers; i++)
        {
            // Written once, so every page is mapped before the timing: the fills take no first-touch faults.
            texels[i] = new byte[p * Side * p * Side * 4];
            highlights[i] = new byte[Side * Side * 4];
            texels[i].AsSpan().Fill(1);
            highlights[i].AsSpan().Fill(1);
        }

        // The picture must give the board a real palette, or the figure means little.
        host = HeadlessHost.Start(data, new PixelZooGame(), 1080, 1920, assets);
        Pictures.Choose();
        OpenBoard();
        board.texutreReading();
        int colours = board.mapping.Count;
        if (colours < 10 || colours > 16) throw new InvalidOperationException($"the test picture has {colours} colours");
    }

    [GlobalCleanup]
    public void GlobalCleanup()
    {
        host = null;
        Pictures.Remove(assets, data);
    }

    [IterationSetup(Target = nameof(Scan))]
    public void IterationSetup() => OpenBoard();

    /// <summary>What the scan writes at least, the colour texture's blocks and the highlight texels, into memory that
    /// is not in the cache: each fill takes the next of buffers that together are far larger than the cache.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Fills)]
    public int Fill()
    {
        int sum = 0;
        for (int i = 0; i < Fills; i++)
        {
            var t = texels[next];
            var h = highlights[next];
            next = (next + 1) % texels.Length;
            t.AsSpan().Fill((byte)i);
            h.AsSpan().Fill(0);
            sum += t[^1] + h[^1];
        }
        return sum;
    }

    /// <summary>The same fill into one buffer again and again: at 48 it stays in the cache, so it is the fastest
    /// the bytes can be written, not what a board's first writes cost. For reference beside the baseline.</summary>
    [Benchmark(OperationsPerInvoke = Fills)]
    public int FillInCache()
    {
        var t = texels[0];
        var h = highlights[0];
        for (int i = 0; i < Fills; i++)
        {
            t.AsSpan().Fill((byte)i);
            h.AsSpan().Fill(0);
        }
        return t[^1] + h[^1];
    }

    [Benchmark]
    public int Scan()
    {
        board.texutreReading();
        return board.mapping.Count;
    }

    /// <summary>The board again in the same run: the one before it is left as the scene changes.</summary>
    private void OpenBoard()
    {
        host!.LoadScene(MainScene.Name).Step(2);
        board = host.Get<GameManager>();
        if (!board.IsReady || board.mapping.Count != 0 || board.colorTrack.Count != 0 || !board.resumePanel.ActiveSelf)
            throw new InvalidOperationException("the board did not stop at the resume question before its scan");
    }
}
