using Engine.Audio;

namespace _Project;

/// <summary>
/// Makes the game's sounds: each is synthesised the first time it is asked for and kept for the rest of the run
/// (they are the same in every world, so tests and the game share them). Loops are whole numbers of every period
/// in them, so they repeat without a seam. The recipes are here and in GameSounds_Music.cs: no sound file comes
/// from outside.
/// </summary>
public static partial class GameSounds
{
    private const double Rate = AudioSystem.SampleRate;

    private static readonly Lazy<SoundClip>[] s_clips = MakeAll();

    /// <summary>The clip of a sound, or null for a number that is no sound (bad data).</summary>
    public static SoundClip? Get(GameSound sound) =>
        (uint)sound < (uint)s_clips.Length ? s_clips[(int)sound].Value : null;

    /// <summary>
    /// Makes every sound now, each on a thread of its own, the music first (it takes the longest); the host runs
    /// this off the main thread at start, so the first scene does not wait for its music and a drive does not wait
    /// for its tyres. A sound asked for while it is being made waits for that one making; it is never made twice.
    /// </summary>
    public static void WarmUp() => Parallel.ForEach(s_warmUpOrder, static sound => Get(sound));

    private static readonly GameSound[] s_warmUpOrder = WarmUpOrder();

    private static GameSound[] WarmUpOrder()
    {
        var order = new List<GameSound> { GameSound.PlayMusic, GameSound.MenuMusic };
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            if (!order.Contains(sound))
            {
                order.Add(sound);
            }
        }

        return order.ToArray();
    }

    private static Lazy<SoundClip>[] MakeAll()
    {
        var all = Enum.GetValues<GameSound>();
        var clips = new Lazy<SoundClip>[all.Length];
        foreach (var sound in all)
        {
            clips[(int)sound] = new Lazy<SoundClip>(() => Make(sound), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        return clips;
    }

    private static SoundClip Make(GameSound sound) => sound switch
    {
        GameSound.Engine => new SoundClip("Engine", Engine(), loops: true),
        GameSound.Tyres => new SoundClip("Tyres", Tyres(), loops: true),
        GameSound.Paint => new SoundClip("Paint", Paint(), loops: true),
        GameSound.StarPop => new SoundClip("StarPop", StarPop()),
        GameSound.CountdownBeep => new SoundClip("CountdownBeep", Beep(660, 0.2, 0.08)),
        GameSound.CountdownGo => new SoundClip("CountdownGo", Go()),
        GameSound.Click => new SoundClip("Click", Click()),
        GameSound.Win => new SoundClip("Win", Win()),
        GameSound.Fail => new SoundClip("Fail", Fail()),
        GameSound.MenuMusic => new SoundClip("MenuMusic", MenuMusic(), loops: true),
        _ => new SoundClip("PlayMusic", PlayMusic(), loops: true),
    };

    /// <summary>The note of the engine at pitch 1, in hertz; the car's pitch scales it.</summary>
    public const double EngineHertz = 80;

    // A small four-cylinder: a bright saw on the firing note, a hollow sub an octave down, a little breath of
    // noise, and the top rolled off so it rumbles rather than buzzes. One second: every part repeats in it.
    private static float[] Engine()
    {
        var b = Synth.Buffer(1.0);
        Synth.AddNote(b, 0, 1.0, EngineHertz, 0.55f, SynthWave.Saw, attack: 0, release: 0, wrap: true);
        Synth.AddNote(b, 0, 1.0, EngineHertz / 2, 0.35f, SynthWave.Square, attack: 0, release: 0, wrap: true);
        Synth.AddNote(b, 0, 1.0, EngineHertz * 2, 0.12f, SynthWave.Sine, attack: 0, release: 0, wrap: true);
        Synth.AddNoise(b, 0, 1.0, 0.25f, seed: 11, attack: 0, release: 0, wrap: true);
        Synth.LowPass(b, 1100, circular: true);
        Synth.LowPass(b, 1800, circular: true);
        Synth.Normalize(b, 0.9f);
        return b;
    }

    // Rubber squealing: two close tones that waver against each other over hissing noise. Two seconds, with
    // every waver a whole number of times in it.
    private static float[] Tyres()
    {
        var b = Synth.Buffer(2.0);
        double phase1 = 0, phase2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / Rate;
            double f1 = 1150 + 60 * Math.Sin(2 * Math.PI * 3 * t);
            double f2 = 1720 + 90 * Math.Sin(2 * Math.PI * 4.5 * t + 1);
            phase1 += f1 / Rate;
            phase2 += f2 / Rate;
            double wobble = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 7 * t);
            b[i] = (float)((0.5 * Math.Sin(2 * Math.PI * phase1) + 0.3 * Math.Sin(2 * Math.PI * phase2)) * wobble);
        }

        var hiss = Synth.Buffer(2.0);
        Synth.AddNoise(hiss, 0, 2.0, 0.6f, seed: 23, attack: 0, release: 0, wrap: true);
        HighPass(hiss, 1500);
        Synth.LowPass(hiss, 6000, circular: true);
        for (int i = 0; i < b.Length; i++)
        {
            b[i] += hiss[i];
        }

        Synth.Normalize(b, 0.85f);
        return b;
    }

    // A spray can's soft hiss, breathing four times a second.
    private static float[] Paint()
    {
        var b = Synth.Buffer(2.0);
        Synth.AddNoise(b, 0, 2.0, 1f, seed: 37, attack: 0, release: 0, wrap: true);
        HighPass(b, 500);
        Synth.LowPass(b, 2500, circular: true);
        Synth.LowPass(b, 3500, circular: true);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / Rate;
            b[i] *= (float)(0.7 + 0.3 * Math.Sin(2 * Math.PI * 4 * t));
        }

        Synth.Normalize(b, 0.7f);
        return b;
    }

    // A bubble that rises and rings.
    private static float[] StarPop()
    {
        var b = Synth.Buffer(0.45);
        Synth.AddNote(b, 0, 0.12, 600, 0.6f, SynthWave.Sine, attack: 0.002, decay: 0.06, release: 0.02, frequencyEnd: 1500);
        Synth.AddNote(b, 0.05, 0.4, Synth.NoteFrequency(96), 0.3f, SynthWave.Sine, attack: 0.002, decay: 0.12, release: 0.05);
        Synth.AddNote(b, 0.05, 0.4, Synth.NoteFrequency(84), 0.25f, SynthWave.Triangle, attack: 0.002, decay: 0.16, release: 0.05);
        Synth.Normalize(b, 0.9f);
        return b;
    }

    private static float[] Beep(double hertz, double seconds, double release)
    {
        var b = Synth.Buffer(seconds);
        Synth.AddNote(b, 0, seconds, hertz, 0.7f, SynthWave.Sine, attack: 0.004, release: release);
        Synth.AddNote(b, 0, seconds, hertz * 2, 0.2f, SynthWave.Sine, attack: 0.004, release: release);
        Synth.Normalize(b, 0.85f);
        return b;
    }

    // An octave above the beeps, with its fifth, and ringing out.
    private static float[] Go()
    {
        var b = Synth.Buffer(0.7);
        Synth.AddNote(b, 0, 0.7, 1320, 0.6f, SynthWave.Sine, attack: 0.004, decay: 0.3, release: 0.1);
        Synth.AddNote(b, 0, 0.7, 1980, 0.3f, SynthWave.Sine, attack: 0.004, decay: 0.25, release: 0.1);
        Synth.AddNote(b, 0, 0.7, 660, 0.3f, SynthWave.Triangle, attack: 0.004, decay: 0.3, release: 0.1);
        Synth.Normalize(b, 0.9f);
        return b;
    }

    // A short wooden tick.
    private static float[] Click()
    {
        var b = Synth.Buffer(0.05);
        Synth.AddNote(b, 0, 0.05, 1900, 0.7f, SynthWave.Sine, attack: 0.0005, decay: 0.008, release: 0.01, frequencyEnd: 1300);
        Synth.AddNoise(b, 0, 0.02, 0.5f, seed: 5, lowCut: 2500, attack: 0.0002, decay: 0.003, release: 0.005);
        Synth.Normalize(b, 0.8f);
        return b;
    }

    // Up a major arpeggio to a held chord.
    private static float[] Win()
    {
        var b = Synth.Buffer(1.8);
        int[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            double at = k * 0.11;
            double length = 1.8 - at;
            double f = Synth.NoteFrequency(notes[k]);
            Synth.AddNote(b, at, length, f, 0.35f, SynthWave.Triangle, attack: 0.004, decay: k == notes.Length - 1 ? 0.7 : 0.35, release: 0.2);
            Synth.AddNote(b, at, length, f * 2, 0.12f, SynthWave.Sine, attack: 0.004, decay: 0.25, release: 0.2);
        }

        Synth.Normalize(b, 0.9f);
        return b;
    }

    // Three falling notes, the last sagging: a muted trombone's "oh no".
    private static float[] Fail()
    {
        var b = Synth.Buffer(1.5);
        Synth.AddNote(b, 0.0, 0.3, Synth.NoteFrequency(67), 0.4f, SynthWave.Square, attack: 0.02, release: 0.06);
        Synth.AddNote(b, 0.32, 0.3, Synth.NoteFrequency(66), 0.4f, SynthWave.Square, attack: 0.02, release: 0.06);
        Synth.AddNote(b, 0.64, 0.8, Synth.NoteFrequency(65), 0.4f, SynthWave.Square, attack: 0.02, decay: 0.6, release: 0.2,
            frequencyEnd: Synth.NoteFrequency(62));
        Synth.LowPass(b, 1400);
        Synth.LowPass(b, 2200);
        Synth.Normalize(b, 0.85f);
        return b;
    }

    // A one-pole high-pass, run twice round so a loop keeps its seam closed.
    private static void HighPass(float[] b, double cutoff)
    {
        double a = Math.Exp(-2 * Math.PI * cutoff / Rate);
        double y = 0, previous = b[^1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < b.Length; i++)
            {
                double x = b[i];
                y = a * (y + x - previous);
                previous = x;
                if (pass == 1)
                {
                    b[i] = (float)y;
                }
            }
        }
    }
}
