/*
 * Checks a Collection asset through its public members: it keeps insertion order and duplicates,
 * reports additions and removals by event, and works when its backing list is null.
 */
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class CollectionTests
{
    private sealed class NameCollection : Collection<string>
    {
    }

    private readonly VariableFixture _f = new();

    [Fact]
    public void Add_appends_and_raises_and_enumeration_keeps_the_order()
    {
        // The starting item goes straight into the field, so only the two later additions may
        // appear in the event's list.
        var names = _f.Asset<NameCollection>("Names", c => c._items = ["a"]);
        var added = new List<string>();
        names.EventItemAdded += added.Add;

        names.Add("b");
        names.Add("a");

        Assert.Equal(["b", "a"], added);
        Assert.Equal(["a", "b", "a"], names.ToList());
        Assert.Equal(3, names.Count);
    }

    [Fact]
    public void Remove_takes_the_first_equal_item_and_reports_whether_it_found_one()
    {
        var names = _f.Asset<NameCollection>("Names", c => c._items = ["a", "b", "a"]);
        var removed = new List<string>();
        names.EventItemRemoved += removed.Add;

        Assert.True(names.Remove("a"));
        // A miss returns false and raises nothing, so the removed list below still holds one
        // entry.
        Assert.False(names.Remove("zzz"));

        Assert.Equal(["a"], removed);
        Assert.Equal(["b", "a"], names.ToList());
    }

    [Fact]
    public void A_list_missing_from_the_data_is_an_empty_list()
    {
        var names = _f.Asset<NameCollection>("Names", c => c._items = null!);

        Assert.Equal(0, names.Count);
        Assert.False(names.Remove("a"));
        // Adding has to create the missing list first.
        names.Add("a");
        Assert.Equal(["a"], names.ToList());
    }
}
