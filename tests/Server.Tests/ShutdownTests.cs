/*
 * Runs the server assembly as a child process against a temporary database and checks that a
 * termination signal ends it in good order. The test reads the child's output until it names its
 * address, pings it, creates one account over HTTP, and only then sends the signal. Exit code,
 * elapsed time and last output are checked first, and the database file only after the process has
 * gone. The account created before the signal is the evidence that committed data survives the
 * stop.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Kerbside.LocalServer.Hosting;
using Kerbside.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kerbside.Server.Tests;

/// <summary>The standalone server, run as its own process, stops cleanly on the signals a supervisor sends.</summary>
[Collection(WallClockCollection.Name)]
public sealed partial class ShutdownTests
{
    [Theory]
    [InlineData("TERM", false)]
    [InlineData("INT", true)]
    public async Task A_signal_stops_the_server_promptly_and_leaves_a_clean_database(string signal, bool withoutHome)
    {
        // Elsewhere the case returns at once and counts as passed, because the launch and the
        // "kill" command below need a Unix system.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        // A fresh GUID per case keeps the TERM and INT runs from sharing a database, so the count
        // of one player at the end holds for both.
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-stop-" + Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, "server.db");
        try
        {
            var serverDll = typeof(LocalServerHost).Assembly.Location;
            // A test run started in the background (a solution-wide "dotnet test") hands its children SIGINT ignored,
            // as a shell does for background jobs, and an ignored signal stays ignored: reset it as a terminal would.
            var start = new ProcessStartInfo(OperatingSystem.IsLinux() ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Without a home folder (a service account, a bare container): a named database is all the server needs.
            var launch = OperatingSystem.IsLinux()
                ? (withoutHome ? ["-u", "HOME", "-u", "XDG_DATA_HOME"] : Array.Empty<string>()).Concat(["--default-signal=INT", "dotnet", serverDll]).ToArray()
                : new[] { serverDll };
            // Port 0 lets the system pick a free port, which is why the address has to be read
            // from the child's output.
            foreach (var argument in launch.Concat(["--port", "0", "--db", database]))
            {
                start.ArgumentList.Add(argument);
            }
            using var process = Process.Start(start)!;
            try
            {
                var baseUrl = await ReadBaseUrlAsync(process);
                using var http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(10) };
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("ping")).StatusCode);
                await CreateAccountAsync(http);

                // Started before "kill" is launched, so the measured time includes running that
                // command; the three seconds of slack below cover it.
                var stopping = Stopwatch.StartNew();
                using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                {
                    await kill.WaitForExitAsync();
                }
                // A server that ignores the signal fails here by cancellation after 15 seconds
                // instead of hanging the test run.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                await process.WaitForExitAsync(timeout.Token);

                Assert.Equal(0, process.ExitCode);
                Assert.True(stopping.Elapsed < LocalServerHost.ShutdownTimeout + TimeSpan.FromSeconds(3), $"stopping took {stopping.Elapsed}");
                Assert.Contains("LocalServer: stopped", await process.StandardOutput.ReadToEndAsync(), StringComparison.Ordinal);
                await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync("ping"));
            }
            finally
            {
                // Reached with a live process only when something above failed; without the kill
                // the child would outlive the test and keep the database open.
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }

            // Closed cleanly: the write-ahead log was folded back into the file, which passes its own check.
            Assert.False(File.Exists(database + "-wal") && new FileInfo(database + "-wal").Length > 0);
            // Pooling is off so that disposing the connection really closes the file before the
            // next server opens it.
            using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
            {
                connection.Open();
                using var check = connection.CreateCommand();
                check.CommandText = "PRAGMA integrity_check;";
                Assert.Equal("ok", check.ExecuteScalar());
            }
            await using var reopened = await TestServer.StartAsync(database: database);
            Assert.Equal(1, reopened.Host.Admin.PlayerCount());
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task CreateAccountAsync(HttpClient http)
    {
        // The child got no settings on its command line, so the request is signed with the token
        // and secret found at the default path.
        var settings = Kerbside.LocalServer.Settings.ServerSettings.Load(Kerbside.LocalServer.Settings.ServerSettings.DefaultPath);
        var body = TestServer.CreateAccountBody().ToJsonString();
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/createAccount") { Content = new StringContent(body) };
        request.Headers.TryAddWithoutValidation("x-kv-developer", settings.DevToken);
        request.Headers.TryAddWithoutValidation("x-kv-nonce", "5");
        // The signature covers the same nonce that the header above carries; change both together.
        request.Headers.TryAddWithoutValidation("x-kv-sig", TestServer.Sign(settings.AppSecret, body, "5"));
        using var reply = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    private static async Task<string> ReadBaseUrlAsync(Process process)
    {
        // One limit of 30 seconds for all lines together, not for each.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (ServingLine().Match(line) is { Success: true } match)
            {
                return match.Groups[1].Value;
            }
        }
        // A null line means the output ended without the serving line, so the error output is
        // attached to explain why.
        throw new InvalidOperationException("the server ended before serving: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// The captured address keeps its closing slash, so that relative paths such as
    /// "api/createAccount" are appended to it.
    /// </summary>
    [GeneratedRegex(@"serving (http://\S+/)")]
    private static partial Regex ServingLine();
}
