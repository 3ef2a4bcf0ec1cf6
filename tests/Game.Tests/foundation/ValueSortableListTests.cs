/*
 * Checks ValueSortableList, a list of key and value pairs that keeps insertion order, allows
 * repeated keys and sorts by value on request.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class ValueSortableListTests
{
    [Fact]
    public void Writing_a_repeated_key_replaces_only_its_last_occurrence_and_moves_it_to_the_end()
    {
        var list = new ValueSortableList<string, int>();
        list.AddEntry("a", 1);
        list.AddEntry("b", 2);
        list.AddEntry("a", 3);
        // Writing goes to the last "a" and reading finds the first. After this the pairs are a=1,
        // b=2, a=9, and list["a"] still gives 1.
        list["a"] = 9;
        Assert.Equal([new("a", 1), new("b", 2), new KeyValuePair<string, int>("a", 9)], list);
        Assert.Equal(1, list["a"]);
    }

    [Fact]
    public void Reading_a_missing_key_raises_key_not_found()
    {
        var list = new ValueSortableList<int, string>(4);
        list.AddEntry(1, "one");
        Assert.True(list.ContainsKey(1));
        Assert.False(list.ContainsKey(2));
        Assert.Throws<KeyNotFoundException>(() => list[2]);
    }

    [Fact]
    public void SortByValue_orders_pairs_by_value()
    {
        var list = new ValueSortableList<string, float>();
        list.AddEntry("x", 3f);
        list.AddEntry("y", 1f);
        list.AddEntry("z", 2f);
        // Sorting is a separate, ascending step: values 3, 1, 2 become 1, 2, 3, which puts the
        // keys in the order y, z, x.
        list.SortByValue();
        Assert.Equal(["y", "z", "x"], list.Select(p => p.Key));
    }
}
