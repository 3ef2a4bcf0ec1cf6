using System.Diagnostics;
using System.Numerics;
using Kerbside.EndToEnd.Tests.Support;
using Kerbside.TestSupport.Game.Opening;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.EndToEnd.Tests.Multiplayer;

/// <summary>Two game clients, each its own process, against one local backend.</summary>
public sealed class TwoProcessTests
{
    // The peer program's build output beside this assembly's: tests/NetPeer/bin/<configuration>/<framework>/.
    internal static string PeerPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        string tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "NetPeer", "bin", configuration, framework, "Kerbside.NetPeer.dll");
    }

    private static Process Start(string serverUrl, string label, string? mode = null, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { PeerPath(), "--server", serverUrl, "--label", label, "--seconds", mode switch { "race" => "70", "game-thief" => "240", _ => "40" } })
        {
            start.ArgumentList.Add(arg);
        }
        if (mode != null)
        {
            start.ArgumentList.Add("--mode");
            start.ArgumentList.Add(mode);
        }
        foreach (var arg in extra)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    [Fact]
    public async Task Two_client_processes_both_authenticate_and_each_sees_the_others_car()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        await using var server = await LocalBackend.StartAsync();

        using var a = Start(server.BaseUrl, "alpha");
        using var b = Start(server.BaseUrl, "bravo");
        var (outputs, _) = await Finish([a, b]);
        Assert.True(a.ExitCode == 0, "alpha: " + PeerLines(outputs[0]));
        Assert.True(b.ExitCode == 0, "bravo: " + PeerLines(outputs[1]));
        Assert.Contains("authenticated", outputs[0], StringComparison.Ordinal);
        Assert.Contains("saw=bravo", outputs[0], StringComparison.Ordinal);
        Assert.Contains("saw=alpha", outputs[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_watcher_sees_the_drivers_car_follow_its_drive_and_then_the_driver_on_foot()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        await using var server = await LocalBackend.StartAsync();

        using var driver = Start(server.BaseUrl, "driver", "drive");
        using var watcher = Start(server.BaseUrl, "watcher", "watch");
        var (outputs, _) = await Finish([driver, watcher]);
        Assert.True(driver.ExitCode == 0, "driver: " + PeerLines(outputs[0]));
        Assert.True(watcher.ExitCode == 0, "watcher: " + PeerLines(outputs[1]));
        Assert.Contains("PEER on foot", outputs[0], StringComparison.Ordinal);
        Assert.Contains("done=True", outputs[1], StringComparison.Ordinal);
    }

    [Fact]
    [Kerbside.TestSupport.ExpectsLog(Kerbside.Engine.LogKind.Error, "refused car announcement")]
    [Kerbside.TestSupport.ExpectsLog(Kerbside.Engine.LogKind.Error, "refused owner claim")]
    public async Task A_peer_that_announces_the_other_players_car_and_name_takes_nothing_over_and_its_own_car_cannot_be_got_into()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        await using var server = await LocalBackend.StartAsync();
        using var owner = Start(server.BaseUrl, "owner", "owner");
        using var thief = Start(server.BaseUrl, "thief", "thief");
        var (outputs, errors) = await Finish([owner, thief]);
        Assert.True(thief.ExitCode == 0, "thief: " + PeerLines(outputs[1]));
        Assert.True(owner.ExitCode == 0, "owner: " + PeerLines(outputs[0]) + "\nthief: " + PeerLines(outputs[1]) + "\n" + errors[0]);
        string claimed = Line(outputs[1], "PEER thief=");
        string ownerLine = Line(outputs[0], "PEER owner=");
        Assert.Equal(Field(ownerLine, "car"), Field(claimed, "car"));
        Assert.Equal(Field(ownerLine, "owner"), Field(claimed, "of"));
        Assert.Equal(Field(ownerLine, "name"), Field(claimed, "name"));
        // The claimed car was never acknowledged; the owner still holds and drives its car, which the thief saw move on.
        Assert.DoesNotContain("PEER claim acknowledged", outputs[1], StringComparison.Ordinal);
        string held = Line(outputs[0], "PEER held");
        Assert.Equal(("True", "0", "[]", "False", "False", "mine"),
            (Field(held, "own"), Field(held, "copies"), Field(held, "thiefName"), Field(held, "claimedNameShown"), Field(held, "parkedMine"), Field(held, "nearestOwn")));
        Assert.Equal(Field(claimed, "thief"), Field(held, "parkedOwner"));
        double at = double.Parse(Field(claimed, "x"), System.Globalization.CultureInfo.InvariantCulture);
        double later = double.Parse(Field(Line(outputs[1], "PEER later"), "x"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(later > at + 5, $"the owner's car stopped at {at} -> {later}");
    }

    [Fact]
    [Kerbside.TestSupport.ExpectsLog(Kerbside.Engine.LogKind.Error, "refused car announcement")]
    [Kerbside.TestSupport.ExpectsLog(Kerbside.Engine.LogKind.Error, "refused owner claim")]
    public async Task The_whole_game_keeps_its_car_and_name_from_a_peer_that_claims_them_and_its_player_cannot_get_into_the_peers_car()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        string data = Path.Combine(Path.GetTempPath(), "kerbside-e2e-claim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // A season whose tutorial only asks for the name, online in the player's own car from the start.
        await using var server = await LocalBackend.StartAsync(tables: [("season", season =>
        {
            season["tutorial_script"] = new System.Text.Json.Nodes.JsonArray(
                new System.Text.Json.Nodes.JsonObject { ["tasks"] = new System.Text.Json.Nodes.JsonArray("tut_set_name"), ["has_rental"] = false, ["spawn"] = "default", ["connected"] = true },
                new System.Text.Json.Nodes.JsonObject { ["tasks"] = new System.Text.Json.Nodes.JsonArray(), ["has_rental"] = false, ["spawn"] = "default", ["connected"] = true });
        })]);
        Process? thief = null;
        try
        {
            const string name = "Rightful Owner";
            NetVehicleManager cars;
            NetVehicle car;
            NetPlayer me;
            using (var client = new Boot.GameClient(server.BaseUrl, data))
            {
                Assert.True(client.Pump(() => Boot.GameClient.InWorld), "the game never reached the city");
                // Once online the frames keep to the wall clock, as the peer's do: the network is real time.
                bool paced = false;
                var wall = Stopwatch.StartNew();
                double stepped = 0;
                void Frame()
                {
                    client.Host.Step();
                    stepped += client.Host.FrameTime;
                    double ahead = stepped - wall.Elapsed.TotalSeconds;
                    if (!paced || ahead < -1)
                    {
                        stepped = wall.Elapsed.TotalSeconds;
                    }
                    Thread.Sleep(paced && ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
                }
                bool Until(Func<bool> done, double seconds)
                {
                    var watch = Stopwatch.StartNew();
                    while (!done())
                    {
                        if (watch.Elapsed.TotalSeconds > MachineLoad.Seconds(seconds))
                        {
                            return false;
                        }
                        Frame();
                    }
                    return true;
                }
                // The HUD offers the way out (its GET OUT button, which E presses): what a player waits to see before pressing E.
                static bool OfferedOut() => Engine.SceneObject.FindAll<Engine.Ui.Button>().Any(b => b.SceneObject.Name == "Get Out" && b.SceneObject.ActiveInHierarchy && b.IsInteractable());
                // The car at rest and the way out offered for a third of a second on end, as a player sees it before pressing E.
                int restingFrames = 0;
                bool Resting() => (restingFrames = car.Vehicle!.IsStationary && OfferedOut() ? restingFrames + 1 : 0) >= 10;
                // What the seat and the HUD say, for a step that did not get the player out or in.
                string Seat()
                {
                    UIDataDictionary? controls = FEScreenManager.Instance?.FindLayer(DrivingControlsLayer.k_layerName, true)?.GetComponent<UIDataDictionary>();
                    RaceCar? driven = car.Vehicle;
                    return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"in {WorldNetController.Instance?.LocalPlayerVehicle?.VehicleId}, car at {car.Transform.Position} at {driven?.GetLongSpeedMPHFloat():F2} mph (stationary {driven?.IsStationary}, launching {driven?.IsLaunching}), "
                        + $"HUD vehicle_mode '{controls?.GetString("vehicle_mode", "")}', get out shown {OfferedOut()}, "
                        + $"keys held [{string.Join(" ", s_pedals.Where(client.Host.Input.KeyHeld))}], typing {Content.Vehicles.KeyboardCarButtons.IsTyping}, lesson {TutorialManager.Instance?.IsActive}, top screen {FEScreenManager.Instance?.GetCurrentScreen()?.Name}");
                }
                void OffThePedals()
                {
                    foreach (Engine.Key key in s_pedals)
                    {
                        client.Host.Input.Release(key);
                    }
                }
                var player = new OpeningPlayer(client.Host.Input, name);
                var run = new OpeningRun(player, Frame);
                cars = NetVehicleManager.Instance!;
                me = WorldNetController.Instance!.LocalPlayer!;
                car = WorldNetController.Instance.LocalPlayerVehicle!;
                // The player answers what the game asks (the name among it) and waits in the car, online.
                player.DriveGoal = car.Transform.Position;
                Assert.True(run.Settle(), "the player was kept busy: " + run.Busy);
                Assert.True(run.PlayUntil(() => PlayerData.Instance?.HasSetPlayerName() == true && ClientSocketController.Instance?.IsAuthenticated == true
                    && cars.IsLocalNetObject(car), 60), $"the player never came online with a name (named {PlayerData.Instance?.HasSetPlayerName()}, "
                    + $"authenticated {ClientSocketController.Instance?.IsAuthenticated}, sending the car {cars.IsLocalNetObject(car)}; screens shown {string.Join(", ", run.ScreensShown)}): " + run.LastActions(60));
                int myId = PlayerData.GetPlayerId();
                paced = true;

                // The peer claims the player's car by its ids and owner, and a player of the player's id and name.
                thief = Start(server.BaseUrl, "thief", "game-thief", "--car", car.DefId);
                NetPlayer? other = null;
                bool claimedNameShown = false;
                bool Watching(bool done)
                {
                    other ??= NetPlayerManager.Instance!.Players.FirstOrDefault(p => !p.IsLocal);
                    claimedNameShown |= NetPlayerManager.Instance!.Players.Any(p => !p.IsLocal && (p.PlayerName == name || p.PlayerId == myId));
                    return done;
                }
                Assert.True(run.PlayUntil(() => Watching(other != null), MachineLoad.Seconds(60), MachineLoad.Seconds(60)), "the peer's player never came: " + run.LastActions());
                run.PlayUntil(() => Watching(false), 2);

                // The car is still the player's, held and sent from here, and nothing took its ids or the name.
                Assert.Same(car, WorldNetController.Instance.LocalPlayerVehicle);
                Assert.Equal((myId, myId), (car.OwnerId, car.NetOwnerId));
                Assert.True(cars.IsLocalNetObject(car) && cars.IsOwnCar(car));
                Assert.DoesNotContain(cars.Vehicles, v => v != car && v.VehicleId == car.VehicleId);
                Assert.Equal("", other!.PlayerName);
                Assert.NotEqual(myId, other.PlayerId);

                // Driven on by the keys to a crossing of the roads 60 to 150 m away: the peer sees the car go.
                Vector3 from = car.Transform.Position;
                Vector3 goal = TaskNavigationManager.Instance!.Nodes.Select(n => n.Transform.Position)
                    .Where(p => Vector3.Distance(p, from) is > 60f and < 150f).MinBy(p => Vector3.Distance(p, from));
                player.DriveGoal = goal;
                Assert.True(run.PlayUntil(() => Watching(Vector3.Distance(car.Transform.Position, goal) < 4f && car.Vehicle!.IsStationary), 240),
                    $"the car never reached {goal}: " + run.LastActions());
                Assert.True(cars.IsLocalNetObject(car) && car.NetOwnerId == myId);

                // Out by E and off on foot by the keys, away from the car. The feet come off the pedals first: the hands stop
                // the car on the brake, a brake still held at a standstill backs the car away, and the game lets the player
                // out only of a car at rest (an E pressed as the car began to back away went unheeded). E once the car has
                // stayed at rest with the way out offered a moment, as a player sees it: an E pressed the frame after the car
                // first read as at rest went unheeded now and then too (the car found at rest with the button shown after).
                player.DriveGoal = null;
                OffThePedals();
                Assert.True(Until(() => Watching(Resting()), 10), "the car did not come to rest: " + Seat());
                client.Host.Input.Tap(Engine.Key.E);
                Assert.True(Until(() => Watching(WorldNetController.Instance.LocalPlayerVehicle == null), 10), "E did not get the player out: " + Seat() + ": " + run.LastActions());
                // The first time out of a car the game teaches the way back in: the player follows the lesson back to the
                // wheel, and gets out again.
                PlayerTutorial lessons = PlayerData.GetTutorial()!;
                if (!lessons.IsLessonDone(PlayerTutorial.eLesson.GetInCar))
                {
                    Assert.True(run.PlayUntil(() => Watching(lessons.IsLessonDone(PlayerTutorial.eLesson.GetInCar) && TutorialManager.Instance is not { IsActive: true }
                        && WorldNetController.Instance.LocalPlayerVehicle == car), 30), "the lesson never took the player back in: " + run.LastActions());
                    OffThePedals();
                    restingFrames = 0;
                    Assert.True(Until(() => Watching(Resting()), 10), "the car did not come to rest again: " + Seat());
                    client.Host.Input.Tap(Engine.Key.E);
                    Assert.True(Until(() => Watching(WorldNetController.Instance.LocalPlayerVehicle == null), 10), "E did not get the player out again: " + Seat() + ": " + run.LastActions());
                }
                client.Host.Input.Press(Engine.Key.W);
                Assert.True(Until(() => Watching(Vector3.Distance(me.Transform.Position, car.Transform.Position) >= 9f), 30),
                    "the player did not walk away: at " + me.Transform.Position + ", the car at " + car.Transform.Position);
                client.Host.Input.Release(Engine.Key.W);

                // The peer parks a car of its own by the player, claimed for them: the server says it is the peer's,
                // the HUD offers no way in, and E leaves the player on foot.
                NetVehicle? parked = null;
                Assert.True(Until(() => Watching((parked = cars.Vehicles.FirstOrDefault(v => v != car && Vector3.Distance(v.Transform.Position, me.Transform.Position) < 4.5f)) != null), 60),
                    "the peer's car never came by the player at " + me.Transform.Position);
                Assert.True(Until(() => Watching(parked!.Vehicle is { IsStationary: true }), 5));
                Assert.Equal(other.PlayerId, parked!.OwnerId);
                Assert.False(cars.IsOwnCar(parked));
                Assert.False(DrivingControlsLayer.CanEnterVehicle(parked));
                UIDataDictionary hud = FEScreenManager.Instance!.FindLayer(DrivingControlsLayer.k_layerName, true)!.GetComponent<UIDataDictionary>()!;
                Assert.NotEqual("enter", hud.GetString("vehicle_mode", ""));
                client.Host.Input.Tap(Engine.Key.E);
                Until(() => Watching(false), 2);
                Assert.Null(WorldNetController.Instance.LocalPlayerVehicle);
                Assert.Null(parked.Driver);
                Assert.False(claimedNameShown, "a player with the claimed name or id showed");
            }

            // The player left: the peer tells what it saw.
            var (outputs, errors) = await Finish([thief], outputSeconds: 60, exitSeconds: 30);
            string lines = PeerLines(outputs[0]) + "\n" + errors[0];
            Assert.True(thief.ExitCode == 0, "thief: " + lines);
            Assert.Equal(name.Replace(' ', '_'), Field(Line(outputs[0], "PEER thief="), "name"));
            Assert.Contains("PEER moved", outputs[0], StringComparison.Ordinal);
            Assert.Contains("PEER parked", outputs[0], StringComparison.Ordinal);
            Assert.DoesNotContain("PEER claim acknowledged", outputs[0], StringComparison.Ordinal);
        }
        catch (Exception failure) when (thief != null)
        {
            // What the peer saw, beside what went wrong here (also when it had already ended, and how).
            string ended = thief.HasExited ? $"the peer had ended ({thief.ExitCode}): " : "the peer: ";
            if (!thief.HasExited)
            {
                thief.Kill();
            }
            string said = await thief.StandardOutput.ReadToEndAsync();
            string errors = await thief.StandardError.ReadToEndAsync();
            throw new Xunit.Sdk.XunitException(failure.Message + "\n" + ended + PeerLines(said) + "\n" + errors + "\n" + failure.StackTrace);
        }
        finally
        {
            if (thief is { HasExited: false })
            {
                thief.Kill();
            }
            thief?.Dispose();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task Two_clients_chat_in_the_world_room_and_see_each_others_quick_chat_while_a_third_in_another_room_hears_nothing()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        await using var server = await LocalBackend.StartAsync();

        using var a = Start(server.BaseUrl, "alpha", "chat", "--expect", "1");
        using var b = Start(server.BaseUrl, "bravo", "chat", "--expect", "1");
        using var c = Start(server.BaseUrl, "charlie", "chat", "--room", "world:other", "--expect", "0");
        Process[] peers = [a, b, c];
        var (outputs, _) = await Finish(peers);
        string alpha = PeerLines(outputs[0]), bravo = PeerLines(outputs[1]), charlie = PeerLines(outputs[2]);
        Assert.True(a.ExitCode == 0, "alpha: " + alpha);
        Assert.True(b.ExitCode == 0, "bravo: " + bravo);
        Assert.True(c.ExitCode == 0, "charlie: " + charlie);
        // The names are the server's: each peer replicates itself as "impostor".
        Assert.Contains("heard=bravo:hello from bravo", alpha, StringComparison.Ordinal);
        Assert.Contains("player name=bravo quick=Hi from bravo", alpha, StringComparison.Ordinal);
        Assert.Contains("heard=alpha:hello from alpha", bravo, StringComparison.Ordinal);
        Assert.Contains("player name=alpha quick=Hi from alpha", bravo, StringComparison.Ordinal);
        Assert.Contains("joined world:other", charlie, StringComparison.Ordinal);
        Assert.DoesNotContain("heard=", charlie, StringComparison.Ordinal);
        Assert.DoesNotContain("heard=charlie", alpha + bravo, StringComparison.Ordinal);
        Assert.DoesNotContain("impostor", alpha + bravo + charlie, StringComparison.Ordinal);
    }

    /// <summary>Reads every peer's output to its end (both streams drained, so no process blocks on a full pipe) and waits for them to exit; the limits stretch with the machine's load, as the peers' own do.</summary>
    private static async Task<(string[] Outputs, string[] Errors)> Finish(Process[] peers, int outputSeconds = 90, int exitSeconds = 90)
    {
        var errors = Task.WhenAll(peers.Select(p => p.StandardError.ReadToEndAsync()));
        var outputs = await Task.WhenAll(peers.Select(p => p.StandardOutput.ReadToEndAsync())).WaitAsync(TimeSpan.FromSeconds(MachineLoad.Seconds(outputSeconds)));
        string[] errorText = await errors.WaitAsync(TimeSpan.FromSeconds(10));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(MachineLoad.Seconds(exitSeconds)));
        foreach (var peer in peers)
        {
            await peer.WaitForExitAsync(timeout.Token);
        }
        return (outputs, errorText);
    }

    /// <summary>The output's "PEER" lines, for a failure's message.</summary>
    private static string PeerLines(string output) => string.Join("\n", output.Split('\n').Where(l => l.StartsWith("PEER", StringComparison.Ordinal)));

    private static string Line(string output, string prefix) =>
        output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?.Trim() ?? "";

    private static string Field(string line, string key) =>
        line.Split(' ').FirstOrDefault(f => f.StartsWith(key + "=", StringComparison.Ordinal))?[(key.Length + 1)..] ?? "";

    [Fact]
    public async Task Two_client_processes_race_a_meet_from_one_start_and_the_server_ranks_and_pays_them()
    {
        Assert.True(File.Exists(PeerPath()), "peer program not built: " + PeerPath());
        // A short lobby: the second racer has 5 s to join before the spaces close 10 s before the start. The
        // finishes come after the 15.2 s in which the fastest car could drive the route's gates, far enough apart
        // that a peer process starved of the processor for a while (the suite runs processes side by side) still
        // finishes in its order.
        await using var server = await LocalBackend.StartAsync(raceLobbySeconds: 15);

        using var alpha = Start(server.BaseUrl, "alpha", "race", "--space", "0", "--finish", "16");
        using var bravo = Start(server.BaseUrl, "bravo", "race", "--space", "1", "--finish", "21");
        var (outputs, _) = await Finish([alpha, bravo], outputSeconds: 120, exitSeconds: 30);
        Assert.True(alpha.ExitCode == 0, "alpha: " + PeerLines(outputs[0]));
        Assert.True(bravo.ExitCode == 0, "bravo: " + PeerLines(outputs[1]));
        int alphaId = int.Parse(Field(Line(outputs[0], "PEER player="), "player"), System.Globalization.CultureInfo.InvariantCulture);
        int bravoId = int.Parse(Field(Line(outputs[1], "PEER player="), "player"), System.Globalization.CultureInfo.InvariantCulture);

        // One race, one start on the network clock, both cars launched together on it.
        string joinedA = Line(outputs[0], "PEER joined"), joinedB = Line(outputs[1], "PEER joined");
        Assert.Equal(Field(joinedA, "race"), Field(joinedB, "race"));
        Assert.Equal(Field(joinedA, "race_ts"), Field(joinedB, "race_ts"));
        foreach (string output in outputs)
        {
            string launched = Line(output, "PEER launched");
            Assert.Equal("2", Field(launched, "racers"));
            Assert.Equal("True", Field(launched, "settled"));
            Assert.InRange(double.Parse(Field(launched, "late"), System.Globalization.CultureInfo.InvariantCulture), 0, 1.0);
        }

        // Both see alpha first, and the server recorded the same order and paid it: 2000 and 1000 on 2500.
        string expected = alphaId + "," + bravoId;
        Assert.Equal(expected, Field(Line(outputs[0], "PEER results"), "results"));
        Assert.Equal(expected, Field(Line(outputs[1], "PEER results"), "results"));
        Assert.Equal("0", Field(Line(outputs[0], "PEER results"), "position"));
        Assert.Equal("1", Field(Line(outputs[1], "PEER results"), "position"));
        Assert.Equal([alphaId, bravoId], server.Sockets.World.Races.Races(k_raceMeet).Single().FinishOrder);
        Assert.Equal(2500 + 2000, server.Admin.Resources(alphaId)["cash"]);
        Assert.Equal(2500 + 1000, server.Admin.Resources(bravoId)["cash"]);
        Assert.Equal((2500 + 2000).ToString(System.Globalization.CultureInfo.InvariantCulture), Field(Line(outputs[0], "PEER results"), "cash"));
        Assert.Equal((2500 + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), Field(Line(outputs[1], "PEER results"), "cash"));
    }

    private const int k_raceMeet = 20;

    /// <summary>The keys the scripted player drives with.</summary>
    private static readonly Engine.Key[] s_pedals = [Engine.Key.W, Engine.Key.S, Engine.Key.A, Engine.Key.D, Engine.Key.Space];
}
