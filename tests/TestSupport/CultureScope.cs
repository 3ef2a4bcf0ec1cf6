using System.Globalization;

namespace Kerbside.TestSupport;

/// <summary>Sets the thread's culture (and UI culture) for a scope and puts both back on dispose.</summary>
public class CultureScope : IDisposable
{
    private readonly CultureInfo m_culture;
    private readonly CultureInfo m_uiCulture;

    public CultureScope(string culture)
    {
        m_culture = CultureInfo.CurrentCulture;
        m_uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
    }

    public virtual void Dispose()
    {
        CultureInfo.CurrentCulture = m_culture;
        CultureInfo.CurrentUICulture = m_uiCulture;
        GC.SuppressFinalize(this);
    }
}
