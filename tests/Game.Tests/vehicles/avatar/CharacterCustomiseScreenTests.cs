/*
 * Drives the screen the way its buttons would and checks the outcome in four places: the screen's
 * data dictionary, the outfits worn, the logged events and the stored outfit string. Each test
 * spawns the local character from an outfit string and then opens the screen, since the screen
 * edits the character it finds. Edits show on the character at once, while the stored string
 * changes only on saving. ExitAndSave and ExitAndRevert both log the completion event, and
 * changes_made tells them apart.
 */
using Brelwyn.CharacterCustomization;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>The customisation screen editing the local character: body parts, outfits, the type, and leaving with or without saving.</summary>
public sealed class CharacterCustomiseScreenTests
{
    [Fact]
    public void Picking_a_hat_swaps_the_worn_one_picking_it_again_takes_it_off_and_reverting_puts_the_old_one_back()
    {
        using var a = new AvatarScene();
        a.SpawnLocal(AvatarScene.k_withCap);
        CharacterCustomiseScreen screen = a.OpenScreen();
        Assert.Equal("SelectBodyPart", screen.m_dd!.GetString("left_bar_state", ""));
        Assert.Equal("None", screen.m_dd.GetString("right_bar_state", ""));
        Assert.True(screen.m_dd.GetBool("enable_Hat", false));
        Assert.Equal("TEXT_CharacterType_MALE", screen.m_dd.GetString("gender", ""));
        // The start event belongs to opening and the completion event to leaving, so at this point
        // only the first may exist.
        Assert.DoesNotContain(a.Events, e => e.Name == "character_customise_complete");
        Assert.Contains(a.Events, e => e.Name == "character_customise_start");

        // The part is given in lower case although the dictionary key above spells it Hat, so the
        // lookup has to ignore case.
        screen.OnSelectBodyPart("hat");
        Assert.Equal("SelectOutfit", screen.m_dd.GetString("right_bar_state", ""));
        Assert.Equal(["Cap", "Beanie", "Bucket Hat"], screen.m_currentOutfits.Select(o => o.outfitName));
        a.Host.Step();

        screen.OnSelectOutfit(AvatarScene.Entry(screen, "Beanie"));
        Assert.Contains("Beanie", a.Worn);
        Assert.DoesNotContain("Cap", a.Worn);
        Assert.Equal("Beanie", screen.m_dd.GetString("outfit_name", ""));
        // Parts are indices into the outfit list of the character's type. 21 is the Beanie for
        // MALE, so the edit reached the string as well as the visible pieces.
        Assert.Contains(21, OutfitString.Parse(a.Outfit.m_customisations).Parts);

        // The worn hat again: off, and hats have no default to come back.
        screen.OnSelectOutfit(AvatarScene.Entry(screen, "Beanie"));
        Assert.DoesNotContain(a.Worn, n => n is "Cap" or "Beanie" or "Bucket Hat");

        screen.ExitAndRevert();
        Assert.Contains("Cap", a.Worn);
        // The stored string was not touched during the edit. Reverting therefore has to dress the
        // character from it again, which is how the cap returns.
        Assert.Equal(AvatarScene.k_withCap, a.Avatar.Customisations);
        Assert.Equal(false, a.Logged("character_customise_complete")["changes_made"]);
        Assert.Equal(1, a.Outfit.SkinType);
    }

    [Fact]
    public void Picking_the_worn_head_changes_only_the_name_shown_and_an_unknown_part_hides_the_list()
    {
        using var a = new AvatarScene();
        // Part 1 is Buzz Cut and Beard, the head picked again below.
        a.SpawnLocal("""{"type":"MALE","skin":0,"parts":[1,4,8,12,16]}""");
        CharacterCustomiseScreen screen = a.OpenScreen();
        screen.OnSelectBodyPart("Head");
        a.Host.Step();
        string before = a.Outfit.UpdateEdit();
        // Heads have a default, so taking the worn one off would bring Short Hair (part 0) in its
        // place. The edit string must stay equal to show that no such swap happened.
        screen.OnSelectOutfit(AvatarScene.Entry(screen, "Buzz Cut and Beard"));
        Assert.Equal(before, a.Outfit.UpdateEdit());
        Assert.Equal("Buzz Cut and Beard", screen.m_dd!.GetString("outfit_name", ""));

        screen.OnSelectBodyPart("Tail");
        Assert.Equal("None", screen.m_dd.GetString("right_bar_state", ""));
        // Enum parsing in .NET accepts numeric text, so "7" would pass a plain TryParse without
        // being the name of a body part. It has to be turned down like "Tail".
        screen.OnSelectBodyPart("7");
        Assert.Equal("None", screen.m_dd.GetString("right_bar_state", ""));
    }

    [Fact]
    public void Saving_without_a_change_reports_no_change_and_saving_a_change_stores_it()
    {
        using var a = new AvatarScene();
        a.SpawnLocal(AvatarScene.k_withCap);
        CharacterCustomiseScreen screen = a.OpenScreen();
        screen.ExitAndSave();
        Assert.Equal(false, a.Logged("character_customise_complete")["changes_made"]);
        Assert.True(a.Logged("character_customise_complete").ContainsKey("time_spent"));
        Assert.Equal(AvatarScene.k_withCap, a.Avatar.Customisations);

        screen.Open();
        screen.OnSelectChooseSkinType();
        Assert.Equal("SelectOutfit", screen.m_dd!.GetString("right_bar_state", ""));
        // The screen reads the chosen tone from the dictionary of the clicked entry, under
        // skin_type, where it is held as a long.
        var tone = new Kerbside.Engine.SceneObject("Tone").AddComponent<UIDataDictionary>();
        tone.SetVariable("skin_type", 2L, false);
        screen.OnSelectSkinType(tone);
        screen.ExitAndSave();
        Assert.Equal(true, a.Logged("character_customise_complete")["changes_made"]);
        Assert.Equal(2, OutfitString.Parse(a.Avatar.Customisations).Skin);
        // Saving writes the same string to two places, the avatar in memory and the player's
        // preferences, and they must agree.
        Assert.Equal(a.Avatar.Customisations, PerPlayerPrefs.GetString(PlayerAvatarData.k_avatarDataKey, ""));
    }

    [Fact]
    public void Cycling_the_type_rebuilds_the_character_and_leaving_unsaved_brings_the_old_type_back()
    {
        using var a = new AvatarScene();
        a.SpawnLocal("""{"type":"FEMALE","skin":0,"parts":[1]}""");
        CharacterCustomiseScreen screen = a.OpenScreen();
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, screen.m_charType);
        screen.OnGenderCycle(1);
        Assert.Equal(CharacterBuilder.CharacterType.MALE, screen.m_charType);
        Assert.Equal(CharacterBuilder.CharacterType.MALE, a.Player.CharacterType);
        Assert.Equal("TEXT_CharacterType_MALE", screen.m_dd!.GetString("gender", ""));
        Assert.Equal(CharacterBuilder.CharacterType.MALE, a.Player.Character!.GetComponent<CharacterBuilder>()!.characterType);
        // Two steps back from MALE go to FEMALE and then wrap round to MALE, so the cycle has no
        // end in either direction.
        screen.OnGenderCycle(-1);
        screen.OnGenderCycle(-1);
        Assert.Equal(CharacterBuilder.CharacterType.MALE, screen.m_charType);

        screen.ExitAndRevert();
        Assert.Equal(CharacterBuilder.CharacterType.FEMALE, a.Player.CharacterType);
        // The character has been rebuilt several times by now. One entry left in the list shows
        // that a rebuild replaces the old character's entry instead of adding another.
        Assert.Single(a.Player.m_onFootOnly);
        Assert.Equal(false, a.Logged("character_customise_complete")["changes_made"]);
    }
}
