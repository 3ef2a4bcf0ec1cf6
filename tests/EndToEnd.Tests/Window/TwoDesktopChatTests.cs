/*
 * Runs two desktop programs at once against one local backend, each saying one line in the city
 * chat, then checks both printed outputs and the server's own records. Each program must have
 * heard the other's line, and the server must hold one line from each player.
 */
namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>Two desktop programs on one local backend talking in the city chat.</summary>
public sealed class TwoDesktopChatTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "kerbside-two-desktops-" + Guid.NewGuid().ToString("N"));

    public TwoDesktopChatTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public async Task Two_desktops_past_the_tutorials_opening_hear_each_others_lines_and_quick_chats_in_the_world()
    {
        // A season whose tutorial has no steps: both new players start past the opening, online in the city.
        await using var server = await Support.LocalBackend.StartAsync(tables: [Support.Seasons.PastTheTutorial]);
        // Separate data folders keep the two programs from sharing saved state.
        string alpha = Path.Combine(m_dir, "alpha"), bravo = Path.Combine(m_dir, "bravo");

        string shot = Path.Combine(m_dir, "bravo-chat.png");
        // Both are started before either is awaited, because each must be running to hear the
        // other.
        var a = DesktopWindowTests.RunDesktop("--server", server.BaseUrl, "--frames", "3000", "--data", alpha, "--say", "Hello from alpha");
        var b = DesktopWindowTests.RunDesktop("--server", server.BaseUrl, "--frames", "3000", "--data", bravo, "--say", "Hello from bravo", "--screenshot", shot);
        var (alphaCode, alphaOut) = await a;
        var (bravoCode, bravoOut) = await b;
        // The program's whole output is the failure message, so a bad exit explains itself.
        Assert.True(alphaCode == 0, alphaOut);
        Assert.True(bravoCode == 0, bravoOut);
        Assert.Equal(2, server.Admin.PlayerCount());

        Assert.Contains("ChatSayOnce: said Hello from alpha in world:city", alphaOut, StringComparison.Ordinal);
        // Searching only the heard lines keeps a program's report of what it said itself from
        // counting.
        Assert.Contains(": Hello from bravo", Heard(alphaOut), StringComparison.Ordinal);
        Assert.Contains(": Hello from alpha", Heard(bravoOut), StringComparison.Ordinal);
        var lines = server.Sockets.Chat.History("world:city", 0);
        // Sorted because either program may speak first; a repeated or missing line fails the
        // comparison.
        Assert.Equal([1, 2], lines.Select(l => l!["player_id"]!.GetValue<int>()).Order());
        Assert.True(File.Exists(shot));
        if (Environment.GetEnvironmentVariable("KERBSIDE_SCREEN_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "two-desktops-bravo.png"), overwrite: true);
        }
    }

    /// <summary>
    /// Gives an empty string when nothing was heard, which fails the caller's Contains.
    /// </summary>
    private static string Heard(string output) =>
        string.Join("\n", output.Split('\n').Where(l => l.Contains("ChatSayOnce: heard", StringComparison.Ordinal)));
}
