using System.Numerics;
using Engine.Core;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The props around each shipped level turn as they wake, by draws from the generator the level seeds: the same
/// level looks the same on every load whatever the game's own seed, and another level turns its props otherwise.
/// </summary>
public sealed class LevelSceneryTests
{
    private static Quaternion[] PropTurns(World w)
    {
        var scenery = w.Find("Scenery")!.Transform;
        var turns = new Quaternion[scenery.ChildCount];
        for (int i = 0; i < turns.Length; i++)
        {
            turns[i] = scenery.GetChild(i).LocalRotation;
        }

        return turns;
    }

    private static Quaternion[] TurnsOfLevel(int level, int gameSeed, bool reloaded)
    {
        using var game = new GameSession(seed: gameSeed);
        game.Start(level);
        if (reloaded)
        {
            game.Step(30);
            game.World.Scenes.LoadScene(level); // the retry button
            game.Step(1);
        }

        Assert.Empty(game.Errors);
        return PropTurns(game.World);
    }

    [Fact]
    public void A_level_turns_its_props_the_same_on_every_load_and_another_level_otherwise()
    {
        var first = TurnsOfLevel(1, gameSeed: 1, reloaded: false);
        Assert.Equal(first, TurnsOfLevel(1, gameSeed: 77, reloaded: true));

        // Prop for prop, level 7 draws from its own seed: were it seeded like level 1, the same draws would turn
        // its first props exactly as level 1's.
        var other = TurnsOfLevel(7, gameSeed: 1, reloaded: false);
        int n = Math.Min(first.Length, other.Length);
        Assert.NotEqual(first[..n], other[..n]);
    }

    [Fact]
    public void The_rocks_lean_a_little_and_everything_else_stands_upright()
    {
        using var game = new GameSession();
        game.Start(1);
        var scenery = game.World.Find("Scenery")!.Transform;
        int leaning = 0;
        for (int i = 0; i < scenery.ChildCount; i++)
        {
            var prop = scenery.GetChild(i);
            var up = Vector3.Transform(Vector3.UnitY, prop.LocalRotation);
            float lean = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
            if (prop.GameObject.Name.StartsWith("Rock", StringComparison.Ordinal))
            {
                Assert.InRange(lean, 0f, 7.1f); // 5 degrees about x and about z
                leaning += lean > 0.5f ? 1 : 0;
            }
            else
            {
                Assert.InRange(lean, 0f, 0.05f); // a float's rounding of upright
            }
        }

        Assert.True(leaning > 0, "no rock leans: the props kept their authored rotations");
    }
}
