namespace Brelwyn.CharacterCustomization;

/// <summary>The kit's save: the chosen gender and, per gender, what was discovered, bought and worn.</summary>
public sealed class CharacterCustomizerSaveData
{
#pragma warning disable IDE1006 // the kit's own name, as the system spells it
    public enum Gender
#pragma warning restore IDE1006
    {
        NOT_SET = 0,
        MALE = 1,
        FEMALE = 2,
    }

    public GenderSaveData maleSaveData = new();
    public GenderSaveData femaleSaveData = new();
    public Gender gender = Gender.NOT_SET;

    /// <summary>The record of the gender, or none for NOT_SET.</summary>
    public GenderSaveData? For(Gender target) => target switch
    {
        Gender.MALE => maleSaveData,
        Gender.FEMALE => femaleSaveData,
        _ => null,
    };
}

/// <summary>One gender's outfit indices: discovered hidden outfits, bought locked ones, and the worn ones.</summary>
public sealed class GenderSaveData
{
    public List<int> becameVisibleOutfits = new();
    public List<int> becameUnlockedOutfits = new();
    public List<int> equippedOutfits = new();
}
