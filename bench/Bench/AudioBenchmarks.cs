/*
 * Provides two benchmark cases whose measured operation is one World.Step with sound being mixed,
 * first in a bare world and then in a loaded level. All pairs each case with a setup method. The
 * setup does its loading, settling and checking once, then returns a closure that only steps the
 * world it built. That world is kept between calls, so each measured frame continues from the one
 * before.
 */
using System.Numerics;
using _Project;
using Engine.Audio;
using Engine.Core;
using Engine.Data;

namespace Bench;

/// <summary>
/// The sound's share of a frame: the mix of the car's three held sounds, the music and a one-shot every few
/// frames into an output, alone and inside a frame of the real level 2 with the car sliding round in circles.
/// </summary>
public static class AudioBenchmarks
{
    private const float Frame = 1f / 60f;

    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("audio-mix", "World.Step mixing 3 held sounds, the music and a one-shot every 10 frames", Mix, MustNotAllocate: true);
        yield return new BenchCase("level-sound", "a level 2 frame, the car sliding in circles on the road, its sound mixed", LevelSound, MustNotAllocate: true);
    }

    /// <summary>An output that only sums what it hears, so nothing of the mix can be skipped.</summary>
    internal sealed class Sink : IAudioOutput
    {
        public double Sum { get; private set; }

        public void Write(ReadOnlySpan<float> samples)
        {
            foreach (float x in samples)
            {
                // Reading every sample into a public total gives the mixed values a use.
                Sum += x;
            }
        }
    }

    private static Action Mix()
    {
        var world = new World();
        world.Audio.AddOutput(new Sink());
        foreach (var sound in new[] { GameSound.Engine, GameSound.Tyres, GameSound.Paint })
        {
            var source = world.Audio.CreateSource(GameSounds.Get(sound)!);
            source.Volume = 0.5f;
            source.Pitch = 1.3f;
            source.Play();
        }

        world.Audio.PlayMusic(GameSounds.Get(GameSound.PlayMusic)!);
        // Looked up once here, so the measured frames do no lookup of their own.
        var pop = GameSounds.Get(GameSound.StarPop)!;
        int frame = 0;
        return () =>
        {
            // The count rises before the test, so the pop plays on calls 10, 20, 30 and so on, and
            // not on the first nine.
            if (++frame % 10 == 0)
            {
                world.Audio.PlayOneShot(pop, 0.5f, 1.1f);
            }

            world.Step(Frame);
        };
    }

    private static Action LevelSound()
    {
        string content = AuthoringCommands.FindContentRoot(AppContext.BaseDirectory)
                         ?? AuthoringCommands.FindContentRoot(Environment.CurrentDirectory)
                         ?? throw new InvalidOperationException("no content/ folder above the benchmark or the working directory");
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(content);
        world.RunStartupSteps();
        world.Input.SetScreenSize(540, 960);
        var load = world.Scenes.LoadSceneAsync(world.Scenes.GetBuildIndexByName("Level2"));
        // Run straight after the request, so that the load's outcome can be checked before any
        // frame is stepped.
        world.Scenes.ProcessEndOfFrame();
        if (load.Failed)
        {
            throw new InvalidOperationException($"cannot load Level2: {load.Error}");
        }

        world.Audio.AddOutput(new Sink());
        world.Step(Frame);
        var car = world.FindObjectOfType<CarController>()!;
        // With no drain the tank does not run down, however many frames are measured.
        world.FindObjectOfType<ProgressionChecker>()!.fuelDrainSpd = 0f;
        // Waits for the car to become active, for at most 600 frames, which is 10 s of game time.
        for (int i = 0; i < 600 && !car.active; i++)
        {
            world.Step(Frame);
        }

        // On the 540 x 960 screen this is the point (135, 480), in the left half. It is pressed
        // once and not released, so the steering holds through the 120 settling frames (2 s) and
        // the measured ones.
        world.Input.SetPointer(true, new Vector2(world.Input.ScreenWidth * 0.25f, world.Input.ScreenHeight * 0.5f));
        for (int i = 0; i < 120; i++)
        {
            world.Step(Frame);
        }

        // The pattern fails both when there is no CarSounds and when its engine is not playing, so
        // a silent level stops the setup instead of being measured.
        if (world.FindObjectOfType<CarSounds>() is not { engine.IsPlaying: true })
        {
            throw new InvalidOperationException("the car makes no sound");
        }

        return () => world.Step(Frame);
    }
}
