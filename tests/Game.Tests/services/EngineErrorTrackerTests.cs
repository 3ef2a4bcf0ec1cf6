/*
 * Checks that EngineErrorTracker turns logged errors into "engine_error" records, limits how many
 * it sends and masks secrets in them. Start() puts the component on the tracker's own scene object
 * and runs one frame; the tests then log errors or call HandleLog directly, step simulated time
 * and read the reports from the unconnected queue. Errors that really pass through the log also
 * land in BIScene's list and have to be claimed before the scene is disposed.
 */
using Kerbside.Engine;
using Kerbside.TestSupport;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Services;

public sealed class EngineErrorTrackerTests
{
    private static (BIScene Scene, EngineErrorTracker Errors) Start(bool serverTracker = false)
    {
        var scene = new BIScene(connect: false, serverTracker: serverTracker);
        // Half a second per frame keeps the long waits short: 4 simulated seconds take 8 frames.
        scene.Host.FrameTime = 0.5f;
        EngineErrorTracker errors = scene.Tracker.SceneObject.AddComponent<EngineErrorTracker>();
        scene.Host.Step();
        return (scene, errors);
    }

    private static List<Dictionary<string, object?>> Reports(BIScene scene) =>
        scene.Queued.Where(r => (string?)r["type"] == "engine_error").ToList();

    [Fact]
    [ExpectsLog(LogKind.Error, "fault")]
    [ExpectsLog(LogKind.Error, "ECONNRESET")]
    public void A_repeated_error_is_reported_once_and_distinct_errors_leave_one_every_five_seconds()
    {
        // The caller owns the returned scene, so each test wraps it in a using block.
        var (scene, _) = Start();
        using (scene)
        {
            for (int i = 0; i < 1000; i++) Log.Error("the same fault");
            for (int i = 0; i < 9; i++) Log.Error("fault " + i);
            Log.Error("socket dropped: ECONNRESET");
            Log.Warning("only a warning");
            scene.Host.Step();
            Assert.Single(Reports(scene));
            scene.Host.StepSeconds(4f);
            Assert.Single(Reports(scene));
            // The first report leaves at once and 4 + 41 = 45 seconds follow, which is nine
            // intervals of five seconds: 1 + 9 = 10 reports, one for the repeated error and one
            // for each of the nine others. The ECONNRESET error and the warning add none.
            scene.Host.StepSeconds(41f);
            List<Dictionary<string, object?>> reports = Reports(scene);
            Assert.Equal(10, reports.Count);
            Assert.Equal("the same fault", reports[0]["message"]);
            Assert.Equal("Error", reports[0]["log_type"]);
            Assert.False(string.IsNullOrEmpty(reports[0]["stack"] as string));
            Assert.DoesNotContain(reports, r => ((string)r["message"]!).Contains("ECONNRESET", StringComparison.Ordinal));
            // "fault" matches the 1000 repeats and the 9 numbered errors, and ECONNRESET matches
            // one more. Claiming them also empties the list that Dispose checks.
            Assert.Equal(1000 + 9 + 1, scene.ExpectErrors("fault") + scene.ExpectErrors("ECONNRESET"));
        }
    }

    [Fact]
    public void No_report_carries_a_secret_the_client_holds()
    {
        // The server-bound variant is needed because the token and the secret key are held by the
        // server controller.
        var (scene, errors) = Start(serverTracker: true);
        using (scene)
        {
            ServerController server = scene.Backend.Controller;
            const string token = "auth-7f3c9a1b2d4e";
            const string key = "secret-key-55aa66bb77cc";
            server.SetAuthToken("{\"player_id\":12,\"authtoken\":\"" + token + "\"}", null);
            server.SetSecretKey(key);
            scene.Backend.Settings.m_devToken = "developer-token-0099";
            scene.Backend.Settings.m_appSecret = "app-secret-1234abcd";
            string[] secrets = [token, key, "developer-token-0099", "app-secret-1234abcd", BIScene.DevToken, BIScene.AppToken];
            foreach (string secret in secrets)
            {
                // Calls the handler directly, so nothing enters the log and no errors have to be
                // claimed. The secret is placed in both the message and the stack.
                errors.HandleLog("request failed with " + secret + " in it", "Caller.Send(" + secret + ")\n", "Exception");
            }
            // Six seconds for each report, a little more than the five-second spacing, so all of
            // them have left.
            scene.Host.StepSeconds(6f * secrets.Length);
            List<Dictionary<string, object?>> reports = Reports(scene);
            // After masking, all six texts are identical, yet each is reported; repeats must
            // therefore be told apart by the text before masking.
            Assert.Equal(secrets.Length, reports.Count);
            // The envelope's own "app_token" is the collector's address book, not report text.
            string all = string.Join("\n", reports.Select(r => MiniJSON.Json.Serialize(r.Where(p => p.Key != "app_token").ToDictionary(p => p.Key, p => p.Value))));
            foreach (string secret in secrets) Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
            Assert.All(reports, r => Assert.Equal("request failed with " + LogSecrets.k_mask + " in it", r["message"]));
            Assert.All(reports, r => Assert.Equal("Caller.Send(" + LogSecrets.k_mask + ")\n", r["stack"]));
        }
    }
}
