namespace PixelZoo.Media.Audio;

/// <summary>
/// A mono mix buffer. A looping track wraps writes past its end back to the start, so note tails
/// that cross the loop point are heard at the beginning of the next pass instead of being cut.
/// </summary>
public sealed class Track(int length, bool loop)
{
    public double[] Samples { get; } = new double[length];
    public bool Loop { get; } = loop;
    public int Length => Samples.Length;

    public static Track OfSeconds(double seconds, bool loop) =>
        new((int)Math.Round(seconds * WavWriter.SampleRate), loop);

    public void Add(long index, double value)
    {
        if (Loop)
        {
            index %= Length;
            if (index < 0) index += Length;
        }
        else if (index < 0 || index >= Length)
        {
            return;
        }
        Samples[index] += value;
    }
}

/// <summary>Amplitude shapes. Every shape is exactly zero at both ends so a note never clicks.</summary>
public static class Envelope
{
    /// <summary>Raised-cosine attack, optional exponential decay, raised-cosine release into the end of the note.</summary>
    public static double Shape(double t, double length, double attack, double release, double decayTau = double.PositiveInfinity)
    {
        if (t <= 0 || t >= length) return 0;
        double a = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1.0;
        double d = double.IsPositiveInfinity(decayTau) ? 1.0 : Math.Exp(-t / decayTau);
        double relStart = length - release;
        double r = t > relStart ? 0.5 + 0.5 * Math.Cos(Math.PI * (t - relStart) / release) : 1.0;
        return a * d * r;
    }
}

/// <summary>The game's soft instruments: sums of a few sine partials, nothing harsh.</summary>
public static class Instruments
{
    private const double TwoPi = Math.PI * 2;
    private static double Sr => WavWriter.SampleRate;

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>Glassy bell / soft mallet: fundamental plus quickly fading overtones.</summary>
    public static void Bell(Track track, double start, double freq, double length, double gain, double tau, double brightness = 0.3)
    {
        long s0 = (long)Math.Round(start * Sr);
        int n = (int)(length * Sr);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double env = Envelope.Shape(t, length, 0.004, Math.Min(0.05, length * 0.3), tau);
            if (env == 0) continue;
            double ph = TwoPi * freq * t;
            double v = Math.Sin(ph)
                     + brightness * Math.Exp(-t / (tau * 0.35)) * Math.Sin(2 * ph + 0.3)
                     + brightness * 0.35 * Math.Exp(-t / (tau * 0.2)) * Math.Sin(3 * ph + 0.7);
            track.Add(s0 + i, gain * env * v);
        }
    }

    /// <summary>Warm pad: two slightly detuned triangle-ish voices with slow swell.</summary>
    public static void Pad(Track track, double start, double freq, double length, double gain, double attack = 0.6, double release = 0.9)
    {
        long s0 = (long)Math.Round(start * Sr);
        int n = (int)(length * Sr);
        const double detune = 0.0025;
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double env = Envelope.Shape(t, length, attack, release);
            if (env == 0) continue;
            double v = SoftTriangle(TwoPi * freq * (1 - detune) * t) + SoftTriangle(TwoPi * freq * (1 + detune) * t + 1.1);
            track.Add(s0 + i, gain * 0.5 * env * v);
        }
    }

    /// <summary>Round sine bass with a hint of second harmonic so it is audible on small speakers.</summary>
    public static void Bass(Track track, double start, double freq, double length, double gain)
    {
        long s0 = (long)Math.Round(start * Sr);
        int n = (int)(length * Sr);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double env = Envelope.Shape(t, length, 0.02, Math.Min(0.25, length * 0.4), 2.5);
            if (env == 0) continue;
            double ph = TwoPi * freq * t;
            track.Add(s0 + i, gain * env * (Math.Sin(ph) + 0.18 * Math.Sin(2 * ph)));
        }
    }

    /// <summary>Short soft pluck for arpeggios.</summary>
    public static void Pluck(Track track, double start, double freq, double length, double gain)
    {
        long s0 = (long)Math.Round(start * Sr);
        int n = (int)(length * Sr);
        for (int i = 0; i < n; i++)
        {
            double t = i / Sr;
            double env = Envelope.Shape(t, length, 0.003, Math.Min(0.08, length * 0.4), 0.22);
            if (env == 0) continue;
            double ph = TwoPi * freq * t;
            double v = SoftTriangle(ph) * (0.6 + 0.4 * Math.Exp(-t / 0.05));
            track.Add(s0 + i, gain * env * v);
        }
    }

    /// <summary>Triangle built from its first three odd harmonics: rounder than a true triangle.</summary>
    public static double SoftTriangle(double phase) =>
        (Math.Sin(phase) - Math.Sin(3 * phase) / 9.0 + Math.Sin(5 * phase) / 25.0) * 0.8106;
}

/// <summary>Small Schroeder-style room: parallel damped combs into series allpasses.</summary>
public sealed class Reverb
{
    private readonly double[][] _combs;
    private readonly int[] _combPos;
    private readonly double[] _combLow;
    private readonly double[][] _allpasses;
    private readonly int[] _apPos;
    private readonly double _feedback;
    private readonly double _damp;

    /// <param name="spread">Samples added to every delay: the second ear's room of a stereo pair.</param>
    /// <param name="lengthScale">Delays scaled for another sample rate (2 at 44.1 kHz keeps the room's size).</param>
    public Reverb(double roomSize = 0.8, double damp = 0.35, int spread = 0, double lengthScale = 1)
    {
        int[] combLengths = [.. new[] { 557, 593, 641, 677, 709, 743 }.Select(l => (int)(l * lengthScale) + spread)];
        int[] allpassLengths = [.. new[] { 277, 221, 170 }.Select(l => (int)(l * lengthScale) + spread)];
        _combs = combLengths.Select(l => new double[l]).ToArray();
        _combPos = new int[combLengths.Length];
        _combLow = new double[combLengths.Length];
        _allpasses = allpassLengths.Select(l => new double[l]).ToArray();
        _apPos = new int[allpassLengths.Length];
        _feedback = roomSize;
        _damp = damp;
    }

    public double Process(double input)
    {
        double sum = 0;
        for (int c = 0; c < _combs.Length; c++)
        {
            var buf = _combs[c];
            double y = buf[_combPos[c]];
            _combLow[c] = y * (1 - _damp) + _combLow[c] * _damp;
            buf[_combPos[c]] = input + _combLow[c] * _feedback;
            if (++_combPos[c] == buf.Length) _combPos[c] = 0;
            sum += y;
        }
        double x = sum / _combs.Length;
        for (int a = 0; a < _allpasses.Length; a++)
        {
            var buf = _allpasses[a];
            double b = buf[_apPos[a]];
            double y = b - 0.5 * x;
            buf[_apPos[a]] = x + 0.5 * b;
            if (++_apPos[a] == buf.Length) _apPos[a] = 0;
            x = y;
        }
        return x;
    }
}

/// <summary>Feedback echo with a soft low-pass in the loop so repeats get darker.</summary>
public sealed class Echo(double delaySeconds, double feedback)
{
    private readonly double[] _line = new double[(int)Math.Round(delaySeconds * WavWriter.SampleRate)];
    private int _pos;
    private double _low;

    public double Process(double input)
    {
        double y = _line[_pos];
        _low = 0.6 * y + 0.4 * _low;
        _line[_pos] = input + _low * feedback;
        if (++_pos == _line.Length) _pos = 0;
        return y;
    }
}

public static class Mixing
{
    /// <summary>
    /// Runs an effect over a looping track. The loop is fed through twice and the second pass kept,
    /// so the effect's tail from the end of the loop is already ringing at its start.
    /// </summary>
    public static double[] ProcessLooped(double[] dry, Func<double, double> effect)
    {
        int n = dry.Length;
        for (int i = 0; i < n; i++) effect(dry[i]);
        var wet = new double[n];
        for (int i = 0; i < n; i++) wet[i] = effect(dry[i]);
        return wet;
    }

    public static double[] Process(double[] dry, Func<double, double> effect)
    {
        var wet = new double[dry.Length];
        for (int i = 0; i < dry.Length; i++) wet[i] = effect(dry[i]);
        return wet;
    }

    public static double Peak(ReadOnlySpan<double> x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Scales so the loudest sample sits at the given level below full scale.</summary>
    public static void NormalizeTo(double[] x, double peakDbfs)
    {
        double peak = Peak(x);
        if (peak == 0) return;
        double k = Math.Pow(10, peakDbfs / 20.0) / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>Gentle fade to silence at the very end of a one-shot, so the last sample is zero.</summary>
    public static void FadeOutTail(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, (int)(seconds * WavWriter.SampleRate));
        for (int i = 0; i < n; i++)
        {
            double g = 0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / n);
            x[x.Length - n + i] *= g;
        }
    }

    public static void AddInto(double[] target, double[] source, double gain)
    {
        for (int i = 0; i < target.Length; i++) target[i] += source[i] * gain;
    }
}
