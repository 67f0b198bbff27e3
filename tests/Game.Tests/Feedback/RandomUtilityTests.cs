/*
 * Checks two users of the seeded random generator: a component that takes a random local rotation
 * on every enable, and a helper that picks an element from a list. Both are compared with a second
 * GameRandom of the same seed, so the tests fix the values drawn as well as how many draws are
 * taken. Comparing the next NextUInt of both generators reveals any extra or missing draw.
 */
using System.Numerics;
using _Common.Utility;
using _Project;
using Engine.Core;

namespace Game.Tests.Feedback;

public sealed class RandomizeTransformTests
{
    private readonly World _world = GameWorld.Create(new WorldOptions { RethrowExceptions = true });

    /// <summary>
    /// Returns the prop still asleep, so a caller can seed the world's generator before WakeTree
    /// triggers the first draw.
    /// </summary>
    private RandomizeTransform Prop(Vector3 min, Vector3 max)
    {
        var go = _world.CreateObject("Prop", null, deferLifecycle: true);
        var randomize = go.AddComponent<RandomizeTransform>();
        randomize._minLocalRotation = min;
        randomize._maxLocalRotation = max;
        return randomize;
    }

    public static TheoryData<Vector3, Vector3> Ranges() => new()
    {
        // A different range on each axis, so drawing them in another order gives another rotation.
        { new Vector3(-10f, 20f, -3f), new Vector3(10f, 80f, 4f) },
        { new Vector3(0f, -180f, 0f), new Vector3(0f, 180f, 0f) },
        // No width: exactly that rotation, and still three draws.
        { new Vector3(0f, 30f, 0f), new Vector3(0f, 30f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Enabling_draws_x_then_y_then_z_from_the_shared_generator(Vector3 min, Vector3 max)
    {
        var prop = Prop(min, max);
        // Seeded after the prop is built and just before waking, so its first draw is the first
        // number of seed 11.
        _world.Random.InitState(11);
        _world.WakeTree(prop.GameObject);

        var same = new GameRandom(11);
        // The declarators run from left to right, which gives the x, y, z order that the component
        // must follow.
        float x = same.Range(min.X, max.X), y = same.Range(min.Y, max.Y), z = same.Range(min.Z, max.Z);
        var expected = MathUtil.Euler(x, y, z);
        var actual = prop.Transform.LocalRotation;
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
        Assert.Equal(same.NextUInt(), _world.Random.NextUInt()); // three draws taken, no more
    }

    [Fact]
    public void Each_enable_draws_again_and_the_same_seed_gives_the_same_turns()
    {
        // Each call makes a new prop and reseeds the shared generator, so calls can be compared
        // regardless of what was drawn before.
        Quaternion[] Turns(int seed)
        {
            var prop = Prop(new Vector3(0f, -180f, 0f), new Vector3(0f, 180f, 0f));
            _world.Random.InitState(seed);
            _world.WakeTree(prop.GameObject);
            var turns = new Quaternion[4];
            for (int i = 0; i < turns.Length; i++)
            {
                // Read before toggling, so the first entry is the rotation from waking and the
                // next three come from re-enabling.
                turns[i] = prop.Transform.LocalRotation;
                prop.Enabled = false;
                prop.Enabled = true;
            }

            return turns;
        }

        var first = Turns(5);
        Assert.Equal(first, Turns(5));
        Assert.NotEqual(first, Turns(6));
        Assert.Equal(first.Length, first.Distinct().Count());
    }
}

public sealed class RandomFromCollectionTests
{
    [Fact]
    public void Every_index_below_the_count_is_drawn_and_the_same_seed_draws_the_same()
    {
        string[] list = ["a", "b", "c"];
        var random = new GameRandom(8);
        // The twin generator makes the same calls in step with the first, so both must pick the
        // same element each round.
        var again = new GameRandom(8);
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 300; i++)
        {
            Assert.True(RandomFromCollection.GetRandomElement(list, random, out var element));
            Assert.True(RandomFromCollection.GetRandomElement(list, again, out var repeated));
            Assert.Equal(element, repeated);
            seen[element] = seen.GetValueOrDefault(element) + 1;
        }

        // Sorted because the keys come in the order they were first drawn; a missing letter would
        // mean an index that is never reached.
        Assert.Equal(["a", "b", "c"], seen.Keys.Order());
    }

    [Fact]
    public void A_single_element_is_always_the_one_and_an_empty_or_missing_list_says_so_without_drawing()
    {
        var random = new GameRandom(2);
        // Never passed to the helper, so an equal next number below proves that the two failed
        // calls drew nothing.
        var untouched = new GameRandom(2);

        Assert.False(RandomFromCollection.GetRandomElement(Array.Empty<int>(), random, out int none));
        // The type argument is spelled out because null gives the compiler nothing to infer it
        // from.
        Assert.False(RandomFromCollection.GetRandomElement<int>(null, random, out _));
        Assert.Equal(0, none);
        Assert.Equal(untouched.NextUInt(), random.NextUInt());

        for (int i = 0; i < 5; i++)
        {
            Assert.True(RandomFromCollection.GetRandomElement(new[] { 42 }, random, out int only));
            Assert.Equal(42, only);
        }
    }
}
