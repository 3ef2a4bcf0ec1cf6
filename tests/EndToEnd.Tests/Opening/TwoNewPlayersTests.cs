/*
 * Starts two copies of the peer program against one local backend, each told its own name and the
 * name to expect, and judges them by exit code and printed "PEER" lines. Start builds the command
 * line; the test reads both processes' output to the end, waits for them to exit and then checks
 * each one's output for the other player. The game itself runs in the child processes, so their
 * text is the only evidence here.
 */
using System.Diagnostics;
using Kerbside.EndToEnd.Tests.Support;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Opening;

/// <summary>Two new players, each its own game process, play the opening on one local backend and meet in the city.</summary>
public sealed class TwoNewPlayersTests
{
    private static string PeerPath() => Multiplayer.TwoProcessTests.PeerPath();

    private static Process Start(string serverUrl, string name, string other)
    {
        // Output can be redirected only with UseShellExecute off. ArgumentList passes each entry
        // as one argument, so names with a space, such as "Alpha Kerb", arrive whole.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { PeerPath(), "--server", serverUrl, "--label", name, "--expect", other, "--mode", "opening", "--seconds", "150" })
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    [Fact]
    public async Task Two_new_players_finish_the_opening_then_see_each_others_car_by_name_and_hear_each_others_line()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        await using var server = await LocalBackend.StartAsync();
        using var alpha = Start(server.BaseUrl, "Alpha Kerb", "Bravo Kerb");
        using var bravo = Start(server.BaseUrl, "Bravo Kerb", "Alpha Kerb");
        // Reading of the error streams begins before the outputs are awaited. If a pipe were left
        // unread, a child could fill it and block, and its output would then never end.
        var errors = Task.WhenAll(alpha.StandardError.ReadToEndAsync(), bravo.StandardError.ReadToEndAsync());
        // ReadToEndAsync completes when a child closes its stream, so this waits out both runs.
        // The 400 s limit leaves room beyond the 150 seconds passed to each peer.
        var outputs = await Task.WhenAll(alpha.StandardOutput.ReadToEndAsync(), bravo.StandardOutput.ReadToEndAsync()).WaitAsync(TimeSpan.FromSeconds(400));
        string[] stderr = await errors.WaitAsync(TimeSpan.FromSeconds(10));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await alpha.WaitForExitAsync(timeout.Token);
        await bravo.WaitForExitAsync(timeout.Token);

        static string PeerLines(string output) => string.Join("\n", output.Split('\n').Where(l => l.StartsWith("PEER", StringComparison.Ordinal)));
        // Both peers' lines and errors go into one message, because a failure in one often shows
        // its cause in the other.
        string both = "alpha:\n" + PeerLines(outputs[0]) + "\n" + stderr[0] + "\nbravo:\n" + PeerLines(outputs[1]) + "\n" + stderr[1];
        Assert.True(alpha.ExitCode == 0 && bravo.ExitCode == 0, both);
        // The checks are crossed: alpha's output must name Bravo and bravo's must name Alpha, so a
        // one-sided meeting fails.
        foreach ((string output, string other) in new[] { (outputs[0], "Bravo Kerb"), (outputs[1], "Alpha Kerb") })
        {
            Assert.Contains("PEER online", output, StringComparison.Ordinal);
            Assert.Contains("PEER saw player=" + other, output, StringComparison.Ordinal);
            Assert.Contains("PEER saw car=" + other, output, StringComparison.Ordinal);
            Assert.Contains("PEER heard=" + other + ":hello from " + other, output, StringComparison.Ordinal);
        }
    }
}
