/*
 * Checks how NetSyncer decides which keyed values go out again and how it answers reads of a
 * received update. On the sending side a test writes with UpdateData, looks at HasDataToSend or
 * GetSendData, and clears the returned dictionary to play the part of a completed send. Clearing
 * empties only the pending set: Data keeps the values that later writes are compared with. On the
 * receiving side ReadUpdate takes a whole message, and ReadUpdatedData then fetches single keys
 * from it, undoing the precision factor.
 */
using System.Numerics;
using KVNet;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Multiplayer;

public class NetSyncerTests
{
    // (last sent, next written, precision, re-sent?)
    public static TheoryData<float[], float[], float, bool> VectorCases => new()
    {
        { [1.00f, 0, 0], [1.14f, 0, 0], 10, false },   // 10 -> 11: one unit of drift
        { [1.00f, 0, 0], [1.16f, 0, 0], 10, true },    // 10 -> 12
        { [0.1f, 5, 5], [0.0f, 5, 5], 10, true },      // 1 -> 0: stopped
        { [0.0f, 5, 5], [0.1f, 5, 5], 10, true },      // 0 -> 1: started
        { [-0.3f, 2, 2], [-0.2f, 2, 2], 10, false },   // -3 -> -2
        { [2, 2, 2], [2.04f, 1.96f, 2.0f], 10, false },  // every component within one unit
        { [2.5f, 1, 1], [3.5f, 1, 1], 1, true },       // halves to even: 2 -> 4 (rounding up would give 3 -> 4)
        { [1, 1, 1], [1, 1, 1.3f], 10, true },         // one component drifts by 3 units: the whole vector goes
        { [0.3f, 0, 0], [0.304f, 0, 0], 100, false },  // 30 -> 30
    };

    /// <summary>
    /// Runs each case twice over: through UpdateData and through the static VectorsEqual, so the
    /// comparison and the sending decision cannot drift apart. For 1.00 then 1.16 at precision 10
    /// the integers are 10 and 12, two units apart, so a send is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(VectorCases))]
    public void A_quantised_vector_is_sent_again_only_when_a_component_drifts_two_units_or_starts_or_stops(float[] first, float[] next, float precision, bool resent)
    {
        var syncer = new NetSyncer();
        syncer.UpdateData("v", new Vector3(first[0], first[1], first[2]), precision);
        Assert.True(syncer.HasDataToSend);
        syncer.GetSendData().Clear();

        // Fetched before the second write, because that write may put a new list under "v" and the
        // comparison below needs the old one.
        var lastSent = (List<int>)syncer.Data["v"]!;
        var written = new List<int> { NetSyncer.Quantise(next[0], precision), NetSyncer.Quantise(next[1], precision), NetSyncer.Quantise(next[2], precision) };
        syncer.UpdateData("v", new Vector3(next[0], next[1], next[2]), precision);

        Assert.Equal(resent, syncer.HasDataToSend);
        Assert.Equal(resent, !NetSyncer.VectorsEqual(lastSent, written));
    }

    /// <summary>
    /// At precision 10 the inputs quantise to 10, 11, 11, 12, 12. Neighbours differ by one unit at
    /// most, so comparing with the previous write would send only the first; comparing with the
    /// last value sent makes 1.18 go out as 12.
    /// </summary>
    [Fact]
    public void Slow_drift_adds_up_against_the_last_value_sent()
    {
        var syncer = new NetSyncer();
        var sent = new List<int>();
        foreach (float x in new[] { 1.00f, 1.06f, 1.12f, 1.18f, 1.24f })
        {
            syncer.UpdateData("p", new Vector3(x, 0, 0), 10);
            if (syncer.HasDataToSend)
            {
                sent.Add(((List<int>)syncer.GetSendData()["p"]!)[0]);
                // Without this clear the first value would stay pending and HasDataToSend would
                // remain true on the following passes.
                syncer.GetSendData().Clear();
            }
        }
        Assert.Equal([10, 12], sent);
    }

    /// <summary>
    /// Floats have no one-unit tolerance, unlike vectors: 0.004 and 0.006 at precision 100 round to
    /// 0 and 1 and are sent, while 0.011 and 0.014 both round to 1 and are not.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0.006f, 100f, true)]     // 0 and 1
    [InlineData(0.011f, 0.014f, 100f, false)]    // 1 and 1
    [InlineData(0.5f, 1.5f, 1f, true)]          // halves to even: 0 and 2
    [InlineData(2.5f, 2.0f, 1f, false)]         // 2 and 2
    public void A_quantised_float_is_sent_when_its_integer_changes(float first, float next, float precision, bool resent)
    {
        var syncer = new NetSyncer();
        syncer.UpdateData("a", first, precision);
        syncer.GetSendData().Clear();
        syncer.UpdateData("a", next, precision);
        Assert.Equal(resent, syncer.HasDataToSend);
    }

    [Fact]
    public void Scalars_texts_and_lists_are_sent_on_any_change_and_a_list_changed_in_place_is_not_seen()
    {
        var syncer = new NetSyncer();
        var list = new List<int> { 1, 2 };
        syncer.UpdateData("i", 3);
        syncer.UpdateData("s", "red");
        syncer.UpdateData("d", 1.5);
        syncer.UpdateData("l", list);
        Assert.Equal(4, syncer.GetSendData().Count);
        syncer.GetSendData().Clear();

        syncer.UpdateData("i", 3);
        syncer.UpdateData("s", "red");
        syncer.UpdateData("d", 1.5);
        // The same list instance is passed again with a third element and is expected to count as
        // unchanged. A caller that wants a list change sent has to pass a new list, as the next
        // block does.
        list.Add(3);
        syncer.UpdateData("l", list);
        Assert.False(syncer.HasDataToSend);

        syncer.UpdateData("l", new List<int> { 1, 2, 4 });
        syncer.UpdateData("s", "blue");
        // Sorted because a dictionary promises no key order.
        Assert.Equal(["l", "s"], syncer.GetSendData().Keys.Order());
    }

    /// <summary>
    /// A key given to AlwaysSend is added only when some other key is pending, so on its own it
    /// leaves GetSendData empty.
    /// </summary>
    [Fact]
    public void Always_sent_keys_ride_along_but_never_make_a_message_and_a_clear_resends_everything()
    {
        var syncer = new NetSyncer();
        syncer.AlwaysSend("_i", 12);
        Assert.Empty(syncer.GetSendData());

        syncer.UpdateData("s", "red");
        Assert.Equal(new Dictionary<string, object?> { ["s"] = "red", ["_i"] = 12 }, syncer.GetSendData());
        syncer.GetSendData().Clear();
        syncer.UpdateData("s", "red");
        Assert.Empty(syncer.GetSendData());

        // Clear forgets the remembered values too, unlike clearing the send dictionary, so an
        // unchanged "red" is due again.
        syncer.Clear();
        syncer.UpdateData("s", "red");
        Assert.True(syncer.HasDataToSend);
    }

    [Fact]
    public void Writing_a_key_twice_before_a_send_is_reported_and_keeps_the_second_value()
    {
        var syncer = new NetSyncer();
        syncer.UpdateData("s", "red");
        // Data no longer knows the key while "red" is still pending, so the second write meets an
        // occupied pending entry.
        syncer.Data.Remove("s");
        syncer.UpdateData("s", "blue");
        Assert.Equal("blue", syncer.GetSendData()["s"]);
    }

    [Fact]
    public void Reading_answers_only_for_keys_of_the_latest_update_and_a_bad_vector_leaves_the_rest_readable()
    {
        var syncer = new NetSyncer();
        syncer.ReadUpdate((Dictionary<string, object?>)Json.Deserialize("{\"p\":[10,-20,305],\"a\":150,\"col\":\"red\",\"n\":3}")!);
        var p = Vector3.Zero;
        Assert.True(syncer.ReadUpdatedData("p", ref p, 10));
        Assert.Equal(new Vector3(1, -2, 30.5f), p);
        Assert.True(syncer.ReadUpdatedData("a", out float a, 100));
        Assert.Equal(1.5f, a);

        // Three unusable vectors: too short, holding a text, and null. The reads return true
        // because the key was in the update, yet leave the ref argument as it was, so true does
        // not promise a new value.
        syncer.ReadUpdate((Dictionary<string, object?>)Json.Deserialize("{\"p\":[1,2],\"v\":[1,\"x\",3],\"r\":null,\"col\":\"blue\",\"n\":4}")!);
        var kept = new Vector3(7, 7, 7);
        var v = new Vector3(8, 8, 8);
        var r = new Vector3(9, 9, 9);
        Assert.True(syncer.ReadUpdatedData("p", ref kept, 10));
        Assert.True(syncer.ReadUpdatedData("v", ref v, 10));
        Assert.True(syncer.ReadUpdatedData("r", ref r, 10));
        Assert.Equal(new Vector3(7, 7, 7), kept);
        Assert.Equal(new Vector3(8, 8, 8), v);
        Assert.Equal(new Vector3(9, 9, 9), r);
        Assert.True(syncer.ReadUpdatedData("col", out string colour));
        Assert.Equal("blue", colour);
        Assert.True(syncer.ReadUpdatedData("n", out int n));
        Assert.Equal(4, n);
        // "a" came with the first update only, so the read answers false although Data still holds
        // it, as the unscaled long from the JSON.
        Assert.False(syncer.ReadUpdatedData("a", out float _, 100));
        Assert.Equal(150L, syncer.Data["a"]);

        // The sending side's own form (a list of ints) reads too.
        syncer.ReadUpdate(new Dictionary<string, object?> { ["p"] = new List<int> { 5, 6, 7 } });
        Assert.True(syncer.ReadUpdatedData("p", ref p, 10));
        Assert.Equal(new Vector3(0.5f, 0.6f, 0.7f), p);
    }
}
