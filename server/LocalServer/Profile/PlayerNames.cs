using System.Text;

namespace Kerbside.LocalServer.Profile;

/// <summary>
/// The form in which display names are compared: Unicode compatibility form (NFKC: full-width, ligature and
/// styled letters become the plain ones), then case folded. "Ørsted" and "øRSTED", or "Ｂｏｂｂｙ" and "bobby",
/// are one name.
/// </summary>
internal static class PlayerNames
{
    public static string Fold(string name)
    {
        var compatible = name.Normalize(NormalizationForm.FormKC);
        // Upper then lower case folds the letters that have several lower-case forms (final sigma and the like);
        // the sharp s has no single-letter capital, so it folds to "ss" by hand, as full case folding does.
        var folded = compatible.ToUpperInvariant().ToLowerInvariant();
        if (folded.Contains('ß', StringComparison.Ordinal))
        {
            folded = folded.Replace("ß", "ss", StringComparison.Ordinal);
        }
        // Folding can leave a sequence that composes differently (a capital with its accent): normalise again.
        return folded.Normalize(NormalizationForm.FormKC);
    }

    /// <summary>The name as kept and shown: canonical composition only, so it looks exactly as typed.</summary>
    public static string Display(string name) => name.Trim().Normalize(NormalizationForm.FormC);

    public static bool ContainsFolded(string name, IEnumerable<string> words)
    {
        var folded = Fold(name);
        return words.Any(word => folded.Contains(Fold(word), StringComparison.Ordinal));
    }
}
