/*
 * Each listed level is played headless by the autopilot in a fresh world with a fixed seed, and a
 * hash of the world's state is folded in after every frame. The private Run loads the level,
 * drives the frames, records when the level ended and prints the hashes; Of walks the components
 * and Floats mixes in their values. Frames well after the level's end are also timed through a
 * FrameProfile that is attached for those frames alone. The hashes are only printed, so comparing
 * two builds is left to the reader.
 */
using System.Diagnostics;
using System.Globalization;
using _Project;
using Engine.Core;
using Engine.Data;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;

namespace Bench;

/// <summary>
/// Levels 1, 12 and 20 played headless by the autopilot for 36,000 frames (the drive, then the results screen),
/// with every transform, graphic, text, canvas group and body hashed after every frame: the folded hash, and one
/// per 1,000 frames to find where two builds part, printed per level. Two builds that print the same lines left
/// every frame's state the same. With it, the results screen's standing frames (from 3,000 frames after the
/// level's end on, the next level's build long done) are timed by stage.
/// </summary>
public static class StateHashRun
{
    public static readonly string[] SceneNames = ["Level1", "Level12", "Level20"];

    private const int Frames = 36_000;
    /// <summary>
    /// 36,000 frames give 12 checkpoints. Each is the running hash, not a restarted one, so the
    /// first that differs bounds the divergence: if it is the third, the builds parted in frames
    /// 6,000 to 8,999.
    /// </summary>
    private const int Block = 3_000;
    private const int SteadyAfterEnd = 3_000;

    public static bool Run(TextWriter output)
    {
        string? content = BenchContent.Find();
        if (content is null)
        {
            output.WriteLine("state hash: no content/ folder above the benchmark or the working directory");
            return false;
        }

        bool ok = true;
        foreach (string scene in SceneNames)
        {
            // This operator does not short-circuit, so the remaining levels still run after one
            // has failed.
            ok &= Run(output, content, scene);
        }

        return ok;
    }

    private static bool Run(TextWriter output, string content, string sceneName)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Assets.Content = new ContentStore(content);
        world.RunStartupSteps();
        int index = world.Scenes.GetBuildIndexByName(sceneName);
        var load = world.Scenes.LoadSceneAsync(index);
        world.Scenes.ProcessEndOfFrame();
        // Both an unknown level name and a failed load end here, once the end-of-frame processing
        // has run.
        if (index < 0 || load.Failed)
        {
            output.WriteLine($"state hash: cannot load {sceneName}");
            return false;
        }

        var autopilot = new Autopilot();
        var host = new HeadlessHost(world, new HeadlessHostOptions { InputSource = autopilot });
        var driver = host.Driver;
        ulong folded = StateHash.Empty;
        var blocks = new List<string>();
        int endFrame = -1;
        var steady = new FrameProfile(timeComponents: false);
        long steadyTicks = 0;
        int steadyFrames = 0;
        // Stays 0 when the property does not exist, since the null check below then skips the
        // read.
        int atRest = 0;
        // Read by name, so that this runs on builds without it too.
        var atRestProperty = typeof(Engine.Physics.PhysicsWorld).GetProperty("AtRest", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        for (int frame = 0; frame < Frames; frame++)
        {
            // A level that ends in frame 5,000 is timed from frame 8,000 on; one that ends in
            // frame 33,000 or later gets no timed frames.
            bool timed = endFrame >= 0 && frame >= endFrame + SteadyAfterEnd;
            world.Profile = timed ? steady : null;
            long start = Stopwatch.GetTimestamp();
            driver.RunFrame();
            if (timed)
            {
                steadyTicks += Stopwatch.GetTimestamp() - start;
                steadyFrames++;
            }

            // Detached before the state is hashed, which also happens after the stopwatch is read,
            // so the hashing is not counted as frame time.
            world.Profile = null;
            // Only the first frame that shows the game over is kept, as endFrame is no longer
            // negative afterwards.
            if (endFrame < 0 && autopilot.Checker is { gameOver: true })
            {
                endFrame = frame;
            }

            folded = StateHash.Combine(folded, Of(world));
            atRest += atRestProperty?.GetValue(world.Physics) is true ? 1 : 0;
            if ((frame + 1) % Block == 0)
            {
                blocks.Add(folded.ToString("x16", CultureInfo.InvariantCulture));
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"state hash {sceneName}: {folded:x16} over {Frames} frames (the level ended in frame {endFrame}; physics at rest after {atRest} frames)"));
        output.WriteLine($"  per {Block}: {string.Join(' ', blocks)}");
        // Average microseconds per timed frame: at 10,000,000 ticks a second, 5,000,000 ticks over
        // 1,000 frames are 500 µs. The floor of 1 avoids dividing by zero when no frame was timed.
        double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, steadyFrames);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  standing results frame ({steadyFrames} frames): {Micro(steadyTicks):F2} µs; by stage:"));
        for (int stage = 0; stage < (int)FrameStage.Count; stage++)
        {
            long ticks = steady.StageTicks[stage];
            if (ticks > 0)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {(FrameStage)stage,-16} {Micro(ticks),7:F2}"));
            }
        }

        // Success means that the level ended within the run; the hash value plays no part in it.
        return endFrame >= 0;
    }

    /// <summary>The transforms, then every graphic's colour and state, text, fill, canvas group and body, bit for bit.</summary>
    private static ulong Of(World world)
    {
        ulong h = StateHash.OfTransforms(world);
        // The values are chained in list order, so the order of the components affects the hash as
        // well as their state.
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            switch (c)
            {
                // Images and labels are graphics too, so their extra state is added inside this
                // case rather than in cases of their own.
                case Graphic g:
                    h = StateHash.Combine(h, g.Enabled ? 1UL : 0UL);
                    h = Floats(h, g.Color.R, g.Color.G, g.Color.B, g.Color.A);
                    if (g is Image image)
                    {
                        h = Floats(h, image.FillAmount, 0f, 0f, 0f);
                        // Characters are mixed in one by one because .NET's own string hash codes
                        // vary from process to process. A missing sprite adds nothing.
                        foreach (char ch in image.ActiveSprite?.TexturePath ?? string.Empty)
                        {
                            h = StateHash.Combine(h, ch);
                        }
                    }
                    else if (g is TextLabel label)
                    {
                        foreach (char ch in label.Text)
                        {
                            h = StateHash.Combine(h, ch);
                        }
                    }

                    break;
                case CanvasGroup group:
                    h = Floats(h, group.Alpha, group.Interactable ? 1f : 0f, group.BlocksRaycasts ? 1f : 0f, group.Enabled ? 1f : 0f);
                    break;
                case Rigidbody body:
                    h = Floats(h, body.Velocity.X, body.Velocity.Y, body.Velocity.Z, body.IsKinematic ? 1f : 0f);
                    break;
            }
        }

        return h;
    }

    /// <summary>
    /// Raw bits are hashed, with no tolerance: a change in the last bit counts, and 0 and -0
    /// differ. Callers with fewer than four values pad with zeros.
    /// </summary>
    private static ulong Floats(ulong h, float a, float b, float c, float d)
    {
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(a));
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(b));
        h = StateHash.Combine(h, BitConverter.SingleToUInt32Bits(c));
        return StateHash.Combine(h, BitConverter.SingleToUInt32Bits(d));
    }
}
