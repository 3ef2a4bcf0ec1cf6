using Kerbside.Engine;

/// <summary>A parking pose in the player's garage, where an owned car that is not in use is put.</summary>
public class PlayerGarageSpace : Component
{
}
