using Kerbside.Content;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>The game's content registered once for the test process: registrations are process-wide and serve every run.</summary>
internal static class ContentOnce
{
    private static readonly object s_lock = new();
    private static bool s_registered;

    public static void Register()
    {
        lock (s_lock)
        {
            if (!s_registered)
            {
                ContentRegistry.RegisterAll();
                s_registered = true;
            }
        }
    }
}
