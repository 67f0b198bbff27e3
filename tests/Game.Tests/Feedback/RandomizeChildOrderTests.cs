/*
 * Checks a component that scrambles the order of its object's children each time it is enabled.
 * List builds a parent with six named children and wakes it, which causes the first scramble, and
 * Reopen causes another by switching the object off and on. Order joins the child names into a
 * string, so an arrangement can be compared as text.
 */
using _Project;
using Engine.Core;

namespace Game.Tests.Feedback;

public sealed class RandomizeChildOrderTests
{
    private static readonly string[] Names = ["A", "B", "C", "D", "E", "F"];

    private static (World World, GameObject List) List(int seed)
    {
        var world = GameWorld.Create(new WorldOptions { Seed = seed, RethrowExceptions = true });
        var list = world.CreateObject("Names", null, deferLifecycle: true);
        list.AddComponent<RandomizeChildOrder>();
        // The children are added before WakeTree so that the first scramble already finds all six.
        foreach (var name in Names)
        {
            world.CreateObject(name, list.Transform);
        }

        world.WakeTree(list);
        return (world, list);
    }

    private static string Order(GameObject list) => string.Concat(list.Transform.Children.Select(c => c.GameObject.Name));

    private static string Reopen(GameObject list)
    {
        list.SetActive(false);
        list.SetActive(true);
        return Order(list);
    }

    [Fact]
    public void Each_enable_scrambles_the_same_children_into_another_order()
    {
        var (_, list) = List(seed: 3);
        var orders = new HashSet<string> { Order(list) };
        for (int i = 0; i < 20; i++)
        {
            string order = Reopen(list);
            // Sorting the letters back to ABCDEF shows that no child was lost or doubled.
            Assert.Equal("ABCDEF", string.Concat(order.Order()));
            orders.Add(order);
        }

        Assert.True(orders.Count >= 10, $"only {orders.Count} orders in 21 openings: {string.Join(", ", orders)}");
    }

    [Fact]
    public void The_order_is_the_scramble_of_the_shared_generator_so_a_seed_repeats_it()
    {
        var (world, list) = List(seed: 11);
        var (_, again) = List(seed: 11);
        Assert.Equal(Order(list), Order(again));

        // Each position in turn sends the child found there to a drawn position; a uniform shuffle would differ.
        var expected = Names.ToList();
        var random = new GameRandom(11);
        for (int p = 0; p < expected.Count; p++)
        {
            string child = expected[p];
            expected.RemoveAt(p);
            // With A at position 0 and a draw of 3, the list becomes BCDAEF; position 1 then takes
            // C, and B is passed over. The insertion follows the removal, so five names remain and
            // index 5 appends.
            expected.Insert(random.Range(0, Names.Length), child);
        }

        Assert.Equal(string.Concat(expected), Order(list));
        Assert.Equal(random.NextUInt(), world.Random.NextUInt()); // it drew from the world's generator, once a child
    }
}
