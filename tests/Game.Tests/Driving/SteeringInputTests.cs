/*
 * Checks how a held pointer, or the computer driver, becomes a car's steering value of -1, 0 or 1.
 * Most tests build a car rig, feed it one pointer state per frame through a helper that also steps
 * the world, and read the value the car holds afterwards. The frame tables are sequences: all rows
 * run in one world, so each row depends on where the current press began. Haptic ticks are
 * recorded together with the steering at that moment, which shows the order of the two within a
 * frame.
 */
using System.Numerics;
using _Common.Feedbacks.Haptics;
using _Project;

namespace Game.Tests.Driving;

public sealed class SteeringInputTests
{
    /// <summary>A car with the player's input; every haptic tick records the steering value the car held then.</summary>
    private static (CarRig Rig, PlayerInput Input, HapticEvent Haptic, List<float> TicksAtSteer) PlayerCar()
    {
        var rig = new CarRig();
        rig.Car.active = false;
        var input = rig.Car.GameObject.AddComponent<PlayerInput>();
        var haptic = rig.World.CreateAsset<HapticEvent>("tick");
        input.haptic = haptic;
        var ticks = new List<float>();
        // The handler runs inside the world step, at the moment of the tick, so it sees the
        // steering before or after the update depending on which comes first.
        haptic.Event += () =>
        {
            Assert.Equal(HapticType.Selection, haptic._type);
            ticks.Add(rig.Car.steerDir);
        };
        return (rig, input, haptic, ticks);
    }

    /// <summary>
    /// Size and pointer are set before the step because the input is read during it; the steering
    /// value can be checked as soon as this returns.
    /// </summary>
    private static void Frame(CarRig rig, bool held, float x, int width = 540, float y = 480f)
    {
        rig.World.Input.SetScreenSize(width, 960);
        rig.World.Input.SetPointer(held, new Vector2(x, y));
        rig.World.Step(1f / 60f);
    }

    /// <summary>
    /// The middle belongs to the right half. For a width of 541 the middle is 270.5, so 270.4
    /// steers left; halving in whole numbers would give 270 and send the same press right.
    /// </summary>
    public static TheoryData<string, bool, float, int, float> PressCases => new()
    {
        { "no press", false, 100f, 540, 0f },
        { "no press on the right", false, 500f, 540, 0f },
        { "left half", true, 269.9f, 540, -1f },
        { "exactly half", true, 270f, 540, 1f },
        { "right edge", true, 540f, 540, 1f },
        { "left edge", true, 0f, 540, -1f },
        { "odd width, just left of the middle", true, 270.4f, 541, -1f },
        { "odd width, exactly half", true, 270.5f, 541, 1f },
    };

    [Theory]
    [MemberData(nameof(PressCases))]
    public void ThePressedHalfOfTheScreenGivesTheSteeringValue(string name, bool held, float x, int width, float expected)
    {
        var (rig, _, _, _) = PlayerCar();
        Frame(rig, held, x, width);
        // The second, identical frame checks that a press that is merely held keeps its value.
        Frame(rig, held, x, width);

        Assert.True(expected == rig.Car.steerDir, $"{name}: expected {expected}, got {rig.Car.steerDir}");
    }

    [Fact]
    public void APressTicksOnceBeforeItsFirstSteeringAndSteersWhereverThePointerIs()
    {
        var (rig, _, _, ticks) = PlayerCar();
        // (held, x, steering value after the frame, ticks so far)
        var frames = new (bool Held, float X, float Steer, int Ticks)[]
        {
            (false, 0f, 0f, 0),
            (true, 400f, 1f, 1),   // begins on the right
            (true, 300f, 1f, 1),
            (true, 200f, -1f, 1),  // slides across: left from this frame, no second tick
            (true, 100f, -1f, 1),
            (false, 100f, 0f, 1),  // released: straight at once
            (false, 400f, 0f, 1),
            (true, 100f, -1f, 2),  // a new press ticks again
        };

        for (int i = 0; i < frames.Length; i++)
        {
            Frame(rig, frames[i].Held, frames[i].X);
            Assert.True(frames[i].Steer == rig.Car.steerDir, $"frame {i}: steering {rig.Car.steerDir}");
            Assert.True(frames[i].Ticks == ticks.Count, $"frame {i}: {ticks.Count} ticks");
        }

        // Each tick came while the car still held the previous frame's value: the tick goes first.
        Assert.Equal([0f, 0f], ticks);
    }

    /// <summary>A screen canvas with a button in the bottom-left corner and a panel that catches presses at the top right.</summary>
    private static void AddWidgets(Engine.Core.World world)
    {
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Engine.UI.RectTransform>();
        canvas.AddComponent<Engine.UI.CanvasScaler>().ScaleMode = Engine.UI.CanvasScaleMode.ConstantPixelSize;
        canvas.AddComponent<Engine.UI.Canvas>();
        // Anchors and pivot at zero make the position the box's bottom-left corner in pixels. On
        // the 540 x 960 screen the button covers 0 to 100 on both axes, and the hint covers x 440
        // to 540 and y 860 to 960.
        Engine.UI.Image Box(string name, float x, float y)
        {
            var go = world.CreateObject(name, canvas.Transform);
            var rect = go.AddComponent<Engine.UI.RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(100f, 100f);
            rect.AnchoredPosition = new Vector2(x, y);
            return go.AddComponent<Engine.UI.Image>();
        }

        Box("button", 0f, 0f).GameObject.AddComponent<Engine.UI.Button>();
        Box("hint", 440f, 860f).GameObject.AddComponent<Engine.UI.PressCatcher>();
    }

    /// <summary>
    /// The place where a press begins decides its whole life, in both directions: one begun on a
    /// widget stays without effect after sliding off, and one begun on open screen keeps steering
    /// while over a widget. Only a release lets the next press be judged afresh.
    /// </summary>
    [Fact]
    public void APressThatBeginsOnAWidgetSteersStraightAndTicksNothingUntilItIsReleased()
    {
        var (rig, _, _, ticks) = PlayerCar();
        AddWidgets(rig.World);
        // (held, x, y, steering value after the frame, ticks so far)
        var frames = new (bool Held, float X, float Y, float Steer, int Ticks)[]
        {
            (true, 50f, 50f, 0f, 0),      // on the button
            (true, 400f, 480f, 0f, 0),    // slid onto the open right half: still the button's
            (false, 400f, 480f, 0f, 0),
            (true, 400f, 480f, 1f, 1),    // on the open screen: steers and ticks
            (true, 50f, 50f, -1f, 1),     // slid over the button: still steering
            (false, 50f, 50f, 0f, 1),
            (true, 490f, 910f, 0f, 1),    // on the panel that catches presses
            (true, 100f, 480f, 0f, 1),
            (false, 100f, 480f, 0f, 1),
            (true, 100f, 480f, -1f, 2),
        };

        for (int i = 0; i < frames.Length; i++)
        {
            Frame(rig, frames[i].Held, frames[i].X, y: frames[i].Y);
            Assert.True(frames[i].Steer == rig.Car.steerDir, $"frame {i}: steering {rig.Car.steerDir}");
            Assert.True(frames[i].Ticks == ticks.Count, $"frame {i}: {ticks.Count} ticks");
        }
    }

    [Fact]
    public void TheHalfWidthIsReadAnewEveryFrame()
    {
        var (rig, _, _, _) = PlayerCar();
        // Half of 540 is 270, so x = 300 is on the right; at a width of 960 the middle moves to
        // 480 and the same x is on the left.
        Frame(rig, true, 300f, width: 540);
        Assert.Equal(1f, rig.Car.steerDir);

        // Turned to landscape: the same spot is now on the left half.
        Frame(rig, true, 300f, width: 960);
        Assert.Equal(-1f, rig.Car.steerDir);
    }

    /// <summary>
    /// At 60 degrees a second each frame turns the car by 1 degree, so the heading goes to 30,
    /// stays there, then falls by 15 to 15. A value that reached the car one frame late would lose
    /// the last left turn and give 16.
    /// </summary>
    [Fact]
    public void TheCarReceivesEveryValueAndTurnsByIt()
    {
        var (rig, _, _, _) = PlayerCar();
        rig.Car.turnSpd = 60f;
        for (int i = 0; i < 30; i++)
        {
            Frame(rig, true, 500f);
        }

        for (int i = 0; i < 30; i++)
        {
            Frame(rig, false, 500f);
        }

        for (int i = 0; i < 15; i++)
        {
            Frame(rig, true, 10f);
        }

        // 30 frames right, 30 straight, 15 left, at 60 degrees a second.
        Assert.True(MathF.Abs(rig.Car.forwardDir - 60f * 15f / 60f) < 1e-3f, $"heading {rig.Car.forwardDir}");
    }

    [Fact]
    public void WithoutAHapticAssetTheInputStillSteers()
    {
        var (rig, input, _, _) = PlayerCar();
        // Cleared after the component was added but before the first frame, so the press in that
        // frame has to cope with the missing asset and report it.
        input.haptic = null;
        Frame(rig, true, 500f);

        Assert.Equal(1f, rig.Car.steerDir);
        Assert.True(rig.HasErrorContaining("scene 'Untitled': PlayerInput on 'car': haptic is not set"));
    }

    [Fact]
    public void SteeringComponentsWithoutACarReportItAndStayOff()
    {
        var w = new Engine.Core.World(new Engine.Core.WorldOptions { RethrowExceptions = true });
        w.Log.Capture = true;
        var player = w.CreateObject("player").AddComponent<PlayerInput>();
        var ai = w.CreateObject("bot").AddComponent<AI>();
        // A press on the left half is held throughout, so the player's component has something to
        // react to in each of the three steps.
        w.Input.SetPointer(true, new Vector2(10f, 10f));
        for (int i = 0; i < 3; i++)
        {
            w.Step(1f / 60f);
        }

        Assert.False(player.Enabled);
        Assert.False(ai.Enabled);
        Assert.True(w.Log.HasCaptured(Engine.Core.LogLevel.Error, "scene 'Untitled': PlayerInput on 'player': no CarController on the same object; steering is off"));
        Assert.True(w.Log.HasCaptured(Engine.Core.LogLevel.Error, "scene 'Untitled': AI on 'bot': no CarController on the same object; steering is off"));
    }

    /// <summary>
    /// Builds a new rig on each call, so two calls start from the same state and can be compared
    /// frame by frame.
    /// </summary>
    private static List<float> AiValues(int frames)
    {
        var rig = new CarRig();
        rig.Car.GameObject.AddComponent<AI>();
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            rig.World.Step(1f / 60f);
            values.Add(rig.Car.steerDir);
        }

        return values;
    }

    [Fact]
    public void TheComputerDrawsLeftStraightAndRightEquallyAndAnewEveryFrame()
    {
        // Each side is expected about 1000 times, with a standard deviation near 26, so the band
        // of 100 either way is almost four deviations wide. Uneven odds, or a draw kept for
        // several frames, would fall outside one of the two bands.
        const int frames = 3000;
        var values = AiValues(frames);

        Assert.All(values, v => Assert.Contains(v, new[] { -1f, 0f, 1f }));
        foreach (float side in new[] { -1f, 0f, 1f })
        {
            int count = values.Count(v => v == side);
            Assert.True(count > 900 && count < 1100, $"{side}: {count} of {frames}");
        }

        // Independent draws change two frames in three.
        int changes = values.Zip(values.Skip(1)).Count(p => p.First != p.Second);
        Assert.True(changes > 1850 && changes < 2150, $"{changes} changes");

        // The same seed drives the same way.
        Assert.Equal(values.Take(200), AiValues(200));
    }
}
