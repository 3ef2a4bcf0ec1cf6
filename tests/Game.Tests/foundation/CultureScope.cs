/*
 * Swaps the current and UI cultures for a named one when constructed, and restores the saved pair
 * on Dispose, so callers hold it in a using.
 */
using System.Globalization;

namespace Kerbside.Game.Tests.Foundation;

/// <summary>Runs a test under a fixed culture and puts the old one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo m_culture;
    private readonly CultureInfo m_uiCulture;

    public CultureScope(string name)
    {
        // Both are saved before either is overwritten, since Dispose has only these fields.
        m_culture = CultureInfo.CurrentCulture;
        m_uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_culture;
        CultureInfo.CurrentUICulture = m_uiCulture;
    }
}
