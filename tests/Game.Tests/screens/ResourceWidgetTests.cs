/*
 * Checks how resources are listed, counted up and described. ResourceRewardList.Rows turns a
 * reward or a cost into dictionaries, and ResourceListItem displays one such dictionary and may be
 * given another later. ResourcesWidgetLayer rolls its counter towards the balance and
 * PopupDescriptionWidget watches the selection; both work over frames, so their tests step the
 * host before looking.
 */
using Kerbside.Game.Tests.Game;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Screens;

public class ResourceWidgetTests
{
    [Fact]
    public void A_reward_dictionary_gives_rows_for_resources_and_vip_only()
    {
        // An unknown key such as foo is dropped without an error, and vip gets an item type of its
        // own. A value that is no reward, like 42, gives null and not an empty list.
        var rows = ResourceRewardList.Rows(Json.Deserialize("{\"cash\": 500, \"vip\": 1, \"foo\": 3}"), false)!;
        Assert.Equal(["cash", "vip"], rows.Select(r => (string)r["type"]!));
        Assert.Equal(["resource", "vip"], rows.Select(r => (string)r["item_type"]!));
        Assert.Null(ResourceRewardList.Rows(42, false));
    }

    [Fact]
    public void A_cost_marks_each_row_with_whether_the_player_can_pay_it()
    {
        using var scene = new ProfileScene();
        scene.Resources._SetResource(eResourceType.cash, 100, false);
        scene.Resources._SetResource(eResourceType.gems, 1, false);
        var cost = new ResourceCollection();
        cost.SetResource(eResourceType.cash, 80);
        cost.SetResource(eResourceType.gems, 5);
        var rows = ResourceRewardList.Rows(cost, true)!;
        // Rows are judged one by one: 100 cash covers 80, but 1 gem does not cover 5. Without the
        // flag the key is missing, not false.
        Assert.Equal([true, false], rows.Select(r => (bool)r["can_afford"]!));
        Assert.DoesNotContain("can_afford", ResourceRewardList.Rows(cost, false)![0].Keys);
    }

    [Fact]
    public void A_reused_row_drops_the_description_of_an_earlier_vip_row()
    {
        var o = new Kerbside.Engine.SceneObject("Row");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        ResourceListItem item = o.AddComponent<ResourceListItem>();
        item.OnInitItem(new Dictionary<string, object?> { ["item_type"] = "vip", ["type"] = "vip", ["count"] = 1 });
        Assert.True(item.m_hasInfo);
        Assert.Equal("TEXT_ResourceDesc_vip", dd.GetString("info", null));
        // The second init must overwrite what the first one left: a cash row has no description,
        // so both the flag and the text have to be cleared.
        item.OnInitItem(new Dictionary<string, object?> { ["item_type"] = "resource", ["type"] = "cash", ["count"] = 5 });
        Assert.False(item.m_hasInfo);
        Assert.Equal(eResourceType.cash, item.m_type);
        Assert.Equal("", dd.GetString("info", null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gaining_cash_rolls_the_counter_in_about_a_second_and_only_with_a_car(bool inCar)
    {
        using var scene = new ProfileScene();
        var net = new Kerbside.Engine.SceneObject("Net");
        WorldNetController controller = net.AddComponent<WorldNetController>();
        if (inCar)
        {
            NetVehicle car = new Kerbside.Engine.SceneObject("Car").AddComponent<NetVehicle>();
            // Reflection can set the property even where its setter is not public.
            typeof(WorldNetController).GetProperty(nameof(WorldNetController.LocalPlayerVehicle))!.SetValue(controller, car);
        }
        var o = new Kerbside.Engine.SceneObject("Counters");
        UIDataDictionary dd = o.AddComponent<UIDataDictionary>();
        ResourcesWidgetLayer counters = o.AddComponent<ResourcesWidgetLayer>();
        o.SendMessage("OnTransitionInStarted");
        Assert.Equal(0, dd.GetInt("cash", -1));

        scene.Resources._RewardResource(eResourceType.cash, 1000, true);
        double start = Kerbside.Engine.Time.GameTime;
        double reached = -1;
        var shown = new List<int>();
        // The 80 steps must outlast the roll, the settling second and the slide out, because the
        // state is read after the loop. The variable reached keeps the first time at 1000, with -1
        // for not yet.
        for (int i = 0; i < 80; i++)
        {
            scene.Backend.Host.Step();
            shown.Add(dd.GetInt("cash", -1));
            if (reached < 0 && dd.GetInt("cash", -1) == 1000) reached = Kerbside.Engine.Time.GameTime - start;
        }
        if (!inCar)
        {
            // Without a car the balance has risen by 1000, yet the counter must stay at 0.
            Assert.All(shown, v => Assert.Equal(0, v));
            Assert.Equal(ResourcesWidgetLayer.eState.Off, counters.m_state);
            return;
        }
        Assert.InRange(reached, 0.8, 1.3);
        // The sorted copy equals the list just when the counter has not stepped back in any frame.
        Assert.Equal(shown.OrderBy(v => v), shown);
        // It settles for a second, then slides out.
        Assert.Equal(ResourcesWidgetLayer.eState.Off, counters.m_state);
    }

    [Fact]
    public void The_description_pop_up_stays_for_allowed_objects_and_its_own_children_and_closes_when_the_selection_leaves()
    {
        using var host = new Kerbside.Engine.HeadlessHost();
        var rig = Kerbside.Game.Tests.Ui.ScreenRig.Build(["game"]);
        var row = new Kerbside.Engine.SceneObject("Row");
        var allowed = new Kerbside.Engine.SceneObject("InfoButton");
        var elsewhere = new Kerbside.Engine.SceneObject("Elsewhere");
        var popupObject = new Kerbside.Engine.SceneObject("Popup");
        var inside = new Kerbside.Engine.SceneObject("Close");
        // Being a child of the pop-up is enough to keep it open; this object is not in
        // m_allowedObjects.
        inside.Transform.SetParent(popupObject.Transform, false);
        PopupDescriptionWidget popup = popupObject.AddComponent<PopupDescriptionWidget>();
        popup.m_allowedObjects.Add(allowed);

        // The row is selected when the pop-up opens, so it must not close it, although it is not
        // an allowed object.
        rig.Events.SetSelectedObject(row);
        popup.OnShow();
        host.Step();
        Assert.True(popupObject.ActiveSelf);
        foreach (var keep in new[] { allowed, inside })
        {
            rig.Events.SetSelectedObject(keep);
            host.Step();
            Assert.True(popupObject.ActiveSelf, keep.Name);
        }
        rig.Events.SetSelectedObject(elsewhere);
        host.Step();
        Assert.False(popupObject.ActiveSelf);

        popup.OnShow();
        // Losing the selection altogether counts as leaving, too.
        rig.Events.SetSelectedObject(null);
        host.Step();
        Assert.False(popupObject.ActiveSelf);
    }
}
