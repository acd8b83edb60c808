namespace PixelZoo.Media.Audio;

/// <summary>One calm piece: its file, tempo, key, chords, and which voice carries the tune.</summary>
public sealed record PieceDef(string FileName, ulong Seed, double Bpm, int Key, int[][] Progression, int Bars, Lead Lead);

public enum Lead { Bell, Flute, Piano }

/// <summary>
/// The painting music: three calm pieces of two to four minutes, stereo at 44.1 kHz, each an intro of pad alone, two
/// verses of electric piano, bass and a tune, a lighter middle, and an ending that settles on the home chord.
/// Rendered here, then encoded as Ogg Vorbis (the game's sound backend decodes it as it plays).
/// </summary>
public static class MusicPieces
{
    public const int SampleRate = 44100;
    private const double TwoPi = Math.PI * 2;

    // Chords as semitones over the key's root: I, ii, iii, IV, V, vi, each with a seventh or ninth for colour.
    private static readonly int[] I = [0, 4, 7, 11, 14], Ii = [2, 5, 9, 12, 16], Iii = [4, 7, 11, 14], IV = [5, 9, 12, 16, 19],
        V = [7, 11, 14, 17], Vi = [9, 12, 16, 19, 23];

    public static IReadOnlyList<PieceDef> All { get; } =
    [
        new("music1.ogg", 0x9A1, 72, 60, [I, Vi, IV, V, I, Iii, IV, V], 56, Lead.Bell),
        new("music2.ogg", 0x9A2, 66, 57, [I, IV, Vi, V, Ii, V, I, IV], 48, Lead.Flute),
        new("music3.ogg", 0x9A3, 76, 62, [I, Iii, Vi, IV, Ii, V, IV, V], 64, Lead.Piano),
    ];

    public static double Seconds(PieceDef p) => (p.Bars * 4 + 6) * 60.0 / p.Bpm;

    private static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>A stereo mix buffer; notes are placed with a constant-power pan.</summary>
    private sealed class Stereo(int length)
    {
        public readonly double[] L = new double[length], R = new double[length];

        public void Add(int i, double v, double pan)
        {
            if ((uint)i >= (uint)L.Length) return;
            double a = (pan + 1) * Math.PI / 4;
            L[i] += v * Math.Cos(a);
            R[i] += v * Math.Sin(a);
        }
    }

    private static double Shape(double t, double length, double attack, double release, double tau) =>
        Envelope.Shape(t, length, attack, release, tau);

    /// <summary>Electric piano: a sine carrier bent by a decaying modulator, with a faint bell-like tine.</summary>
    private static void Piano(Stereo s, double start, double midi, double length, double gain, double pan)
    {
        double f = Hz(midi);
        int i0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double env = Shape(t, length, 0.006, Math.Min(0.4, length * 0.4), 1.4);
            if (env == 0) continue;
            double index = 1.1 * Math.Exp(-t / 0.35) + 0.15;
            double v = Math.Sin(TwoPi * f * t + index * Math.Sin(TwoPi * f * t))
                     + 0.08 * Math.Exp(-t / 0.12) * Math.Sin(TwoPi * f * 7.0 * t);
            s.Add(i0 + k, gain * env * v, pan);
        }
    }

    /// <summary>Pad: three detuned soft triangles swelling in slowly, spread across the stereo field.</summary>
    private static void Pad(Stereo s, double start, double midi, double length, double gain)
    {
        double f = Hz(midi);
        int i0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        double[] detune = [-0.004, 0, 0.004];
        double[] pans = [-0.6, 0, 0.6];
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double env = Shape(t, length, 1.6, 1.8, double.PositiveInfinity);
            if (env == 0) continue;
            for (int v = 0; v < 3; v++)
                s.Add(i0 + k, gain * env * Instruments.SoftTriangle(TwoPi * f * (1 + detune[v]) * t + v) / 3, pans[v]);
        }
    }

    /// <summary>Round bass, in the middle.</summary>
    private static void Bass(Stereo s, double start, double midi, double length, double gain)
    {
        double f = Hz(midi);
        int i0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double env = Shape(t, length, 0.02, Math.Min(0.3, length * 0.4), 2.0);
            if (env == 0) continue;
            double ph = TwoPi * f * t;
            s.Add(i0 + k, gain * env * (Math.Sin(ph) + 0.2 * Math.Sin(2 * ph)), 0);
        }
    }

    /// <summary>The tune's voice: a glassy bell, a breathy flute with a slow vibrato, or the piano itself.</summary>
    private static void Tune(Stereo s, Lead lead, double start, double midi, double length, double gain, double pan)
    {
        if (lead == Lead.Piano) { Piano(s, start, midi, length + 0.6, gain * 1.1, pan); return; }
        double f = Hz(midi);
        int i0 = (int)(start * SampleRate), n = (int)((length + 0.8) * SampleRate);
        double total = length + 0.8;
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double v;
            if (lead == Lead.Bell)
            {
                double env = Shape(t, total, 0.004, 0.3, 0.6);
                if (env == 0) continue;
                double ph = TwoPi * f * t;
                v = env * (Math.Sin(ph) + 0.25 * Math.Exp(-t / 0.2) * Math.Sin(2 * ph + 0.3) + 0.1 * Math.Exp(-t / 0.1) * Math.Sin(3 * ph));
            }
            else
            {
                double env = Shape(t, total, 0.09, 0.45, 3.0);
                if (env == 0) continue;
                double vibrato = 1 + 0.004 * Math.Sin(TwoPi * 4.8 * t) * Math.Min(1, t / 0.4);
                double ph = TwoPi * f * vibrato * t;
                v = env * (Math.Sin(ph) + 0.12 * Math.Sin(2 * ph) + 0.04 * Math.Sin(3 * ph));
            }
            s.Add(i0 + k, gain * v, pan);
        }
    }

    // Rhythms of a bar of the tune: (beat, length in beats); a phrase is four bars.
    private static readonly (double Beat, double Len)[][] Rhythms =
    [
        [(0, 1.5), (1.5, 0.5), (2, 2)],
        [(0, 1), (1, 1), (2, 1), (3, 1)],
        [(0, 2), (2, 1.5), (3.5, 0.5)],
        [(0, 3)],
        [(0.5, 1), (1.5, 1), (2.5, 1.5)],
        [(0, 1), (1, 0.5), (1.5, 0.5), (2, 2)],
    ];

    public static (double[] Left, double[] Right) Render(PieceDef p)
    {
        var rng = new Rng(p.Seed);
        double beat = 60.0 / p.Bpm, bar = 4 * beat;
        int length = (int)(Seconds(p) * SampleRate);
        var dry = new Stereo(length);
        var lead = new Stereo(length);
        int intro = 4, outro = 4, middleStart = intro + (p.Bars - intro - outro) / 2 - 4, middleEnd = middleStart + 8;
        // One tune for the verses: a contour over four bars, sung again on each pass through the chords.
        var phrase = Enumerable.Range(0, 4).Select(_ => Rhythms[(int)(rng.NextDouble() * Rhythms.Length)]).ToArray();
        var contour = Enumerable.Range(0, 16).Select(_ => (int)(rng.NextDouble() * 5) - 2).ToArray();

        for (int b = 0; b < p.Bars; b++)
        {
            double t0 = b * bar;
            var chord = p.Progression[b % p.Progression.Length];
            bool isIntro = b < intro, isOutro = b >= p.Bars - outro, isMiddle = b >= middleStart && b < middleEnd;
            int root = p.Key + chord[0];

            // The pad holds every chord, a little into the next.
            foreach (var c in chord.Take(4)) Pad(dry, t0, p.Key + c, bar + 1.2, 0.05);
            if (isIntro) continue;

            // Bass on the root, and the fifth in the second half of the bar.
            Bass(dry, t0, root - 24, bar * 0.5, 0.16);
            Bass(dry, t0 + bar * 0.5, root - 24 + (isOutro ? 0 : 7), bar * 0.5, 0.12);

            // Piano chords: broken gently in the verses, a slow arpeggio in the middle.
            if (isMiddle)
            {
                for (int k = 0; k < 8; k++)
                {
                    int note = p.Key + 12 + chord[(k * 2) % chord.Length] + (k >= 4 ? 12 : 0);
                    Piano(dry, t0 + k * beat / 2 + rng.NextSigned() * 0.005, note, beat * 1.6, 0.05, k % 2 == 0 ? -0.35 : 0.35);
                }
            }
            else
            {
                for (int c = 0; c < Math.Min(4, chord.Length); c++)
                    Piano(dry, t0 + c * 0.025 + rng.NextSigned() * 0.004, p.Key + chord[c], bar * 0.95, 0.055, -0.25 + c * 0.15);
                Piano(dry, t0 + 2 * beat, p.Key + chord[1] + 12, bar * 0.45, 0.035, 0.3);
            }
            if (isOutro && b == p.Bars - 1) continue;

            // The tune: the phrase's rhythm, each note the chord tone nearest the contour; an octave up in the middle.
            int centre = p.Key + 12 + (isMiddle ? 7 : 0);
            var rhythm = phrase[b % 4];
            for (int k = 0; k < rhythm.Length; k++)
            {
                var (at, len) = rhythm[k];
                int target = centre + 2 * contour[(b % 4) * 4 + k % 4];
                int note = Nearest(p.Key, chord, target);
                double gain = (isOutro ? 0.11 : 0.15) * (1 + 0.08 * rng.NextSigned());
                Tune(lead, p.Lead, t0 + at * beat + rng.NextSigned() * 0.006, note, len * beat, gain, 0.15);
            }
        }

        // Room: two rooms a little apart, one per ear, with an echo on the tune.
        // The echo counts its delay at the sounds' 22.05 kHz: twice the seconds is the same delay here.
        var echoL = new Echo(2 * beat * 0.75, 0.3);
        var echoR = new Echo(2 * (beat * 0.75 + 0.011), 0.3);
        for (int i = 0; i < length; i++)
        {
            double l = echoL.Process(lead.L[i]), r = echoR.Process(lead.R[i]);
            dry.L[i] += lead.L[i] + 0.22 * r;
            dry.R[i] += lead.R[i] + 0.22 * l;
        }
        var roomL = new Reverb(0.86, 0.45, lengthScale: 2);
        var roomR = new Reverb(0.86, 0.45, spread: 46, lengthScale: 2);
        var left = new double[length];
        var right = new double[length];
        for (int i = 0; i < length; i++)
        {
            double wetL = roomL.Process(dry.L[i]), wetR = roomR.Process(dry.R[i]);
            left[i] = dry.L[i] + 0.35 * wetL;
            right[i] = dry.R[i] + 0.35 * wetR;
        }
        // In and out softly, so one piece hands over to the next without a jolt.
        Fade(left, right, 2.0, 6.0);
        double peak = Math.Max(Mixing.Peak(left), Mixing.Peak(right));
        double k2 = Math.Pow(10, -3.0 / 20) / peak;
        for (int i = 0; i < length; i++) { left[i] *= k2; right[i] *= k2; }
        return (left, right);
    }

    private static int Nearest(int key, int[] chord, int target)
    {
        int best = target, bestDistance = int.MaxValue;
        for (int octave = -2; octave <= 3; octave++)
        {
            foreach (var c in chord)
            {
                int note = key + c + 12 * octave;
                int d = Math.Abs(note - target);
                if (d < bestDistance) { best = note; bestDistance = d; }
            }
        }
        return best;
    }

    private static void Fade(double[] l, double[] r, double inSeconds, double outSeconds)
    {
        int fin = (int)(inSeconds * SampleRate), fout = (int)(outSeconds * SampleRate), n = l.Length;
        for (int i = 0; i < fin && i < n; i++) { double g = 0.5 - 0.5 * Math.Cos(Math.PI * i / fin); l[i] *= g; r[i] *= g; }
        for (int i = 0; i < fout && i < n; i++) { double g = 0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / fout); l[n - fout + i] *= g; r[n - fout + i] *= g; }
    }

    /// <summary>16-bit stereo WAV of a rendered piece, for the encoder.</summary>
    public static byte[] Wav(double[] left, double[] right)
    {
        var interleaved = new double[left.Length * 2];
        for (int i = 0; i < left.Length; i++) { interleaved[2 * i] = left[i]; interleaved[2 * i + 1] = right[i]; }
        return WavWriter.Encode(WavWriter.ToPcm16(interleaved), SampleRate, channels: 2);
    }
}
