using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>Several registrations undone together, newest first (a set of templates a test registers with a using).</summary>
public sealed class RegistrationGroup : IDisposable
{
    private readonly List<Registration> m_entries = [];

    public void Add(Registration registration) => m_entries.Add(registration);

    public void Dispose()
    {
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            m_entries[i].Dispose();
        }
        m_entries.Clear();
    }
}
