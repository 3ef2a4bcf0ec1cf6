public partial class CharacterCustomiseScreen
{
    /// <summary>The body parts; Head to Glasses are also the outfit category names.</summary>
    public enum eBodyPart
    {
        Head = 0,
        Body = 1,
        Arms = 2,
        Legs = 3,
        Feet = 4,
        Hat = 5,
        Glasses = 6,
        All = 7,
    }
}
