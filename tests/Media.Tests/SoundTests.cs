/*
 * Checks the game's audio from two sides: the committed files in the Sounds folder, and the
 * synthesiser that makes them. Short clips are parsed into samples and tested for format, length,
 * peak level and quiet ends, then compared with a fresh render. The music is checked through its
 * Ogg header data and file size. The last test works on Track alone, the buffer into which notes
 * are added.
 */
using PixelZoo.Media.Audio;

namespace PixelZoo.Media.Tests;

public class SoundTests
{
    private const short FullScale = short.MaxValue;

    // Peak must stay under -1 dBFS so nothing clips after mixing in the game, and above -12 dBFS so it is not near-silent.
    private static readonly double MaxPeak = FullScale * Math.Pow(10, -1 / 20.0);
    /// <summary>
    /// Decibels become a factor by 10^(dB / 20): -12 gives about 0.251, so a peak of at least 8231,
    /// and -1 gives about 0.891, so at most 29204.
    /// </summary>
    private static readonly double MinPeak = FullScale * Math.Pow(10, -12 / 20.0);

    /// <summary>
    /// File name, then the shortest and longest length allowed in seconds. This table is written by
    /// hand, unlike SoundNames, so a new sound needs its own row here and in the silence test.
    /// </summary>
    public static TheoryData<string, double, double> Clips => new()
    {
        { "click.wav", 0.06, 0.10 },
        { "colorbutton.wav", 0.10, 0.15 },
        { "completion.wav", 0.6, 1.0 },
        { "success.wav", 2.0, 3.0 },
        { "paint.wav", 0.12, 0.2 },
    };

    private static WavData Load(string file) => WavData.Parse(File.ReadAllBytes(Assets.Path("Sounds", file)));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Committed_clip_is_mono_16bit_22k_pcm_of_the_right_length_without_clipping(string file, double minSeconds, double maxSeconds)
    {
        var wav = Load(file);

        // Format 1 is uncompressed PCM in a WAV header.
        Assert.Equal(1, wav.Format);
        Assert.Equal(1, wav.Channels);
        Assert.Equal(22050, wav.SampleRate);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.Equal(22050 * 2, wav.ByteRate);
        Assert.Equal(2, wav.BlockAlign);
        Assert.InRange(wav.Seconds, minSeconds, maxSeconds);

        Assert.DoesNotContain(wav.Samples, s => s is short.MaxValue or short.MinValue or -short.MaxValue);
        // The widening to int matters because Math.Abs throws on short.MinValue, which has no
        // positive counterpart in a short.
        int peak = wav.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, MinPeak, MaxPeak);
    }

    [Theory]
    [InlineData("click.wav")]
    [InlineData("colorbutton.wav")]
    [InlineData("completion.wav")]
    [InlineData("success.wav")]
    [InlineData("paint.wav")]
    public void One_shot_starts_and_ends_in_silence_so_it_never_pops(string file)
    {
        var s = Load(file).Samples;
        // 64 is about 0.2 % of full scale, a step too small to be heard as a pop.
        Assert.InRange(Math.Abs((int)s[0]), 0, 64);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 64);
    }

    [Fact]
    public void The_music_is_three_calm_stereo_pieces_of_two_to_four_minutes_at_44k()
    {
        Assert.Equal(3, MusicPieces.All.Count);
        foreach (var piece in MusicPieces.All)
        {
            // The name and the reader's problem text go into the message because one test covers
            // all the pieces and stops at the first that fails.
            Assert.True(Platform.OggInfo.TryRead(Assets.Path("Sounds", piece.FileName), out var ogg, out var problem), piece.FileName + ": " + problem);
            Assert.Equal(2, ogg.Channels);
            Assert.Equal(44100, ogg.SampleRate);
            Assert.InRange(ogg.Seconds, 120f, 240f);
            // The committed file is the synthesiser's piece, whole: its length is the piece's to the frame's worth.
            Assert.InRange(ogg.Seconds - MusicPieces.Seconds(piece), -0.05, 0.05);
            // Compressed: a few hundred kilobytes a minute, not the 10 MB of the same as 16-bit samples.
            Assert.InRange(new FileInfo(Assets.Path("Sounds", piece.FileName)).Length, 100_000, 2_000_000);
        }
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
        // Zip stops at the shorter sequence, so without this check a cut-off file could still
        // match.
        Assert.Equal(fresh.Length, committed.Length);
        int worst = fresh.Zip(committed, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst <= 2, $"{file} differs from a fresh render by up to {worst}; run `dotnet run --project tools/PixelZoo.Media -- sounds`");
    }

    [Fact]
    public void Looping_track_wraps_a_note_tail_to_the_start()
    {
        var loop = new Track(1000, loop: true);
        var once = new Track(1000, loop: false);
        foreach (var t in new[] { loop, once })
        {
            t.Add(999, 1);
            t.Add(1003, 0.5);
            t.Add(-2, 0.25);
        }
        // The loop has 1000 samples, so 1003 lands on 1003 - 1000 = 3, and -2 lands on 1000 - 2 =
        // 998.
        Assert.Equal(0.5, loop.Samples[3]);
        Assert.Equal(0.25, loop.Samples[998]);
        Assert.Equal(1.75, loop.Samples.Sum());
        // Without looping, the two notes outside 0 to 999 are dropped without an exception,
        // leaving only the 1. The amounts are exact in binary, so the sums can be compared without
        // a tolerance.
        Assert.Equal(1.0, once.Samples.Sum());
        Assert.Equal(1.0, once.Samples[999]);
    }
}
