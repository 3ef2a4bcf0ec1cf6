namespace Brelwyn.CharacterCustomization;

/// <summary>
/// Which outfits cannot be worn together: one flag per unordered pair (k, c), k &lt;= c, row by row with the
/// column running down from the last outfit, so pair (k, c) of n outfits sits at k*n - k*(k-1)/2 + (n-1-c).
/// </summary>
public sealed class OutfitsCollisionAsset
{
    public List<bool> outfitCollisions = new();

    /// <summary>The flag count of a matrix over n outfits.</summary>
    public static int FlagCount(int n) => n * (n + 1) / 2;

    /// <summary>Where the flag of the pair (k, c), k &lt;= c, sits in a matrix over n outfits.</summary>
    public static int FlagPosition(int k, int c, int n) => k * n - k * (k - 1) / 2 + (n - 1 - c);
}
