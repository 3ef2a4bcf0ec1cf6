/*
 * Checks how an outfit string becomes worn outfits, a skin material and a character type, and how
 * the edited state is written back as a string. Most tests spawn the local character in an
 * AvatarScene and compare the worn names with the part indices. The numeric type test needs only a
 * PlayerAvatarData, and the shop test adds a small flow machine and calls the shop's enter and
 * leave handlers directly. Part indices count within the catalogue of one character type, so the
 * same number can mean different outfits for MALE and FEMALE.
 */
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>The character's outfit over the packaged kit: strings applied and written, skin tones, the profile's part and the clothes shop.</summary>
public sealed class CharacterOutfitTests
{
    /// <summary>
    /// Both rows lack parts, but only the first lacks a string altogether. That difference decides
    /// whether the random outfit is stored.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("""{"type":"MALE","skin":1,"parts":[]}""")]
    public void No_parts_gives_a_random_outfit_which_the_profile_keeps_when_it_had_none(string avatar)
    {
        using var a = new AvatarScene();
        a.SpawnLocal(avatar);
        string written = a.Outfit.UpdateEdit();
        OutfitString outfit = OutfitString.Parse(written);
        Assert.Equal(["type", "skin", "parts"], ((Dictionary<string, object?>)MiniJSON.Json.Deserialize(written)!).Keys);
        // Every category with a default wears one outfit; hats and glasses one at most.
        Assert.InRange(outfit.Parts.Count, 5, 7);
        // An empty profile takes over the string just drawn. A profile that already had one keeps
        // it unchanged, even though the character wears a random outfit.
        Assert.Equal(avatar.Length == 0 ? written : avatar, a.Avatar.Customisations);
    }

    /// <summary>
    /// The scene starts with tone 1. Tones 3 and -4 are out of range, so 1 and its material Skin_02
    /// remain; tone 2 gives Skin_03, as the material names count from one.
    /// </summary>
    [Theory]
    [InlineData(2, 2, "Skin_03")]
    [InlineData(3, 1, "Skin_02")]
    [InlineData(-4, 1, "Skin_02")]
    [InlineData(0, 0, "Skin_01")]
    public void A_tone_outside_zero_to_two_leaves_the_skin_as_it_was(int tone, int worn, string material)
    {
        using var a = new AvatarScene();
        a.SpawnLocal(AvatarScene.k_withCap);
        a.Outfit.SetCustomisations("{\"type\":\"MALE\",\"skin\":" + tone + ",\"parts\":[1,5]}");
        Assert.Equal(worn, a.Outfit.SkinType);
        Assert.Equal(material, a.Outfit.m_skinMaterial!.Name);
        a.Host.Step();
        // Same compares references: the skin parts share the outfit's one material object instead
        // of holding equal copies.
        Assert.All(a.Player.Character!.GetComponentsInChildren<CharacterSkin>(), s => Assert.Same(a.Outfit.m_skinMaterial, s.GetComponent<MeshRenderer>()!.SharedMaterial));
        // A tone that is turned down does not stop the rest of the string, so parts 1 and 5 are
        // worn in all four rows.
        Assert.Contains("Buzz Cut and Beard", a.Worn);
        Assert.Contains("Hoodie", a.Worn);
    }

    [Fact]
    public void Unknown_parts_are_skipped_and_the_rest_worn_in_order()
    {
        using var a = new AvatarScene();
        // 999, -3 and 26 name no outfit and are dropped. 21 and 23 are the Beanie and the Shades,
        // and the five categories left empty take their defaults 0, 4, 8, 12 and 16.
        a.SpawnLocal("""{"type":"MALE","skin":0,"parts":[999,21,-3,23,26]}""");
        Assert.Equal(new[] { "Short Hair", "Plain Tee", "Bare Arms", "Jeans", "Trainers", "Beanie", "Shades" }.Order(), a.Worn.Order());
        Assert.Equal([0, 4, 8, 12, 16, 21, 23], OutfitString.Parse(a.Outfit.UpdateEdit()).Parts.Order());
    }

    [Fact]
    public void A_hat_takes_big_hair_off_and_the_default_hair_comes_back()
    {
        using var a = new AvatarScene();
        a.SpawnLocal("""{"type":"MALE","skin":0,"parts":[2,4,8,12,16]}""");
        Assert.Contains("Afro", a.Worn);
        // The Beanie collides with the Afro (part 2) but not with Short Hair. Equipping it empties
        // the head category, and the default can then return beside the hat.
        a.Kit.EquipOutfit(a.Kit.outfitAssets.First(o => o.outfitName == "Beanie"));
        Assert.DoesNotContain("Afro", a.Worn);
        Assert.Contains("Short Hair", a.Worn);
        Assert.Contains("Beanie", a.Worn);
    }

    [Fact]
    public void A_female_string_builds_a_female_character_and_reads_back_as_female()
    {
        using var a = new AvatarScene();
        // Part 2 is Long Hair here and the Afro for MALE, so the type must be known before the
        // parts are looked up.
        a.SpawnLocal("""{"type":"FEMALE","skin":2,"parts":[2,6]}""");
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, a.Avatar.CharacterType);
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, a.Player.CharacterType);
        Assert.Contains("Long Hair", a.Worn);
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, OutfitString.Parse(a.Outfit.UpdateEdit()).Type);

        // A new profile object has none of the scene's fields, so FEMALE has to reach it through
        // data kept outside the scene's own profile.
        var profile = new PlayerAvatarData();
        profile.Login();
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, profile.CharacterType);
    }

    [Fact]
    [ExpectsLog("names no character type")]
    public void A_numeric_type_is_an_error_and_the_profile_takes_male()
    {
        var profile = new PlayerAvatarData();
        // FEMALE is set first so that MALE afterwards proves a reset. Had the unreadable type been
        // ignored, FEMALE would have stayed.
        profile.Init("""{"type":"FEMALE"}""");
        profile.Init("""{"type":1,"parts":[0]}""");
        Assert.Equal(CharacterBuilder.CharacterType.MALE, profile.CharacterType);
        profile.Init("");
        Assert.Equal(CharacterBuilder.CharacterType.MALE, profile.CharacterType);
    }

    [Fact]
    public void A_car_does_not_open_the_shop_and_the_local_player_on_foot_opens_it_once()
    {
        using var a = new AvatarScene();
        a.SpawnLocal(AvatarScene.k_withCap);
        var flows = Kerbside.Game.Tests.Ui.FlowRig.Begin();
        var definition = new Kerbside.Engine.Fsm.StateMachineBuilder("World")
            .State("WORLD", s => s.Transition(ClothesShop.k_customiseEvent, "SHOP"))
            .State("SHOP", s => s.Transition("ON_BACK", "WORLD"))
            .Build();
        flows.Add("World", definition, KV.FEFlowFsm.eType.Primary);
        flows.Activate();
        a.Host.Step();

        var door = new Kerbside.Engine.SceneObject("Door");
        var indicator = new Kerbside.Engine.SceneObject("Indicator").AddComponent<MeshRenderer>();
        var shop = door.AddComponent<ClothesShop>();
        shop.m_shopIndicatorToDisable = indicator;

        var car = new Kerbside.Engine.SceneObject("Car");
        car.AddComponent<Kerbside.Engine.Physics.Rigidbody>();
        var body = car.AddComponent<Kerbside.Engine.Physics.BoxCollider>();
        // The car hangs under the player, so a search up the hierarchy from its collider would
        // find the player. The shop has to tell the car's box from the player's own
        // CharacterController.
        car.Transform.SetParent(a.Player.Transform, false);
        shop.Entered(body);
        a.Host.Step();
        Assert.True(flows.Controller.IsAtState("WORLD", ""));
        Assert.True(indicator.SceneObject.ActiveSelf);

        var feet = a.Player.GetComponent<Kerbside.Engine.Physics.CharacterController>()!;
        shop.Entered(feet);
        // The state is checked after a frame, which gives the flow time to handle the shop's
        // event.
        a.Host.Step();
        Assert.True(flows.Controller.IsAtState("SHOP", ""));
        Assert.False(indicator.SceneObject.ActiveSelf);
        Assert.Same(a.Player, shop.m_playerInShop);

        // Only the collider that counted as the player on foot may end the visit; the car leaving
        // changes nothing.
        shop.Left(body);
        Assert.Same(a.Player, shop.m_playerInShop);
        shop.Left(feet);
        Assert.Null(shop.m_playerInShop);
        // No ON_BACK has been sent, so the indicator returns because the player left and not
        // because the flow went back.
        Assert.True(indicator.SceneObject.ActiveSelf);
    }
}
