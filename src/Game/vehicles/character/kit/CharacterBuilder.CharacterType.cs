namespace Brelwyn.CharacterCustomization;

public partial class CharacterBuilder
{
    /// <summary>The template of a type is "Characters/Player" followed by its name.</summary>
#pragma warning disable IDE1006 // the kit's own name, as the system spells it
    public enum CharacterType
#pragma warning restore IDE1006
    {
        MALE = 0,
        FEMALE = 1,
    }
}
