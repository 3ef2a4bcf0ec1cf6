/*
 * Feeds OutfitString.Parse with good and broken text, and checks that it returns usable values and
 * logs the expected error instead of throwing. A field that cannot be read spoils only itself,
 * while text that is not a JSON object gives the starting values: MALE, tone 0 and no parts. The
 * last two tests cover the limit on the number of parts and the round trip through Write.
 */
using Brelwyn.CharacterCustomization;

namespace Kerbside.Game.Tests.Vehicles.Avatar;

/// <summary>The outfit string as another player might send it: well formed, odd and hostile.</summary>
public sealed class OutfitStringTests
{
    /// <summary>
    /// Each row holds the text, the expected type, tone and parts, and a piece of the expected
    /// error or null. Tones 3 and -4 come through unchanged, because the range is checked when the
    /// outfit is applied. A tone that is no number or does not fit gives k_invalidSkin, not 0. In
    /// the mixed list only 1 and 6 are non-negative whole numbers that fit. Type names must match
    /// exactly, so "female" and "1" both fail.
    /// </summary>
    public static TheoryData<string?, CharacterBuilder.CharacterType, int, int[], string?> Strings() => new()
    {
        { null, CharacterBuilder.CharacterType.MALE, 0, [], null },
        { "", CharacterBuilder.CharacterType.MALE, 0, [], null },
        { """{"type":"FEMALE","skin":2,"parts":[0,4,8]}""", CharacterBuilder.CharacterType.FEMALE, 2, [0, 4, 8], null },
        { """{"parts":[3]}""", CharacterBuilder.CharacterType.MALE, 0, [3], null },
        { """{"type":"MALE","skin":3}""", CharacterBuilder.CharacterType.MALE, 3, [], null },
        { """{"skin":-4}""", CharacterBuilder.CharacterType.MALE, -4, [], null },
        { """{"skin":99999999999999}""", CharacterBuilder.CharacterType.MALE, OutfitString.k_invalidSkin, [], null },
        { """{"skin":"2","parts":"0,1"}""", CharacterBuilder.CharacterType.MALE, OutfitString.k_invalidSkin, [], null },
        // Reals are read as numbers first: 1.0 is tone 1, halves go to the even tone.
        { """{"skin":1.0}""", CharacterBuilder.CharacterType.MALE, 1, [], null },
        { """{"skin":1.5}""", CharacterBuilder.CharacterType.MALE, 2, [], null },
        { """{"skin":2.5}""", CharacterBuilder.CharacterType.MALE, 2, [], null },
        { """{"skin":0.4}""", CharacterBuilder.CharacterType.MALE, 0, [], null },
        { """{"skin":1e300}""", CharacterBuilder.CharacterType.MALE, OutfitString.k_invalidSkin, [], null },
        { """{"parts":[1,"2",-1,3.5,99999999999,null,[4],{"a":5},6]}""", CharacterBuilder.CharacterType.MALE, 0, [1, 6], null },
        { """{"type":1,"parts":[2]}""", CharacterBuilder.CharacterType.MALE, 0, [2], "names no character type" },
        { """{"type":"female"}""", CharacterBuilder.CharacterType.MALE, 0, [], "names no character type" },
        { """{"type":"1"}""", CharacterBuilder.CharacterType.MALE, 0, [], "names no character type" },
        { """{"type":null}""", CharacterBuilder.CharacterType.MALE, 0, [], "names no character type" },
        { """{"type":"OTHER"}""", CharacterBuilder.CharacterType.MALE, 0, [], "names no character type" },
        { "not json at all", CharacterBuilder.CharacterType.MALE, 0, [], "not a JSON object" },
        { "[1,2,3]", CharacterBuilder.CharacterType.MALE, 0, [], "not a JSON object" },
        { "{\"type\":\"FEMALE\"", CharacterBuilder.CharacterType.MALE, 0, [], "not a JSON object" },
        { new string('[', 5000), CharacterBuilder.CharacterType.MALE, 0, [], "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Reading_never_throws_and_keeps_the_starting_value_of_what_it_cannot_read(string? text, CharacterBuilder.CharacterType type, int skin, int[] parts, string? error)
    {
        // Only text nested very deeply, such as the row of 5000 brackets, can cause this second
        // message, so it is optional for all rows.
        using var nesting = ExpectLog.Error("nested deeper", optional: true);
        // A using declaration accepts null, so rows without an error register no expectation here.
        using var expected = error == null ? null : ExpectLog.Error(error);
        OutfitString outfit = OutfitString.Parse(text);
        Assert.Equal((type, skin), (outfit.Type, outfit.Skin));
        Assert.Equal(parts, outfit.Parts);
    }

    [Fact]
    public void A_list_of_parts_longer_than_any_outfit_is_cut()
    {
        // The values run from 0 to 6 and are valid, so nothing is dropped for its content and only
        // the length can shorten the list. Repeats count towards the limit.
        string text = "{\"parts\":[" + string.Join(",", Enumerable.Range(0, 100_000).Select(i => i % 7)) + "]}";
        Assert.Equal(OutfitString.k_maxParts, OutfitString.Parse(text).Parts.Count);
    }

    [Fact]
    public void The_writer_emits_all_three_keys_in_order_and_reads_back()
    {
        string text = OutfitString.Write(CharacterBuilder.CharacterType.FEMALE, 1, [0, 5, 9]);
        Assert.Equal("""{"type":"FEMALE","skin":1,"parts":[0,5,9]}""", text);
        OutfitString read = OutfitString.Parse(text);
        // TypeGiven separates a type that was read from the MALE that stands when the text names
        // none.
        Assert.Equal((CharacterBuilder.CharacterType.FEMALE, 1, true), (read.Type, read.Skin, read.TypeGiven));
        Assert.Equal([0, 5, 9], read.Parts);
    }
}
