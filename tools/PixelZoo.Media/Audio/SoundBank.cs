namespace PixelZoo.Media.Audio;

/// <summary>One game sound: its file name, the level it is mastered to, and how it is made.</summary>
public sealed record SoundDef(string FileName, double PeakDbfs, Func<double[]> Render);

/// <summary>Every sound the game plays, made from scratch by our synthesiser.</summary>
public static class SoundBank
{
    private static double Sr => WavWriter.SampleRate;
    private static double Hz(double midi) => Instruments.MidiToHz(midi);

    public static IReadOnlyList<SoundDef> All { get; } =
    [
        new("click.wav", -6.0, Click),
        new("colorbutton.wav", -5.0, ColorButton),
        new("completion.wav", -4.0, Completion),
        new("success.wav", -3.5, Success),
        new("paint.wav", -9.0, Paint),
    ];

    public static SoundDef Get(string fileName) => All.Single(s => s.FileName == fileName);

    /// <summary>Renders, masters and encodes one sound as the bytes of its WAV file.</summary>
    public static byte[] RenderWav(SoundDef def)
    {
        var mix = def.Render();
        Mixing.NormalizeTo(mix, def.PeakDbfs);
        return WavWriter.Encode(WavWriter.ToPcm16(mix));
    }

    /// <summary>Soft button click: a tiny downward blip with a breath of filtered noise for the "tap".</summary>
    public static double[] Click()
    {
        const double length = 0.08;
        var x = new double[(int)(length * Sr)];
        var rng = new Rng(0xC11C);
        double phase = 0, low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Sr;
            double f = 650 + 750 * Math.Exp(-t / 0.012);
            phase += 2 * Math.PI * f / Sr;
            double env = Envelope.Shape(t, length, 0.0015, 0.02, 0.014);
            low += 0.25 * (rng.NextSigned() - low);
            double tap = low * Math.Exp(-t / 0.003) * 0.5;
            x[i] = env * (Math.Sin(phase) + 0.2 * Math.Exp(-t / 0.006) * Math.Sin(2 * phase)) + tap * Envelope.Shape(t, length, 0.0005, 0.02);
        }
        return x;
    }

    /// <summary>Colour button: a brighter rising "pop" with a bell overtone and a touch of room.</summary>
    public static double[] ColorButton()
    {
        const double length = 0.13;
        var x = new double[(int)(length * Sr)];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Sr;
            double f = 660 + 350 * (1 - Math.Exp(-t / 0.015));
            phase += 2 * Math.PI * f / Sr;
            double env = Envelope.Shape(t, length, 0.002, 0.045, 0.04);
            x[i] = env * (Math.Sin(phase)
                        + 0.3 * Math.Exp(-t / 0.025) * Math.Sin(2 * phase + 0.4)
                        + 0.08 * Math.Exp(-t / 0.012) * Math.Sin(3 * phase));
        }
        var room = new Reverb(0.55, 0.45);
        var wet = Mixing.Process(x, room.Process);
        Mixing.AddInto(x, wet, 0.12);
        Mixing.FadeOutTail(x, 0.02);
        return x;
    }

    /// <summary>
    /// One painted cell: a short, soft marimba-like note. The game raises its pitch step by step along a stroke, so a
    /// run of cells plays a little scale rather than the same tap again and again.
    /// </summary>
    public static double[] Paint()
    {
        const double length = 0.16;
        var track = Track.OfSeconds(length, loop: false);
        double f = Hz(76); // E5; a run climbs an octave above it
        int n = (int)(length * Sr);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double env = Envelope.Shape(t, length, 0.003, 0.05, 0.045);
            double ph = 2 * Math.PI * f * t;
            track.Add(i, env * (Math.Sin(ph) + 0.25 * Math.Exp(-t / 0.012) * Math.Sin(4 * ph) + 0.1 * Math.Sin(2 * ph)));
        }
        var x = track.Samples;
        var room = new Reverb(0.5, 0.5);
        var wet = Mixing.Process(x, room.Process);
        Mixing.AddInto(x, wet, 0.1);
        Mixing.FadeOutTail(x, 0.03);
        return x;
    }

    /// <summary>A colour is finished: four quick rising bell notes of the major chord, ringing together.</summary>
    public static double[] Completion()
    {
        const double length = 0.85;
        var track = Track.OfSeconds(length, loop: false);
        double[] notes = [79, 84, 88, 91]; // G5 C6 E6 G6
        for (int k = 0; k < notes.Length; k++)
        {
            double start = 0.075 * k;
            Instruments.Bell(track, start, Hz(notes[k]), length - start, 0.45 + 0.05 * k, 0.28, 0.25);
        }
        Instruments.Bell(track, 0.3, Hz(96), length - 0.3, 0.12, 0.2, 0.1); // C7 sparkle on top
        Instruments.Pad(track, 0.02, Hz(72), length - 0.02, 0.12, 0.05, 0.4);
        var x = track.Samples;
        var room = new Reverb(0.72, 0.4);
        var wet = Mixing.Process(x, room.Process);
        Mixing.AddInto(x, wet, 0.25);
        Mixing.FadeOutTail(x, 0.15);
        return x;
    }

    /// <summary>The whole picture is done: a rising fanfare that settles on a warm chord with sparkles.</summary>
    public static double[] Success()
    {
        const double length = 2.6;
        var track = Track.OfSeconds(length, loop: false);
        (double At, double Midi, double Gain)[] fanfare =
        [
            (0.00, 72, 0.40), (0.13, 76, 0.40), (0.26, 79, 0.42), (0.39, 84, 0.46),
            (0.62, 81, 0.40), (0.75, 83, 0.40), (0.90, 84, 0.55),
        ];
        for (int k = 0; k < fanfare.Length; k++)
        {
            var (at, midi, gain) = fanfare[k];
            double len = k == fanfare.Length - 1 ? length - at : Math.Min(0.55, length - at);
            Instruments.Bell(track, at, Hz(midi), len, gain, k == fanfare.Length - 1 ? 0.7 : 0.25, 0.3);
        }
        // Warm chord under the final note.
        foreach (var m in new double[] { 60, 64, 67, 72 })
            Instruments.Pad(track, 0.85, Hz(m), length - 0.85, 0.10, 0.12, 1.1);
        Instruments.Bass(track, 0.9, Hz(48), length - 0.9, 0.30);
        // Sparkles rising over the chord.
        double[] sparkle = [88, 91, 96, 100, 103];
        for (int k = 0; k < sparkle.Length; k++)
        {
            double at = 1.05 + 0.1 * k;
            Instruments.Bell(track, at, Hz(sparkle[k]), length - at, 0.12, 0.3, 0.1);
        }
        var x = track.Samples;
        var room = new Reverb(0.8, 0.35);
        var wet = Mixing.Process(x, room.Process);
        Mixing.AddInto(x, wet, 0.3);
        Mixing.FadeOutTail(x, 0.45);
        return x;
    }
}
