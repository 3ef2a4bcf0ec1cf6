/*
 * Drives the upgrade screen through a garage rig and checks both the values it publishes for
 * display and what a purchase does to the car's levels and the player's cash. A test picks the
 * starting levels and balance, calls Enter to fill the data, clicks, and compares. The stage shown
 * is the one a purchase would reach, so level 3 shows stage 4, and level 4 is the top.
 */
using KV;
using Assert = Xunit.Assert;
using Xunit;

namespace Kerbside.Game.Tests.Screens;

public sealed class UpgradeScreenTests
{
    /// <summary>
    /// Boost sits in slot 0 and engine in slot 1, the reverse of the parameter order: Levels(3)
    /// gives [0, 3, 0, 0, 0, 0].
    /// </summary>
    private static int[] Levels(int engine, int boost = 0) => [boost, engine, 0, 0, 0, 0];

    [Fact]
    public void A_part_at_level_three_shows_its_last_stage_and_buying_it_maxes_it()
    {
        using var rig = new GarageRig(levels: Levels(3));
        rig.Upgrade.Enter();
        var dd = rig.UpgradeData;
        VehicleDefinition definition = rig.Owned.GetDefinition()!;
        // The cost is looked up by the current level, so 3 gives the price of the step to 4.
        var price = definition.GetUpgradeCost(VehicleDefinition.eUpgradePart.engine, 3)!;

        Assert.Equal(VehicleDefinition.eUpgradePart.engine, dd.GetVariable("upgrade_id", null));
        // The fallback of -1 cannot match, so a variable that was not published fails the check.
        Assert.Equal(4, dd.GetInt("upgrade_stage", -1));
        Assert.Equal(UpgradeScreen.k_canAfford, dd.GetString("state", null));
        Assert.Equal(price.m_items[0].m_amount, dd.GetInt("cost", -1));
        Assert.Equal(price.m_items[0].m_resourceType, dd.GetVariable("cost_type", null));
        Assert.True(dd.GetBool("power_stat_has_inc", false));
        Assert.StartsWith("+", dd.GetString("power_stat_inc", null));
        Assert.True(dd.GetFloat("pp_upgraded", 0f) > dd.GetFloat("pp_current", 0f));
        Assert.True(dd.GetBool("can_afford_engine", false));
        Assert.False(dd.ContainsVariableId("can_afford_boost") && dd.GetVariable("can_afford_boost", null) != null);
        int cash = rig.Cash;

        rig.Upgrade.OnUpgradeClicked();

        Assert.Equal(4, rig.Owned.m_upgradeLevels[1]);
        Assert.Equal(cash - price.m_items[0].m_amount, rig.Cash);
        Assert.Equal(UpgradeScreen.k_maxed, dd.GetString("state", null));
        // The fallback is the opposite of what is expected, so a missing variable cannot pass as
        // false.
        Assert.False(dd.GetBool("can_afford_engine", true));
        Assert.Equal("+0", dd.GetString("power_stat_inc", null));
        Assert.False(dd.GetBool("power_stat_has_inc", true));
    }

    [Fact]
    public void A_click_at_the_top_level_does_nothing()
    {
        using var rig = new GarageRig(levels: Levels(4));
        rig.Upgrade.Enter();
        int cash = rig.Cash;

        rig.Upgrade.OnUpgradeClicked();

        Assert.Equal(4, rig.Owned.m_upgradeLevels[1]);
        Assert.Equal(cash, rig.Cash);
        Assert.Equal(UpgradeScreen.k_maxed, rig.UpgradeData.GetString("state", null));
        // The click must not even start a transaction, which unchanged levels and cash alone would
        // not show.
        Assert.False(ServerTransactionController.Instance!.IsBusy(true));
    }

    [Theory]
    [InlineData(0, "CANT_AFFORD")]
    [InlineData(1_000_000, "CAN_AFFORD")]
    public void The_state_follows_the_balance(int cash, string state)
    {
        using var rig = new GarageRig(cash: cash, levels: Levels(0));
        rig.Upgrade.Enter();
        Assert.Equal(state, rig.UpgradeData.GetString("state", null));
        // The fallback is again the opposite of the expected value: for a balance of 0 it is true
        // while false is expected.
        Assert.Equal(cash > 0, rig.UpgradeData.GetBool("can_afford_tires", !(cash > 0)));
    }

    [Fact]
    public void The_boost_is_shown_and_bought_through_its_part_button()
    {
        using var rig = new GarageRig(levels: Levels(0, boost: 2));
        rig.Upgrade.Enter();
        var button = new Kerbside.Engine.SceneObject("Boost").AddComponent<UpgradePartTypeButton>();
        button.m_partType = VehicleDefinition.eUpgradePart.boost;

        rig.Upgrade.OnUpgradeTypeClicked(button);
        // Boost at level 2 shows stage 3, and buying it raises slot 0 to 3 while the screen stays
        // on boost.
        Assert.Equal(3, rig.UpgradeData.GetInt("upgrade_stage", -1));
        rig.Upgrade.OnUpgradeClicked();

        Assert.Equal(3, rig.Owned.m_upgradeLevels[0]);
        Assert.Equal(VehicleDefinition.eUpgradePart.boost, rig.UpgradeData.GetVariable("upgrade_id", null));
    }

    [Fact]
    public void A_purchase_the_player_cannot_cover_and_declines_changes_nothing()
    {
        using var rig = new GarageRig(cash: 0, levels: Levels(1));
        // The dialog is created before the click so that it is there to be declined.
        var dialog = new Kerbside.Engine.SceneObject("Dialog").AddComponent<CannotAffordDialog>();
        rig.Upgrade.Enter();

        rig.Upgrade.OnUpgradeClicked();
        dialog.OnNoClicked();

        Assert.Equal(1, rig.Owned.m_upgradeLevels[1]);
        Assert.Equal(0, rig.Cash);
    }
}
