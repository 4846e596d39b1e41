/// <summary>
/// The two music loops: a chord progression with a bass line, an arpeggio and light drums, each bar written
/// out from the chord's notes. Each loop ends where it starts, so it repeats without a seam.
/// </summary>
internal static class Loops
{
    // note frequencies by name, octave 4 = middle C
    private static double N(string note)
    {
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        int octave = note[^1] - '0';
        int semitone = Array.IndexOf(names, note[..^1]);
        return 440.0 * Math.Pow(2, (semitone - 9 + (octave - 4) * 12) / 12.0);
    }

    /// <summary>Stages: 128 beats a minute, C G Am F twice, a running arpeggio over a pulsing bass.</summary>
    public static float[] Stage()
    {
        const double beat = 60.0 / 128;
        string[][] chords =
        [
            ["C3", "C4", "E4", "G4"], ["G2", "B3", "D4", "G4"], ["A2", "A3", "C4", "E4"], ["F2", "A3", "C4", "F4"],
            ["C3", "C4", "E4", "G4"], ["G2", "B3", "D4", "G4"], ["F2", "A3", "C4", "F4"], ["G2", "B3", "D4", "G4"],
        ];
        var s = new Synth(chords.Length * 4 * beat, loop: true);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            double t0 = bar * 4 * beat;
            // bass on every beat, the fifth on the off-beats
            for (int b = 0; b < 4; b++)
            {
                s.Tone(t0 + b * beat, beat * 0.45, N(c[0]), Wave.Soft, 0.55, attack: 0.005, tau: 0.18);
                s.Tone(t0 + (b + 0.5) * beat, beat * 0.3, N(c[0]) * 1.5, Wave.Soft, 0.25, attack: 0.005, tau: 0.1);
            }
            // eighth-note arpeggio up and down the chord, an octave up
            int[] order = [1, 2, 3, 2, 1, 2, 3, 2];
            for (int e = 0; e < 8; e++)
                s.Tone(t0 + e * beat / 2, beat * 0.45, N(c[order[e]]) * 2, Wave.Sine, 0.22, attack: 0.003, tau: 0.12);
            // a held pad under it
            for (int k = 1; k < 4; k++) s.Tone(t0, 4 * beat, N(c[k]), Wave.Sine, 0.07, attack: 0.2, tau: 3.0);
            // kick on 1 and 3, hats on the off-beats, a snare-ish burst on 2 and 4
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) s.Sweep(t0 + b * beat, 0.16, 120, 45, Wave.Sine, 0.8, attack: 0.002, tau: 0.07);
                else s.Noise(t0 + b * beat, 0.12, 0.22, tau: 0.045, highPass: 0.5);
                s.Noise(t0 + (b + 0.5) * beat, 0.04, 0.12, tau: 0.012, highPass: 0.9);
            }
        }
        return s.Normalised(0.5);
    }

    /// <summary>The town: 96 beats a minute, F Dm Bb C and back, a gentle bell melody over plucked chords.</summary>
    public static float[] Town()
    {
        const double beat = 60.0 / 96;
        string[][] chords =
        [
            ["F2", "A3", "C4", "F4"], ["D2", "A3", "D4", "F4"], ["A#2", "A#3", "D4", "F4"], ["C3", "G3", "C4", "E4"],
            ["F2", "A3", "C4", "F4"], ["D2", "A3", "D4", "F4"], ["A#2", "A#3", "D4", "F4"], ["C3", "G3", "C4", "E4"],
        ];
        string[] melody =
        [
            "C5", "A4", "F4", "A4", "D5", "A4", "F4", "A4", "D5", "F5", "D5", "A#4", "C5", "G4", "E4", "G4",
            "A4", "C5", "F5", "C5", "A4", "D5", "F5", "D5", "A#4", "D5", "F5", "D5", "E5", "C5", "G4", "C5",
        ];
        var s = new Synth(chords.Length * 4 * beat, loop: true);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            double t0 = bar * 4 * beat;
            s.Tone(t0, 2 * beat, N(c[0]), Wave.Soft, 0.5, attack: 0.01, tau: 0.6);
            s.Tone(t0 + 2 * beat, 2 * beat, N(c[0]), Wave.Soft, 0.4, attack: 0.01, tau: 0.6);
            // plucked chord on 2 and 4
            foreach (int b in new[] { 1, 3 })
                for (int k = 1; k < 4; k++)
                    s.Tone(t0 + b * beat + k * 0.012, beat * 0.9, N(c[k]), Wave.Soft, 0.13, attack: 0.003, tau: 0.2);
            for (int q = 0; q < 4; q++)
                s.Bell(t0 + q * beat, beat * 1.4, N(melody[bar * 4 + q]), 0.32, tau: 0.35);
            // a soft shaker on the off-beats
            for (int b = 0; b < 4; b++) s.Noise(t0 + (b + 0.5) * beat, 0.05, 0.05, tau: 0.015, highPass: 0.92);
        }
        return s.Normalised(0.45);
    }
}
