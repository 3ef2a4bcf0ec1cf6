/*
 * Tests resource bundles and the player's balances, from the order of items in a bundle to
 * level-up requests, purchases and currency events. Bundle tests work on ResourceCollection or
 * MultiCollection alone. Balance tests create a ProfileScene, seed it with setPlayerResources and
 * read back m_resources, the sent transactions or the logged events. Bundles keep their item order
 * and may hold a type twice, so helpers and comparisons work on item lists, not on totals.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Game;

public class ResourceTests
{
    /// <summary>
    /// Builds through SetResource, which appends, so a type given twice stays two items in the
    /// order given.
    /// </summary>
    private static ResourceCollection Bundle(params (eResourceType Type, int Amount)[] items)
    {
        var bundle = new ResourceCollection();
        foreach ((eResourceType type, int amount) in items)
        {
            bundle.SetResource(type, amount);
        }
        return bundle;
    }

    /// <summary>
    /// Flattens a bundle into pairs so that a comparison also catches wrong order and duplicate
    /// items.
    /// </summary>
    private static (eResourceType, int)[] Items(ResourceCollection bundle) =>
        bundle.m_items.Select(i => (i.m_resourceType, i.m_amount)).ToArray();

    [Fact]
    public void Adding_merges_into_the_first_item_of_the_type_and_setting_appends()
    {
        ResourceCollection bundle = Bundle((eResourceType.cash, 5), (eResourceType.gems, 1));
        // Cash is already present, so its item grows from 5 to 8 in place and keeps its position.
        bundle.AddResource(eResourceType.cash, 3);
        Assert.Equal([(eResourceType.cash, 8), (eResourceType.gems, 1)], Items(bundle));

        // Setting does not overwrite the 8; a second cash item is added at the end.
        bundle.SetResource(eResourceType.cash, 2);
        Assert.Equal([(eResourceType.cash, 8), (eResourceType.gems, 1), (eResourceType.cash, 2)], Items(bundle));

        // Both adding and reading stop at the first cash item: it becomes 9, and the amount read
        // is 9, not 11. A type that is absent reads as 0.
        bundle.AddResource(eResourceType.cash, 1);
        Assert.Equal(9, bundle.GetResourceAmount(eResourceType.cash));
        Assert.Equal(0, bundle.GetResourceAmount(eResourceType.xp));

        // Removal is subtraction with no floor: gems go from 1 to -3, and xp, which the bundle
        // lacked, is appended as -7.
        bundle.RemoveResources(Bundle((eResourceType.gems, 4), (eResourceType.xp, 7)));
        Assert.Equal([(eResourceType.cash, 9), (eResourceType.gems, -3), (eResourceType.cash, 2), (eResourceType.xp, -7)], Items(bundle));

        var negative = new ResourceCollection();
        negative.CopyNegative(Bundle((eResourceType.season_tokens, 4)));
        Assert.Equal([(eResourceType.season_tokens, -4)], Items(negative));
    }

    [Fact]
    public void A_bundle_travels_as_an_object_from_type_name_to_amount_in_item_order()
    {
        // The repeated type shares one key in the output, so the later 60 replaces the 40 while
        // the key keeps the first item's position.
        ResourceCollection bundle = Bundle((eResourceType.season_tokens, 40), (eResourceType.gems, 5), (eResourceType.season_tokens, 60));
        var writer = new DictWriter();
        bundle.Serialise(writer);
        Assert.Equal("{\"season_tokens\":60,\"gems\":5}", writer.ToJSON());

        // The bundle starts with 1 xp to show that reading replaces the old items: xp ends as -3
        // in last place, following the order of the keys.
        var read = new ResourceCollection(eResourceType.xp, 1);
        read.Serialise(new DictReader("{\"cash\": 200, \"gems\": 5, \"xp\": -3}"));
        Assert.Equal([(eResourceType.cash, 200), (eResourceType.gems, 5), (eResourceType.xp, -3)], Items(read));
    }

    [Fact]
    public void A_key_that_is_no_resource_type_fails_the_read()
    {
        var read = new ResourceCollection();
        // ThrowsAny also accepts types derived from ArgumentException, so the test fixes the
        // failure but not its exact type.
        Assert.ThrowsAny<ArgumentException>(() => read.Serialise(new DictReader("{\"gold\": 5}")));
    }

    /// <summary>
    /// The quantity is the smallest whole quotient over the priced items. With 10 gems and 500
    /// cash, a cost of 200 cash and 6 gems allows 500/200 = 2 and 10/6 = 1, so the answer is 1.
    /// int.MaxValue means that no item sets a limit, as with an empty cost.
    /// </summary>
    public static TheoryData<int, int, (eResourceType, int)[], bool, int> Affordability => new()
    {
        // gems, cash, cost items, can afford, quantity affordable
        { 10, 500, [], true, int.MaxValue },
        { 10, 500, [(eResourceType.cash, 200)], true, 2 },
        { 10, 500, [(eResourceType.cash, 200), (eResourceType.gems, 4)], true, 2 },
        { 10, 500, [(eResourceType.cash, 200), (eResourceType.gems, 6)], true, 1 },
        { 10, 500, [(eResourceType.gems, 11)], false, 0 },
        // A free item limits nothing.
        { 10, 500, [(eResourceType.cash, 0)], true, int.MaxValue },
        { 10, 500, [(eResourceType.cash, 0), (eResourceType.gems, 3)], true, 3 },
        // A negative amount is no price (it would be a gift): it limits nothing.
        { 10, 500, [(eResourceType.cash, -50), (eResourceType.gems, 3)], true, 3 },
        { 10, 500, [(eResourceType.gems, -1)], true, int.MaxValue },
        // Balances may be negative: nothing is affordable then.
        { -5, 500, [(eResourceType.gems, 2)], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Affordability))]
    public void Affordability_follows_every_item_and_a_free_item_sets_no_limit(int gems, int cash, (eResourceType, int)[] cost, bool canAfford, int quantity)
    {
        using var scene = new ProfileScene();
        scene.Resources._SetResource(eResourceType.gems, gems, false);
        scene.Resources._SetResource(eResourceType.cash, cash, false);
        ResourceCollection bundle = Bundle(cost);
        Assert.Equal(canAfford, scene.Resources.CanAfford(bundle));
        Assert.Equal(quantity, scene.Resources.GetQuantityAffordable(bundle));
    }

    /// <summary>
    /// After a set, missing keys become 0; after an update they keep 50, 7 and 3. The "update" key
    /// only decides whether listeners are signalled: when absent, a set signals and an update does
    /// not.
    /// </summary>
    [Theory]
    // command, json, gems, cash, xp, tokens, signalled
    [InlineData("setPlayerResources", "{\"gems\": 10}", 10, 0, 0, 0, true)]
    [InlineData("setPlayerResources", "{\"gems\": 10, \"update\": false}", 10, 0, 0, 0, false)]
    [InlineData("updatePlayerResources", "{\"gems\": 10}", 10, 50, 7, 3, false)]
    [InlineData("updatePlayerResources", "{\"gems\": 10, \"update\": true}", 10, 50, 7, 3, true)]
    [InlineData("updatePlayerResources", "{\"cash\": -20}", 1, -20, 7, 3, false)]
    public void Set_replaces_every_balance_and_update_only_the_keys_it_carries(string command, string json, int gems, int cash, int xp, int tokens, bool signalled)
    {
        using var scene = new ProfileScene();
        // Seeding comes before the subscription, so the count covers only the command under test.
        scene.Command("setPlayerResources", "{\"gems\": 1, \"cash\": 50, \"xp\": 7, \"season_tokens\": 3, \"update\": false}");
        int signals = 0;
        scene.Resources.m_resourcesUpdatedEvent += () => signals++;

        scene.Command(command, json);

        // The array holds gems, cash, xp and season tokens, in that order.
        Assert.Equal([gems, cash, xp, tokens], scene.Resources.m_resources);
        Assert.Equal(signalled ? 1 : 0, signals);
    }

    /// <summary>
    /// The valid gems value stands ahead of the bad one, so gems staying at 1 shows that no balance
    /// is stored until the whole body has been read. In the second row 1e12 is too large for an
    /// int.
    /// </summary>
    [Theory]
    [InlineData("setPlayerResources", "{\"gems\": 99, \"cash\": \"lots\"}")]
    [InlineData("updatePlayerResources", "{\"gems\": 99, \"xp\": 1e12}")]
    public void Balances_of_the_wrong_shape_change_no_balance(string command, string json)
    {
        using var scene = new ProfileScene();
        scene.Command("setPlayerResources", "{\"gems\": 1, \"cash\": 50, \"xp\": 7, \"season_tokens\": 3, \"update\": false}");

        Assert.ThrowsAny<Exception>(() => scene.Command(command, json));

        Assert.Equal([1, 50, 7, 3], scene.Resources.m_resources);
    }

    [Fact]
    public void A_full_level_asks_for_the_next_level_once_while_the_request_is_in_flight()
    {
        using var scene = new ProfileScene();
        // The scene's level table is 100, 300, 600, and level 1 needs 300 xp: 299 asks for nothing
        // and 300 sends the request.
        scene.Command("setPlayerLevel", "{\"level\": 1}");
        scene.Command("setPlayerResources", "{\"xp\": 299}");
        Assert.Equal(0, scene.SentCount(PlayerLevelUpLogic.k_handlerId));

        scene.Command("setPlayerResources", "{\"xp\": 300}");
        // No reply has come for the first request, so 350 xp, which still fills the level, must
        // not send another.
        scene.Command("updatePlayerResources", "{\"xp\": 350}");
        Assert.Equal(1, scene.SentCount(PlayerLevelUpLogic.k_handlerId));
        // The xp still needed stops at 0 and the progress at 1, although 350 is past the limit of
        // 300.
        Assert.Equal(0, PlayerData.GetXpNeededForLevelUp());
        Assert.Equal(1f, PlayerData.GetLevelUpProgress());
    }

    [ExpectsLog("max_xp_per_level is empty")]
    [Fact]
    public void An_empty_level_table_is_logged_and_asks_for_no_level()
    {
        using var scene = new ProfileScene();
        // An empty list replaces the scene's table. The xp needed then reads 0, which must not be
        // taken for a full level, or a request would go out.
        scene.Leveling.ReadGameData(new Dictionary<string, object?> { ["max_xp_per_level"] = new List<object?>() });
        scene.Command("setPlayerResources", "{\"xp\": 0}");
        Assert.Equal(0, scene.SentCount(PlayerLevelUpLogic.k_handlerId));
        Assert.Equal(0, PlayerData.GetXpNeededForLevelUp());
        Assert.Contains(scene.Logs.Errors, e => e.Contains("max_xp_per_level is empty"));
    }

    [Fact]
    public void Buying_cash_spends_the_gems_and_shows_the_cash_at_once()
    {
        using var scene = new ProfileScene();
        scene.Command("setPlayerResources", "{\"gems\": 10, \"cash\": 40}");
        int signals = 0;
        scene.Resources.m_resourcesUpdatedEvent += () => signals++;

        // Constructing the logic already applies the purchase, before Submit: 10 - 3 leaves 7
        // gems, and 3 gems at 100 cash each raise 40 to 340. Each of the two balance changes
        // raises its own signal.
        var buy = new BuyResourceLogic(eResourceType.cash, 3);
        Assert.Equal(7, scene.Resources.GetResource(eResourceType.gems));
        Assert.Equal(340, scene.Resources.GetResource(eResourceType.cash));
        Assert.Equal(2, signals);
        Assert.Equal("cash", buy.GetRequestData()["resource_type"]);
        Assert.Equal(3, buy.GetRequestData()["gems"]);
        // Submitting only sends the request; the balances were changed above.
        buy.Submit(null);
        Assert.Equal(1, scene.SentCount("buyResource"));
    }

    [Fact]
    public void Every_send_attempt_carries_the_balances_of_that_moment()
    {
        using var scene = new ProfileScene();
        scene.Command("setPlayerResources", "{\"gems\": 10, \"cash\": 40}");
        var logic = new CompleteTutorialLessonLogic(PlayerTutorial.eLesson.GetInCar);
        var body = new Dictionary<string, object?>();
        // The balances are read when the request is built, not when the logic is created, so a
        // resend reports the state at that time.
        scene.Transactions.BuildRequest(logic, body);
        Assert.Equal((10, 40), ((int)body["d_gems"]!, (int)body["d_cash"]!));

        scene.Command("updatePlayerResources", "{\"gems\": 4}");
        body.Remove("ts");
        // The same body is filled again, so d_gems must be overwritten, from 10 to 4, while the
        // unchanged cash stays 40.
        scene.Transactions.BuildRequest(logic, body);
        Assert.Equal((4, 40), ((int)body["d_gems"]!, (int)body["d_cash"]!));
    }

    [Fact]
    public void Resource_changes_log_spends_and_rewards_but_not_the_starting_balances()
    {
        using var scene = new ProfileScene();
        var events = new List<(string Name, Dictionary<string, object?> Parameters, int Mask)>();
        // Copies the parameters so that the record stays as it was when the event was raised.
        void Heard(string name, Dictionary<string, object?> p, int mask, bool bi) => events.Add((name, new Dictionary<string, object?>(p), mask));
        Analytics.EventLogged += Heard;
        try
        {
            // Only the first two entries lead to events. The zero amount, the "login" reason and
            // the entry without a type are passed over.
            scene.Command("logResourcesChanged", """
                {"resources": [
                  {"type": "gems", "amount": -3, "reason": "cash", "balance": 7},
                  {"type": "cash", "amount": 300, "reason": "buyResource", "balance": 340},
                  {"type": "cash", "amount": 0, "reason": "x", "balance": 340},
                  {"type": "xp", "amount": 10, "reason": "login", "balance": 10},
                  {"amount": 10, "reason": "quest", "balance": 10}
                ]}
                """, new BuyResourceLogic(eResourceType.cash, 0));
            // Gains are batched: the event goes once the batch delay has passed.
            Assert.Equal(["currency_spent"], events.Select(e => e.Name));
            scene.Backend.Host.StepSeconds(scene.Tweaks.m_currencyGainedLogBatchDelay + 0.5f);
        }
        finally
        {
            Analytics.EventLogged -= Heard;
        }
        Assert.Equal(["currency_spent", "currency_gained"], events.Select(e => e.Name));
        // A spend is reported as a positive amount, so -3 becomes 3. Its reason, "cash", becomes
        // the item, and the source is the handler id of the transaction passed along.
        Assert.Equal(3, events[0].Parameters["amount"]);
        Assert.Equal("buyResource", events[0].Parameters["source"]);
        Assert.Equal("cash", events[0].Parameters["item"]);
        Assert.Equal(Analytics.k_amplitudeAndAppsFlyer, events[0].Mask);
        Assert.Equal("buyResource", events[1].Parameters["source"]);
        Assert.Equal(300, events[1].Parameters["amount"]);
    }

    [Fact]
    public void Bundles_with_equipment_travel_as_two_objects()
    {
        // Reading fills both parts, and adding then merges into what was read: 5 + 2 cash and 1 +
        // 1 spoilers. The collection returned at the end shows the same 7 cash as the written
        // text.
        var multi = new MultiCollection();
        multi.Serialise(new DictReader("{\"resources\": {\"cash\": 5}, \"equipment\": {\"spoiler\": 1}}"));
        multi.AddResource(eResourceType.cash, 2);
        multi.AddEquipment("spoiler", 1);
        var writer = new DictWriter();
        multi.Serialise(writer);
        Assert.Equal("{\"resources\":{\"cash\":7},\"equipment\":{\"spoiler\":2}}", writer.ToJSON());
        Assert.Equal(7, multi.GetResourceCollection().GetResourceAmount(eResourceType.cash));
    }
}
