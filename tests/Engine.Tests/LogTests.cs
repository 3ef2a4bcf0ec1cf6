using Kerbside.Engine;

namespace Kerbside.Engine.Tests;

public class LogTests
{
    [Fact]
    public void Error_reaches_listeners_with_type_and_method_frames()
    {
        var seen = new List<LogEntry>();
        void Listener(LogEntry e) => seen.Add(e);
        Log.MessageLogged += Listener;
        try
        {
            Log.Error("LogTests: boom");
        }
        finally
        {
            Log.MessageLogged -= Listener;
        }
        var entry = Assert.Single(seen, e => e.Message == "LogTests: boom");
        Assert.Equal(LogKind.Error, entry.Kind);
        Assert.Contains("LogTests.Error_reaches_listeners_with_type_and_method_frames", entry.StackTrace);
    }
}
