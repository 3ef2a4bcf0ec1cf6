/*
 * Checks the customisation screen through a garage rig: its menus, the price of new decals,
 * saving, reverting, cloning and dragging. A visit begins with Enter, which opens the main menu;
 * choosing a camera view leads to the options menu, and from there to paint, new decals or
 * editing. Tests follow that path because actions outside their menu are ignored. Results are read
 * from the data published for display, from the editor and from the customisation text on the car
 * and in the roster.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Foundation;
using Xunit;
using static VehicleCustomiseScreen;

namespace Kerbside.Game.Tests.Screens;

public sealed class VehicleCustomiseScreenTests
{
    /// <summary>
    /// An entry look with white paint and one star. The revert test compares it as text, so its
    /// exact spelling matters.
    /// </summary>
    private const string k_starOnLeft = """{"col":[1,1,1,1],"decals":[{"tex":"star","maskid":1,"pos":[0,0],"scale":1}]}""";

    /// <summary>
    /// The columns are the state to reach, then the expected footer, left bar and right bar.
    /// </summary>
    public static TheoryData<eState, string, string, string> MenuTable => new()
    {
        { eState.MainMenu, "Exit", "None", "None" },
        { eState.ChooseCustOption, "ChooseCustOption", "SelectCarAngle", "None" },
        { eState.ChooseDecals, "ChooseDecals", "ApplyDecal", "ColorPicker" },
        { eState.ChoosePaintColor, "None", "ApplyColor", "ColorPicker" },
        // Entered from the options menu, whose right bar it leaves as it was.
        { eState.EditDecals, "EditDecals", "Back", "None" },
    };

    [Theory]
    [MemberData(nameof(MenuTable))]
    public void Each_menu_shows_its_footer_and_side_bars(eState state, string footer, string left, string right)
    {
        using var rig = new GarageRig();
        rig.Customise.Enter();
        // Lower case here and "Left" in other tests both work, so the view's name is matched
        // without regard to case.
        rig.Customise.OnSelectCamera("left");
        // ChooseCustOption needs no case, as choosing a view already leads there; the main menu is
        // reached by going back from it.
        switch (state)
        {
            case eState.MainMenu: rig.Customise.OnBack(); break;
            case eState.ChooseDecals: rig.Customise.OnSelectNewDecal(); break;
            case eState.ChoosePaintColor: rig.Customise.OnSelectChoosePaintColor(); break;
            case eState.EditDecals: rig.Customise.OnSelectEditDecals(); break;
        }

        Assert.Equal(state, rig.Customise.m_state);
        var dd = rig.CustomiseData;
        Assert.Equal((footer, left, right), (dd.GetString("footer_state", null), dd.GetString("left_bar_state", null), dd.GetString("right_bar_state", null)));
    }

    [Fact]
    public void Entry_takes_over_the_car_and_shows_the_second_category_and_ten_presets_led_by_the_last_colour()
    {
        using var rig = new GarageRig();
        // Set before Enter, which builds the preset list with this colour at its head.
        rig.Customise.LastColor = Colour.White;
        rig.Customise.Enter();

        Assert.Equal(NetPlayer.eGameState.CUSTOMISING_VEHICLE, rig.Player.m_gameState);
        Assert.Equal(CarCustomisationCamera.eAngle.Default, rig.Customise.m_currentCam);
        Assert.Equal("numbers", rig.CustomiseData.GetString("decal_cat", null));
        // This is the price of a decal in the "numbers" category, the same 600 that roundel_1 adds
        // in the cost table below.
        Assert.Equal(600, rig.CustomiseData.GetInt("decal_cost", -1));
        Assert.NotEmpty((System.Collections.IList)rig.CustomiseData.GetVariable("all_decals", null)!);
        var presets = (List<Colour>)rig.CustomiseData.GetVariable("color_presets", null)!;
        Assert.True(presets.Count >= 10);
        Assert.Equal(Colour.White, presets[0]);
        Assert.True(rig.CustomiseData.GetBool("is_car_owned", false));
        // The fallback is true, so the check fails if the variable was not published.
        Assert.False(rig.CustomiseData.GetBool("clone_available", true));
        Assert.Equal(0, rig.CustomiseData.GetInt("total_cost", -1));
    }

    /// <summary>
    /// The columns are a label, the rows to delete, the decals to add and the expected cash. A
    /// deletion is written as a minus sign and a row index, so "-0" removes the first row. With a
    /// star at 400 and roundel_1 at 600, the shape and number come to 1000.
    /// </summary>
    public static TheoryData<string, string[], string[], int> CostTable => new()
    {
        { "paint alone is free", [], [], 0 },
        { "one new shape", [], ["star"], 400 },
        { "a shape and a number", [], ["star", "roundel_1"], 1000 },
        // The star that was on the car is deleted, two are added: one of them is new.
        { "two of a texture the car had one of", ["-0"], ["star", "star"], 400 },
        { "a decal deleted and none added", ["-0"], [], 0 },
        { "a priced decal in gems adds no cash", [], ["kerbside_k"], 0 },
    };

    [Theory]
    [MemberData(nameof(CostTable))]
    public void Only_the_decals_added_during_the_visit_are_priced(string situation, string[] deletions, string[] added, int cash)
    {
        using var rig = new GarageRig(k_starOnLeft);
        rig.Customise.Enter();
        rig.Customise.OnSelectCamera("Left");
        // Each deletion is a full trip from the options menu into the edit list and back, so that
        // the next deletion or placement starts from the same menu.
        foreach (string deletion in deletions)
        {
            rig.Customise.OnSelectEditDecals();
            var item = new SceneObject("Row").AddComponent<DecalItem>();
            // The row is filled by hand with the two values the deletion needs; the range drops
            // the minus sign before the index is parsed.
            item.OnInitItem(new Dictionary<string, object?> { ["tex_id"] = "star", ["index"] = int.Parse(deletion[1..]) });
            rig.Customise.OnChooseDecal(item);
            rig.Customise.OnDeleteSelectedDecal();
            rig.Customise.OnBack();
        }
        foreach (string id in added)
        {
            rig.PlaceDecal(id);
        }

        // Assert.True is used for its message, which names the failing situation.
        Assert.True(cash == rig.CustomiseData.GetInt("total_cost", -1), situation);
        // The total is held both as published data and in the screen's own field, and the two must
        // agree.
        Assert.Equal(cash, rig.Customise.m_totalCost.GetResourceAmount(eResourceType.cash));
        Assert.True(rig.CustomiseData.GetBool("can_afford", false));
    }

    [Fact]
    public void A_committed_decal_the_table_does_not_define_costs_nothing()
    {
        using var rig = new GarageRig();
        rig.Customise.Enter();
        rig.Customise.OnSelectCamera("Left");
        rig.PlaceDecal("star");
        rig.PlaceDecal("circle");
        Assert.Equal(800, rig.CustomiseData.GetInt("total_cost", -1));

        // The definition vanishes after the star was placed, and UpdateCost is called by hand to
        // price again: 800 drops to the circle's 400. The star stays in the list of new decals, so
        // a missing definition affects its price and not its record.
        rig.Scene.Decals.m_decals!.RemoveAll(d => d.m_defId == "star");
        rig.Customise.UpdateCost();

        Assert.Equal(400, rig.CustomiseData.GetInt("total_cost", -1));
        Assert.Equal(["star", "circle"], rig.Customise.m_newDecals);
    }

    [Fact]
    public void Leaving_without_saving_puts_back_the_entry_look_on_the_car_and_in_the_roster()
    {
        using var rig = new GarageRig(k_starOnLeft);
        using var tracker = new TrackerScope();
        rig.Customise.Enter();
        rig.Customise.OnSelectCamera("Right");
        rig.Customise.OnSelectChoosePaintColor();
        rig.Customise.UpdateColor(new Colour(1f, 0f, 0f, 1f));
        // Applied paint and a placed decal give the revert one change of each kind to undo.
        rig.Customise.OnApply();
        rig.Customise.OnSelectNewDecal();
        rig.PlaceDecal("circle");

        rig.Customise.ExitAndRevert();
        TrackerScope.StartAnalytics(rig.Scene.Host);

        // The car in the scene and the roster entry hold separate copies of the look, so both are
        // checked.
        Assert.Equal(k_starOnLeft, rig.Car.CustomisationData);
        Assert.Equal(k_starOnLeft, rig.Owned.m_customisation);
        Assert.Equal(NetPlayer.eGameState.OPEN_WORLD, rig.Player.m_gameState);
        // Single demands exactly one such event: leaving without saving still reports the visit,
        // but with no cost and no decals.
        var (_, parameters) = Assert.Single(tracker.Events, e => e.Name == "car_customise_complete");
        Assert.Equal((0, ""), (parameters["cost_cash"], parameters["customization_id"]));
        // The chosen red outlives the revert, as the last colour belongs to the screen and not to
        // the car's look.
        Assert.Equal(new Colour(1f, 0f, 0f, 1f), rig.Customise.LastColor);
    }

    [Fact]
    public void Saving_submits_the_look_with_the_price_and_the_new_decals()
    {
        using var rig = new GarageRig();
        using var tracker = new TrackerScope();
        rig.Customise.Enter();
        rig.Customise.OnSelectCamera("Left");
        rig.PlaceDecal("star");

        rig.Customise.ExitAndSave();
        TrackerScope.StartAnalytics(rig.Scene.Host);

        Assert.Contains("\"star\"", rig.Owned.m_customisation);
        // What is stored in the roster must be the very text the car carries, or the two would
        // drift apart after a save.
        Assert.Equal(rig.Car.CustomisationData, rig.Owned.m_customisation);
        var (_, parameters) = Assert.Single(tracker.Events, e => e.Name == "car_customise_complete");
        Assert.Equal((400, "star", 1), (parameters["cost_cash"], parameters["customization_id"], parameters["decal_count"]));
        Assert.False(rig.Customise.IsEditing);
    }

    [Fact]
    public void Cloning_works_from_the_sides_only_and_ends_on_the_other_side()
    {
        using var rig = new GarageRig();
        rig.Customise.Enter();
        rig.Customise.OnSelectCamera("Top");
        rig.Customise.CloneToOppositeSide();
        // The top has no opposite side, so the call must leave the view as it is.
        Assert.Equal(CarCustomisationCamera.eAngle.Top, rig.Customise.m_currentCam);

        rig.Customise.OnSelectCamera("Right");
        rig.PlaceDecal("star");
        Assert.True(rig.CustomiseData.GetBool("clone_available", false));
        rig.Customise.CloneToOppositeSide();

        // The view follows the copy to the left. The copy counts as a decal of its own, so two
        // stars cost 2 * 400 = 800.
        Assert.Equal(CarCustomisationCamera.eAngle.Left, rig.Customise.m_currentCam);
        Assert.Equal(2, rig.Editor.m_decals.Count);
        Assert.Equal(800, rig.CustomiseData.GetInt("total_cost", -1));
    }

    [Fact]
    public void A_name_that_is_no_view_and_actions_outside_their_menu_change_nothing()
    {
        using var rig = new GarageRig();
        rig.Customise.Enter();
        rig.Customise.OnSelectCamera("sideways");
        // Enum parsing in .NET also accepts digits, so a number is tried as well and must be
        // refused like an unknown name.
        rig.Customise.OnSelectCamera("3");
        rig.Customise.OnSelectNewDecal();
        rig.Customise.OnDeleteSelectedDecal();
        Assert.Equal(eState.MainMenu, rig.Customise.m_state);

        rig.Customise.OnSelectCamera("front");
        rig.Customise.OnSelectEditDecals();
        Assert.Empty((System.Collections.IList)rig.CustomiseData.GetVariable("applied_decals", null)!);
        // The list is empty and nothing is selected, so editing and deleting must both leave the
        // menu as it is.
        rig.Customise.OnEditSelectedDecal();
        rig.Customise.OnDeleteSelectedDecal();
        Assert.Equal(eState.EditDecals, rig.Customise.m_state);
    }

    [Theory]
    // View: drag direction, whether x and y swap; a drag of (+10, +5) pixels then moves the decal by these signs.
    [InlineData("Default", 1f, 1f, false)]
    [InlineData("Left", 1f, 1f, false)]
    [InlineData("Top", 1f, 1f, false)]
    [InlineData("Right", -1f, -1f, false)]
    [InlineData("Front", -1f, 1f, true)]
    [InlineData("Rear", 1f, -1f, true)]
    public void Each_view_drags_the_decal_its_own_way(string view, float x, float y, bool swapped)
    {
        using var rig = new GarageRig();
        rig.Customise.Enter();
        rig.Customise.OnSelectCamera(view);
        Assert.Equal((new System.Numerics.Vector2(x, y), swapped), (rig.Customise.m_decalDragDirection, rig.Customise.m_decalDragFlipHV));
        rig.Customise.OnSelectNewDecal();
        var star = new SceneObject("Star").AddComponent<DecalItem>();
        star.m_texId = "star";
        rig.Customise.OnChooseDecal(star);
        // Read after choosing the decal, since that is what places it.
        System.Numerics.Vector2 start = rig.Editor.PlacedDecal.m_pos;

        rig.Customise.OnDrag(new Kerbside.Engine.Ui.PointerData(null) { Delta = new System.Numerics.Vector2(10f, 5f) });

        System.Numerics.Vector2 moved = rig.Editor.PlacedDecal.m_pos - start;
        // For the front view the drag (10, 5) becomes (5, 10) after the swap and (-5, 10) after
        // the signs, each part then scaled by the inverse screen size.
        System.Numerics.Vector2 pixels = swapped ? new System.Numerics.Vector2(5f, 10f) : new System.Numerics.Vector2(10f, 5f);
        System.Numerics.Vector2 expected = pixels * rig.Customise.m_invScreenSize * new System.Numerics.Vector2(x, y);
        Assert.Equal(expected.X, moved.X, 5);
        Assert.Equal(expected.Y, moved.Y, 5);
    }

    [Fact]
    public void Cycling_categories_skips_those_without_decals_for_the_car_and_shows_an_empty_list_when_none_has_any()
    {
        using var rig = new GarageRig();
        rig.Customise.Enter();
        // The visit starts on "numbers", which is now empty, so stepping forward must pass over it
        // and others like it. Stepping back from "flames" then goes all the way round to "flames"
        // again.
        rig.Scene.Decals.m_decals!.RemoveAll(d => d.m_category != "flames");
        rig.Customise.OnGategoryCycle(1);
        Assert.Equal("flames", rig.CustomiseData.GetString("decal_cat", null));
        rig.Customise.OnGategoryCycle(-1);
        Assert.Equal("flames", rig.CustomiseData.GetString("decal_cat", null));

        // With no decal left in any category the search has nowhere to stop, yet the call must
        // return, with an empty list.
        rig.Scene.Decals.m_decals.Clear();
        rig.Customise.OnGategoryCycle(1);
        Assert.Empty((System.Collections.IList)rig.CustomiseData.GetVariable("all_decals", null)!);
    }

    [Fact]
    public void Resetting_to_the_factory_look_prices_what_is_then_on_the_car()
    {
        using var rig = new GarageRig(k_starOnLeft);
        rig.Customise.Enter();
        VehicleDefinition definition = rig.Customise.m_carDef!;
        // The test supplies its own preset, and index 0 then makes it the factory look that the
        // reset applies.
        definition.m_presetCustomisations = ["""{"col":[0,1,0,1],"decals":[{"tex":"circle","maskid":1}]}"""];
        definition.m_defaultPresetCustomisation = 0;

        rig.Customise.OnResetCar();

        Assert.Equal(["circle"], rig.Editor.m_decals.Select(d => d.m_texId ?? "").ToArray());
        // The circle was not on the car at entry, so it costs 400; the star that the reset removed
        // gives nothing back.
        Assert.Equal(400, rig.CustomiseData.GetInt("total_cost", -1));
    }
}
