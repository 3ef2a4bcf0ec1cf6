/*
 * Checks the debug-only server transactions from three sides: what a resource grant does, when it
 * is refused, and that a shipped build has none. The grant tests each start their own TestServer,
 * post a request built by Body and Grant, and compare the player's resources through Host.Admin
 * before and after. The last test compiles the server in Release and inspects the result by
 * reflection, so it needs the dotnet command and the repository sources, which RepositoryRoot
 * finds.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api.Debug;
using Kerbside.Server.Tests.Support;

namespace Kerbside.Server.Tests;

public sealed class DebugTransactionTests
{
    private static JsonObject Body(int playerId, string token, JsonObject fields) => TestServer.WithClientFields(fields, playerId, token);

    /// <summary>
    /// With apply false the request is only a check: the server answers it but changes no balance.
    /// </summary>
    private static JsonObject Grant(JsonObject resources, bool apply = true) => new()
    {
        ["resources"] = resources,
        ["reason"] = "debug_panel",
        ["apply"] = apply,
    };

    [Fact]
    public async Task A_debug_build_grants_the_resources_and_says_why()
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();

        var reply = await server.PostAsync("addDebugResources", Body(playerId, token, Grant(new JsonObject { ["gems"] = 100, ["cash"] = -500 })));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // The records come in this order: the new balances, the log of the change, then the
        // transaction's own answer.
        Assert.Equal(["setPlayerResources", "logResourcesChanged", "addDebugResources"], reply.Ids);
        // A new account holds 50 gems and 2500 cash, so +100 gives 150 and -500 gives 2000. The
        // refusal cases below are measured from the same starting balances.
        Assert.Equal(150, server.Host.Admin.Resources(playerId)["gems"]);
        Assert.Equal(2000, server.Host.Admin.Resources(playerId)["cash"]);
        var changes = reply.Record("logResourcesChanged")["resources"]!.AsArray();
        Assert.All(changes, c => Assert.Equal("debug_panel", c!["reason"]!.GetValue<string>()));
        Assert.Equal(150, changes[0]!["balance"]!.GetValue<long>());
    }

    /// <summary>
    /// Two separate ways to change nothing: a real amount with apply off, and an empty grant with
    /// apply on. Both are answered with success, and with no setPlayerResources or log record.
    /// </summary>
    [Theory]
    [InlineData("""{"gems":1}""", false)]
    [InlineData("""{}""", true)]
    public async Task A_check_only_or_empty_grant_changes_nothing(string resources, bool apply)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        // ToDictionary takes a snapshot, so the later comparison can't be made against balances
        // that changed underneath it.
        var before = server.Host.Admin.Resources(playerId).ToDictionary();

        var reply = await server.PostAsync("addDebugResources", Body(playerId, token, Grant(JsonNode.Parse(resources)!.AsObject(), apply)));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(["addDebugResources"], reply.Ids);
        Assert.Equal(before, server.Host.Admin.Resources(playerId).ToDictionary());
    }

    /// <summary>
    /// From 50 gems and 2500 cash: -51 gems would leave -1, 2147483647 more cash would pass the
    /// largest int, and 1.5 is not whole. In the last case the 10 gems alone would be fine, but
    /// -2501 cash would leave -1, so the gems must not be granted either.
    /// </summary>
    [Theory]
    [InlineData("""{"diamonds":5}""")]
    [InlineData("""{"gems":-51}""")]
    [InlineData("""{"cash":2147483647}""")]
    [InlineData("""{"gems":1.5}""")]
    [InlineData("""{"gems":10,"cash":-2501}""")]
    public async Task A_grant_that_cannot_be_made_writes_nothing(string resources)
    {
        await using var server = await TestServer.StartAsync();
        var (playerId, token, _) = await server.CreateAccountAsync();
        var before = server.Host.Admin.Resources(playerId).ToDictionary();

        var reply = await server.PostAsync("addDebugResources", Body(playerId, token, Grant(JsonNode.Parse(resources)!.AsObject())));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(before, server.Host.Admin.Resources(playerId).ToDictionary());
    }

    [Fact]
    public async Task A_grant_needs_a_logged_in_player()
    {
        await using var server = await TestServer.StartAsync();

        // No player id or token is passed here, unlike in Body, so the request carries no login.
        var reply = await server.PostAsync("addDebugResources", TestServer.WithClientFields(Grant(new JsonObject { ["gems"] = 5 })));

        Assert.NotEqual(HttpStatusCode.OK, reply.Status);
    }

    [Theory]
    [InlineData("test")]
    [InlineData("addDebugResources")]
    public async Task A_server_without_debug_transactions_refuses_them(string handler)
    {
        await using var server = await TestServer.StartAsync(debugTransactions: false);
        var (playerId, token, _) = await server.CreateAccountAsync();
        var before = server.Host.Admin.Resources(playerId).ToDictionary();

        // The same grant body goes to both handlers, so if either one still ran it, the gems would
        // show in the comparison below.
        var reply = await server.PostAsync(handler, Body(playerId, token, Grant(new JsonObject { ["gems"] = 100 })));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(before, server.Host.Admin.Resources(playerId).ToDictionary());
    }

    [Fact]
    public void The_switch_follows_the_build_configuration()
    {
        // The configuration is read from the server assembly, not from the test assembly, because
        // the switch belongs to the server's build.
        var configuration = typeof(DebugTransactions).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        bool built = DebugTransactions.Built;
        Assert.Equal(configuration == "Debug", built);
    }

    /// <summary>Builds the server as it ships and asks that build which transactions it answers.</summary>
    [Fact]
    public async Task A_release_build_of_the_server_does_not_answer_the_debug_transactions()
    {
        var root = RepositoryRoot();
        var output = Directory.CreateTempSubdirectory("kerbside-release-server-");
        try
        {
            // The build goes to a temporary folder, so it doesn't overwrite the output the running
            // tests were loaded from. With --no-restore the packages must already have been
            // restored.
            var build = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { "build", Path.Combine(root, "server", "LocalServer", "Kerbside.LocalServer.csproj"), "-c", "Release", "--no-restore", "-nologo", "-v", "q", "-o", output.FullName },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using (var process = Process.Start(build)!)
            {
                // Both streams are read while the build runs; a child process that fills a
                // redirected pipe nobody reads would block and never exit.
                var text = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                // WaitForExitAsync throws once the four minutes are up, so a stuck build fails the
                // test instead of hanging it.
                using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
                await process.WaitForExitAsync(limit.Token);
                Assert.True(process.ExitCode == 0, "the release build failed:\n" + await text + await errors);
            }

            // The test process already uses a server assembly of the same name, so the release one
            // is loaded into a context of its own. Its types are distinct from the referenced ones
            // and can only be reached by reflection.
            var context = new AssemblyLoadContext("release-server", isCollectible: true);
            try
            {
                var assembly = context.LoadFromAssemblyPath(Path.Combine(output.FullName, "Kerbside.LocalServer.dll"));
                Assert.Equal("Release", assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration);
                // GetType returns null for a missing type, which is the wanted result here; for
                // ApiHandlers below, the true argument makes a missing type throw instead.
                Assert.Null(assembly.GetType("Kerbside.LocalServer.Api.Debug.AddDebugResourcesHandler"));
                Assert.Null(assembly.GetType("Kerbside.LocalServer.Api.Debug.TestHandler"));
                var all = assembly.GetType("Kerbside.LocalServer.Api.ApiHandlers", true)!.GetMethod("All", BindingFlags.Public | BindingFlags.Static)!;
                // Asked for the debug transactions, the release build still has none.
                var handlers = (IDictionary)all.Invoke(null, [true])!;
                // Finding login shows that the handler table is really filled, so the two absences
                // that follow mean something.
                Assert.Contains("login", handlers.Keys.Cast<string>());
                Assert.DoesNotContain("addDebugResources", handlers.Keys.Cast<string>());
                Assert.DoesNotContain("test", handlers.Keys.Cast<string>());
            }
            finally
            {
                context.Unload();
            }
        }
        finally
        {
            output.Delete(true);
        }
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds the solution file, so the result
    /// doesn't depend on the working directory or on how deep the output folder lies.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Kerbside.slnx not found above " + AppContext.BaseDirectory);
    }
}
