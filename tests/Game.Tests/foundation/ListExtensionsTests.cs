/*
 * Checks the list helpers: random and weighted picks, shuffling, popping, minimum and maximum,
 * sorting by key, mapping, and nearest or farthest scene component. Most random tests pass in the
 * draw, or a function that supplies draws, so the result can be worked out by hand. The picks
 * without a given value use EngineRandom, and those tests, like the ones with scene objects, first
 * create a HeadlessHost.
 */
using System.Numerics;
using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Foundation;

public class ListExtensionsTests
{
    /// <summary>
    /// The draw is scaled by the count and cut to an index: 0.34 * 3 = 1.02 gives index 1. A draw
    /// of exactly 1 would give index 3, so it has to be held at the last element.
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(0.34f, "b")]
    [InlineData(0.999f, "c")]
    [InlineData(1f, "c")]
    public void GetRandomElement_never_runs_past_the_end(float r, string expected) =>
        Assert.Equal(expected, new List<string> { "a", "b", "c" }.GetRandomElement(r));

    /// <summary>
    /// An element with score 0 is passed over even at draw 0. At draw 1 the target equals the total
    /// of 5, no running sum exceeds it, and the pick falls to the last element whatever its score.
    /// </summary>
    [Theory]
    [InlineData(0f, "b")]
    [InlineData(0.5f, "b")]
    [InlineData(0.9999f, "b")]
    [InlineData(1f, "c")]
    public void Weighted_pick_with_scores_0_5_0(float r, string expected) =>
        Assert.Equal(expected, new List<string> { "a", "b", "c" }.GetRandomElement([0, 5, 0], r));

    /// <summary>
    /// The scores add up to 4. A draw of 0.24 gives 0.96, below the first score of 1, so "a" is
    /// picked; 0.25 gives exactly 1 and already belongs to "b".
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(0.24f, "a")]
    [InlineData(0.25f, "b")]
    [InlineData(0.99f, "b")]
    public void Weighted_pick_follows_the_running_sum(float r, string expected) =>
        Assert.Equal(expected, new List<string> { "a", "b" }.GetRandomElement([1, 3], r));

    [Fact]
    public void Reshuffle_with_ones_swaps_each_element_with_the_last()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        // The list goes through [4,2,3,1] and [4,1,3,2] to [4,1,2,3]; the last step swaps an
        // element with itself.
        list.Reshuffle(() => 1f);
        // i=0 swaps with 3, i=1 with 3, i=2 with 3, i=3 with itself.
        Assert.Equal([4, 1, 2, 3], list);
    }

    /// <summary>
    /// A draw of 0 selects the current index, so the partner is looked for from that index onwards
    /// and elements already placed are not moved again.
    /// </summary>
    [Fact]
    public void Reshuffle_with_zeros_changes_nothing()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        list.Reshuffle(() => 0f);
        Assert.Equal([1, 2, 3, 4], list);
    }

    [Fact]
    public void Reshuffle_draws_one_value_per_index_and_keeps_every_element()
    {
        var list = Enumerable.Range(0, 50).ToList();
        int draws = 0;
        var random = new KVRandom(7);
        list.Reshuffle(() => { draws++; return random.Value; });
        // The last index uses up a draw too, although it can swap with nothing but itself.
        // Skipping it would shift the later draws of a shared seeded generator.
        Assert.Equal(50, draws);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }

    [Fact]
    public void Pops_from_both_ends_and_random_pop_of_empty_list()
    {
        var list = new List<int> { 1, 2, 3 };
        // Last leaves the list as it is, which is why Pop returns the same 3 on the next line.
        Assert.Equal(3, list.Last());
        Assert.Equal(3, list.Pop());
        Assert.Equal(1, list.PopFront());
        Assert.Equal([2], list);
        var empty = new List<string>();
        // A random pop from an empty list gives null here, while Pop, GetRandomElement and GetMax
        // throw in the next test.
        Assert.Null(empty.PopRandomElement(0.5f));
        Assert.Empty(empty);
        var three = new List<int> { 10, 20, 30 };
        Assert.Equal(30, three.PopRandomElement(1f));
        Assert.Equal([10, 20], three);
    }

    [Fact]
    public void Operations_that_need_elements_refuse_an_empty_list()
    {
        var empty = new List<int>();
        Assert.Throws<InvalidOperationException>(() => empty.Pop());
        Assert.Throws<InvalidOperationException>(() => empty.GetRandomElement(0.5f));
        Assert.Throws<InvalidOperationException>(() => empty.GetMax(x => x));
    }

    /// <summary>
    /// A later element has to be strictly better to win, so "b" beats "c" and "d" beats "e". The
    /// casts run the check with int, float and double keys.
    /// </summary>
    [Fact]
    public void GetMax_and_GetMin_keep_the_first_of_equal_values()
    {
        var items = new List<(string name, int value)> { ("a", 3), ("b", 7), ("c", 7), ("d", 1), ("e", 1) };
        Assert.Equal("b", items.GetMax(i => i.value).name);
        Assert.Equal("d", items.GetMin(i => (float)i.value).name);
        Assert.Equal("b", items.GetMax(i => (double)i.value).name);
    }

    [Fact]
    public void GetMax_calls_the_value_function_once_per_element()
    {
        int calls = 0;
        new List<int> { 1, 2, 3, 4 }.GetMax(x => { calls++; return x; });
        Assert.Equal(4, calls);
    }

    [Fact]
    public void Sorting_by_keys_both_ways_with_nan_lowest()
    {
        // NaN has no place in ordinary < comparisons. It must sort below the numbers here, and is
        // checked separately before the rest of the order.
        var list = new List<double> { 3, double.NaN, 1, 2 };
        list.SortAscending(x => x);
        Assert.True(double.IsNaN(list[0]));
        Assert.Equal([1.0, 2.0, 3.0], list.Skip(1));
        var words = new List<string> { "bb", "a", "ccc" };
        words.SortDescending(w => (double)w.Length);
        Assert.Equal(["ccc", "bb", "a"], words);
        words.SortAscending(w => w);
        Assert.Equal(["a", "bb", "ccc"], words);
    }

    [Fact]
    public void ConvertList_maps_in_order()
    {
        Assert.Equal(["1", "2"], new List<int> { 1, 2 }.ConvertList(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public class Spot : Component
    {
    }

    /// <summary>
    /// The calling test must have its HeadlessHost open before this builds scene objects.
    /// </summary>
    private static Spot SpotAt(string name, float x)
    {
        var spot = new SceneObject(name).AddComponent<Spot>();
        spot.Transform.Position = new Vector3(x, 0, 0);
        return spot;
    }

    [Fact]
    public void Closest_and_farthest_keep_the_earlier_element_on_a_tie()
    {
        using var host = new HeadlessHost();
        // Left and Right are both 2 away from the origin, so whichever comes first in the list has
        // to win, for closest and for farthest.
        Spot left = SpotAt("Left", -2);
        Spot right = SpotAt("Right", 2);
        Spot far = SpotAt("Far", 10);
        var spots = new List<Spot> { left, right, far };
        Assert.Same(left, spots.GetClosest(Vector3.Zero));
        // The filter removes the earlier of the tied spots, which lets the other one through.
        Assert.Same(right, spots.GetClosest(Vector3.Zero, s => s != left));
        Assert.Same(far, spots.GetFarthest(Vector3.Zero));
        Assert.Same(left, new List<Spot> { left, right }.GetFarthest(Vector3.Zero));
        Assert.Null(new List<Spot>().GetClosest(Vector3.Zero));
        Assert.Null(new List<Spot>().GetFarthest(Vector3.Zero));
    }

    [Fact]
    public void Picks_without_a_value_repeat_under_the_same_engine_seed()
    {
        using var host = new HeadlessHost();
        var items = Enumerable.Range(0, 50).Select(i => "item" + i).ToList();
        List<string> Run()
        {
            // Setting the seed inside Run starts both runs from the same state. The three picks
            // follow the shuffle on the same generator, so they also depend on how many draws it
            // took.
            EngineRandom.Seed = 2026;
            var shuffled = new List<string>(items);
            shuffled.Reshuffle();
            var picks = new List<string> { items.GetRandomElement(), items.GetRandomElement(), items.GetRandomElement() };
            return [.. shuffled, .. picks];
        }
        List<string> first = Run();
        Assert.Equal(first, Run());
        // Guards against a shuffle that does nothing, which would pass the comparison of the two
        // runs.
        Assert.NotEqual(items, first.Take(items.Count));
    }
}
