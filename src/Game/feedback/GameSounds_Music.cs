using Engine.Audio;

namespace _Project;

/// <summary>The two music loops: the menu's, calm, and the levels', with a beat to drive to.</summary>
public static partial class GameSounds
{
    // Chords as the notes of a triad (MIDI numbers), one a bar.
    private static readonly int[][] MenuChords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
    private static readonly int[][] PlayChords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    // 96 beats a minute, eight bars: C, Am, F, G twice, with soft pads, a walking bass, a music-box arpeggio
    // and brushed off-beats. Twenty seconds.
    private static float[] MenuMusic()
    {
        const double beat = 60.0 / 96;
        const int bars = 8;
        var b = Synth.Buffer(bars * 4 * beat);
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = MenuChords[bar % MenuChords.Length];
            double at = bar * 4 * beat;
            foreach (int note in chord)
            {
                Synth.AddNote(b, at, 4 * beat + 0.3, Synth.NoteFrequency(note), 0.09f, SynthWave.Triangle,
                    attack: 0.35, release: 0.5, wrap: true);
            }

            for (int k = 0; k < 4; k++)
            {
                int bassNote = chord[0] - 24 + (k == 2 ? 7 : 0);
                Synth.AddNote(b, at + k * beat, beat * 0.9, Synth.NoteFrequency(bassNote), 0.28f, SynthWave.Sine,
                    attack: 0.01, decay: 0.5, release: 0.1, wrap: true);
            }

            for (int k = 0; k < 8; k++)
            {
                int note = chord[k % 3] + 12 + (k >= 6 ? 12 : 0);
                double start = at + k * beat / 2;
                Synth.AddNote(b, start, 0.5, Synth.NoteFrequency(note), 0.07f, SynthWave.Sine, attack: 0.003, decay: 0.18,
                    release: 0.1, wrap: true);
                if (k % 2 == 1)
                {
                    Synth.AddNoise(b, start, 0.08, 0.05f, seed: (uint)(101 + bar * 8 + k), lowCut: 6000, decay: 0.02,
                        wrap: true);
                }
            }
        }

        Synth.Normalize(b, 0.7f);
        return b;
    }

    // 128 beats a minute, eight bars: Am, F, C, G twice, with a kick on every beat, a snare on two and four, eighth
    // hats, a pumping bass and a sixteenth arpeggio. Fifteen seconds.
    private static float[] PlayMusic()
    {
        const double beat = 60.0 / 128;
        const int bars = 8;
        var b = Synth.Buffer(bars * 4 * beat);
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = PlayChords[bar % PlayChords.Length];
            double at = bar * 4 * beat;
            for (int k = 0; k < 4; k++)
            {
                double t = at + k * beat;
                Synth.AddNote(b, t, 0.25, 110, 0.55f, SynthWave.Sine, attack: 0.001, decay: 0.09, release: 0.03,
                    frequencyEnd: 42, wrap: true);
                if (k % 2 == 1)
                {
                    Synth.AddNoise(b, t, 0.18, 0.22f, seed: (uint)(300 + bar * 4 + k), lowCut: 900, highCut: 7000,
                        decay: 0.06, wrap: true);
                    Synth.AddNote(b, t, 0.1, 190, 0.12f, SynthWave.Triangle, attack: 0.001, decay: 0.04, wrap: true);
                }
            }

            for (int k = 0; k < 8; k++)
            {
                double t = at + k * beat / 2;
                Synth.AddNoise(b, t, 0.05, k % 2 == 1 ? 0.07f : 0.04f, seed: (uint)(500 + bar * 8 + k), lowCut: 7000,
                    decay: 0.015, wrap: true);
                int bassNote = chord[0] - 24 + (k % 4 == 3 ? 12 : 0);
                Synth.AddNote(b, t + 0.02, beat / 2 - 0.04, Synth.NoteFrequency(bassNote), 0.2f, SynthWave.Triangle,
                    attack: 0.01, decay: 0.2, release: 0.03, wrap: true);
                Synth.AddNote(b, t + 0.02, beat / 2 - 0.04, Synth.NoteFrequency(bassNote + 12), 0.06f, SynthWave.Saw,
                    attack: 0.01, decay: 0.08, release: 0.03, wrap: true);
            }

            for (int k = 0; k < 16; k++)
            {
                int note = chord[k % 3] + 12 + (k % 8 >= 6 ? 12 : 0);
                Synth.AddNote(b, at + k * beat / 4, 0.2, Synth.NoteFrequency(note), 0.05f, SynthWave.Square,
                    attack: 0.002, decay: 0.06, release: 0.05, wrap: true);
            }

            foreach (int note in chord)
            {
                Synth.AddNote(b, at, 4 * beat, Synth.NoteFrequency(note + 12), 0.035f, SynthWave.Saw, attack: 0.2,
                    release: 0.3, wrap: true);
            }
        }

        Synth.Normalize(b, 0.7f);
        return b;
    }
}
