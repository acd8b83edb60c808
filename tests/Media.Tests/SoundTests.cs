/*
 * Checks the committed sound files and the synthesiser that makes them. Files are read through
 * WavData, so format, length, level and loop joint are judged on decoded samples. The synthesiser
 * must give the same bytes on each render, and its output must match the committed files to within
 * two steps per sample. After a change to the synthesiser the sounds therefore have to be rendered
 * again. The last test covers Track's handling of positions outside its length.
 */
using PixelZoo.Media.Audio;

namespace PixelZoo.Media.Tests;

public class SoundTests
{
    private const short FullScale = short.MaxValue;

    // Peak must stay under -1 dBFS so nothing clips after mixing in the game, and above -12 dBFS so it is not near-silent.
    private static readonly double MaxPeak = FullScale * Math.Pow(10, -1 / 20.0);
    /// <summary>
    /// For 16-bit samples the limits come to about 8231 at the bottom and 29204 at the top.
    /// </summary>
    private static readonly double MinPeak = FullScale * Math.Pow(10, -12 / 20.0);

    /// <summary>
    /// Each row gives a file and its shortest and longest allowed length in seconds.
    /// </summary>
    public static TheoryData<string, double, double> Clips => new()
    {
        { "click.wav", 0.06, 0.10 },
        { "colorbutton.wav", 0.10, 0.15 },
        { "completion.wav", 0.6, 1.0 },
        { "success.wav", 2.0, 3.0 },
        { "music.wav", 30.0, 60.0 },
    };

    private static WavData Load(string file) => WavData.Parse(File.ReadAllBytes(Assets.Path("Sounds", file)));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Committed_clip_is_mono_16bit_22k_pcm_of_the_right_length_without_clipping(string file, double minSeconds, double maxSeconds)
    {
        var wav = Load(file);

        Assert.Equal(1, wav.Format);
        Assert.Equal(1, wav.Channels);
        Assert.Equal(22050, wav.SampleRate);
        Assert.Equal(16, wav.BitsPerSample);
        // Two bytes per sample and one channel make 44100 bytes per second.
        Assert.Equal(22050 * 2, wav.ByteRate);
        Assert.Equal(2, wav.BlockAlign);
        Assert.InRange(wav.Seconds, minSeconds, maxSeconds);

        Assert.DoesNotContain(wav.Samples, s => s is short.MaxValue or short.MinValue or -short.MaxValue);
        // The cast to int comes before Abs because Math.Abs on a short throws for -32768, which
        // has no positive counterpart.
        int peak = wav.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, MinPeak, MaxPeak);
    }

    [Theory]
    [InlineData("click.wav")]
    [InlineData("colorbutton.wav")]
    [InlineData("completion.wav")]
    [InlineData("success.wav")]
    public void One_shot_starts_and_ends_in_silence_so_it_never_pops(string file)
    {
        var s = Load(file).Samples;
        // 64 is about 0.2 % of full scale.
        Assert.InRange(Math.Abs((int)s[0]), 0, 64);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 64);
    }

    /// <summary>
    /// Playing in a loop puts the last sample right before the first, so that step is measured
    /// against the steps inside the track. It may be no larger than the 99th percentile, which
    /// adapts the limit to how lively the music is.
    /// </summary>
    [Fact]
    public void Music_end_flows_into_its_start()
    {
        var s = Load("music.wav").Samples;
        var steps = new int[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        var sorted = steps.Order().ToArray();
        int median = sorted[sorted.Length / 2];
        int p99 = sorted[(int)(sorted.Length * 0.99)];

        int joint = Math.Abs(s[0] - s[^1]);
        Assert.True(joint <= p99, $"loop joint jumps {joint}, typical steps: median {median}, 99th percentile {p99}");

        // The slope must carry over as well. A cut at the loop point shows up as a spike in the second
        // difference right at the joint; inside the loop such spikes are rare (top 1%).
        var curvatures = Enumerable.Range(1, s.Length - 2).Select(i => Math.Abs(s[i + 1] - 2 * s[i] + s[i - 1])).Order().ToArray();
        int limit = curvatures[(int)(curvatures.Length * 0.99)];
        // The second difference a - 2b + c is 0 on a straight line and grows with a bend. Two of
        // them span the joint, one centred on the last sample and one on the first.
        int atEnd = Math.Abs(s[0] - 2 * s[^1] + s[^2]);
        int atStart = Math.Abs(s[1] - 2 * s[0] + s[^1]);
        Assert.True(Math.Max(atEnd, atStart) <= limit, $"loop joint bends by {atEnd}/{atStart}, 99% of the loop bends by at most {limit}");
    }

    public static TheoryData<string> SoundNames => new(SoundBank.All.Select(s => s.FileName));

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Synthesiser_renders_identical_bytes_every_time(string file)
    {
        var def = SoundBank.Get(file);
        var first = SoundBank.RenderWav(def);
        var second = SoundBank.RenderWav(def);
        Assert.Equal(first, second);
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Committed_sound_is_what_the_synthesiser_makes_now(string file)
    {
        // A small tolerance absorbs last-bit differences in another machine's maths library;
        // anything bigger means the asset was not regenerated after the synth changed.
        var fresh = WavData.Parse(SoundBank.RenderWav(SoundBank.Get(file))).Samples;
        var committed = Load(file).Samples;
        // Zip stops at the shorter sequence, so lengths must be compared first or a missing tail
        // would go unnoticed.
        Assert.Equal(fresh.Length, committed.Length);
        int worst = fresh.Zip(committed, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst <= 2, $"{file} differs from a fresh render by up to {worst}; run `dotnet run --project tools/PixelZoo.Media -- sounds`");
    }

    [Fact]
    public void Looping_track_wraps_a_note_tail_to_the_start()
    {
        // Both tracks are 1000 samples long and get one write inside and two outside. The loop
        // wraps 1003 to 3 and -2 to 998 and so keeps 1 + 0.5 + 0.25 = 1.75; the other track drops
        // both and keeps 1. These values are exact in binary, so no tolerance is needed.
        var loop = new Track(1000, loop: true);
        var once = new Track(1000, loop: false);
        foreach (var t in new[] { loop, once })
        {
            t.Add(999, 1);
            t.Add(1003, 0.5);
            t.Add(-2, 0.25);
        }
        Assert.Equal(0.5, loop.Samples[3]);
        Assert.Equal(0.25, loop.Samples[998]);
        Assert.Equal(1.75, loop.Samples.Sum());
        Assert.Equal(1.0, once.Samples.Sum());
        Assert.Equal(1.0, once.Samples[999]);
    }
}
