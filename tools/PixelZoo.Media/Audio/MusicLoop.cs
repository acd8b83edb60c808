namespace PixelZoo.Media.Audio;

/// <summary>
/// The calm painting music: twelve bars in C major at 90 BPM (exactly 32 s). Every voice writes into a
/// looping track and the room and echo are run around the loop, so the end flows into the start.
/// </summary>
public static class MusicLoop
{
    public const double Bpm = 90;
    public const int Bars = 12;
    public const double Beat = 60.0 / Bpm;
    public const double Seconds = Bars * 4 * Beat;

    private static double Hz(double midi) => Instruments.MidiToHz(midi);

    // Chord per bar as MIDI notes (root first). The last bar (G) leads back into the first (C).
    private static readonly int[][] Chords =
    [
        [48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50],
        [48, 52, 55], [40, 43, 47], [41, 45, 48], [43, 47, 50],
        [45, 48, 52], [40, 43, 47], [41, 45, 48], [43, 47, 50],
    ];

    // Melody per bar: (beat in bar, MIDI note, length in beats).
    private static readonly (double Beat, int Midi, double Len)[][] Melody =
    [
        [(0, 76, 1.5), (1.5, 74, 0.5), (2, 72, 1), (3, 67, 1)],
        [(0, 69, 2), (2, 72, 1), (3, 76, 1)],
        [(0, 81, 1.5), (1.5, 79, 0.5), (2, 76, 2)],
        [(0, 74, 1.5), (1.5, 76, 0.5), (2, 74, 2)],
        [(0, 79, 1.5), (1.5, 76, 0.5), (2, 79, 1), (3, 84, 1)],
        [(0, 79, 2), (2, 76, 2)],
        [(0, 81, 1), (1, 79, 1), (2, 77, 1), (3, 81, 1)],
        [(0, 79, 3)],
        [(0, 76, 1), (1, 81, 1), (2, 84, 1.5), (3.5, 83, 0.5)],
        [(0, 79, 2), (2, 76, 1), (3, 74, 1)],
        [(0, 72, 1), (1, 81, 1), (2, 79, 1), (3, 77, 1)],
        [(0, 74, 2), (2, 71, 1), (3, 74, 1)],
    ];

    public static double[] Render()
    {
        var rng = new Rng(0x5EED_200);
        var dry = Track.OfSeconds(Seconds, loop: true);
        var lead = Track.OfSeconds(Seconds, loop: true);
        double bar = 4 * Beat;

        for (int b = 0; b < Bars; b++)
        {
            double t0 = b * bar;
            var chord = Chords[b];

            // Pad: chord an octave up, swelling in and overlapping into the next bar.
            foreach (var m in chord)
                Instruments.Pad(dry, t0, Hz(m + 12), bar + 0.6, 0.10, 0.7, 1.0);

            // Bass: root on beat 1, fifth on beat 3.
            int root = chord[0] - 12;
            Instruments.Bass(dry, t0, Hz(root), 2 * Beat * 0.95, 0.24);
            Instruments.Bass(dry, t0 + 2 * Beat, Hz(root + 7), 2 * Beat * 0.95, 0.18);

            // Soft arpeggio in eighths: root, fifth, octave-third, fifth ...
            int[] arp = [chord[0] + 12, chord[2] + 12, chord[1] + 24, chord[2] + 12];
            for (int k = 0; k < 8; k++)
            {
                double at = t0 + k * Beat / 2 + Humanize(rng, 0.004);
                double g = (k % 2 == 0 ? 0.07 : 0.05) * (1 + 0.1 * rng.NextSigned());
                Instruments.Pluck(dry, at, Hz(arp[k % 4]), Beat * 0.9, g);
            }

            // Melody on a soft mallet, sent to the echo as well.
            foreach (var (beat, midi, len) in Melody[b])
            {
                double at = t0 + beat * Beat + Humanize(rng, 0.006);
                double g = 0.2 * (1 + 0.08 * rng.NextSigned());
                Instruments.Bell(lead, at, Hz(midi), len * Beat + 0.5, g, 0.45 + 0.15 * len, 0.22);
            }
        }

        var echo = new Echo(Beat * 0.75, 0.35);
        var echoWet = Mixing.ProcessLooped(lead.Samples, echo.Process);

        var send = new double[dry.Length];
        Mixing.AddInto(send, dry.Samples, 1.0);
        Mixing.AddInto(send, lead.Samples, 1.0);
        Mixing.AddInto(send, echoWet, 0.25);
        var room = new Reverb(0.84, 0.4);
        var roomWet = Mixing.ProcessLooped(send, room.Process);

        var mix = send;
        Mixing.AddInto(mix, roomWet, 0.3);
        return mix;
    }

    private static double Humanize(Rng rng, double seconds) => rng.NextSigned() * seconds;
}
