using Kerbside.Content;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.TestSupport.Game.Opening;
using KV;

namespace Kerbside.NetPeer;

/// <summary>
/// A new player's first two sessions, the whole game booted headless against --server: the first plays the tutorial's
/// opening by keys and taps (as the name --label) until it is online; the second starts the game again as the
/// returning player, in its own car (the opening hands the car it drives over at the docks). There it waits to see the
/// other player (--expect, a name) at the wheel of a car, says "hello from LABEL" in the city chat by keys and waits
/// to hear the other's line. Prints "PEER step ...", "PEER online",
/// "PEER saw player=NAME", "PEER saw car=NAME", "PEER heard=NAME:TEXT" and exits 0, or "PEER failed: why" and exits 1.
/// </summary>
internal static class OpeningPeer
{
    public static int Play(ServerConfig config, string label, string expect, double seconds)
    {
        ServerConfig.Current = config;
        string data = Path.Combine(Path.GetTempPath(), "kerbside-opening-peer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        ContentRegistry.RegisterAll();
        try
        {
            return Session(data, label, expect, seconds, first: true) ?? Session(data, label, expect, seconds, first: false) ?? 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One boot of the game; null when it went as it should, else the exit code.</summary>
    private static int? Session(string data, string label, string expect, double seconds, bool first)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f, DataFolder = data });
        SceneManager.LoadNow(BootScene.Name);
        var player = new OpeningPlayer(host.Input, label);
        // Until the player is online the frames follow each other as fast as they run (the opening is game time); once
        // it only waits on the other player (real time, over the network) a frame comes every 20 ms at most, so two
        // waiting peers leave the processor to the rest of the run.
        bool waiting = false;
        var paced = System.Diagnostics.Stopwatch.StartNew();
        void Frame()
        {
            player.Act();
            host.Step();
            double ahead = 0.02 - paced.Elapsed.TotalSeconds;
            Thread.Sleep(waiting && ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
            paced.Restart();
        }
        bool Until(Func<bool> condition)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > seconds)
                {
                    return false;
                }
                Frame();
            }
            return true;
        }
        try
        {
            if (!Until(InWorld))
            {
                return Fail("the game never reached the city");
            }
            if (first)
            {
                var run = new OpeningRun(player, Frame) { StepReached = step => Console.WriteLine("PEER step " + step) };
                if (run.Play(seconds) is { } stalled)
                {
                    return Fail(stalled.Replace('\n', '|'));
                }
                if (run.ShownTogether.Count > 0)
                {
                    return Fail("two screens at once: " + string.Join(", ", run.ShownTogether));
                }
                Console.WriteLine("PEER online");
                if (!run.Settle(seconds))
                {
                    return Fail("kept busy after the opening: " + string.Join(" | ", player.Log.TakeLast(8)));
                }
            }
            else if (!Until(() => ClientSocketController.Instance?.IsAuthenticated == true && WorldNetController.Instance?.LocalPlayerVehicle != null))
            {
                return Fail("the returning player was not online in a car");
            }

            if (first)
            {
                return null;
            }
            waiting = true;
            NetPlayer? other = null;
            if (!Until(() => (other = OtherPlayer(expect)) != null))
            {
                return Fail("never saw " + expect);
            }
            Console.WriteLine("PEER saw player=" + other!.PlayerName);
            NetVehicle? car = null;
            if (!Until(() => (car = OtherCar(other)) != null))
            {
                return Fail("never saw the car of " + expect);
            }
            Console.WriteLine($"PEER saw car={other.PlayerName} vehicle={car!.VehicleId}");
            // Said again every 15 seconds until the other's line comes (the other may still be on its way into the
            // room), and once more after, so the other hears it too before this player goes.
            string heard = "";
            var asked = System.Diagnostics.Stopwatch.StartNew();
            while ((heard = Heard(other.PlayerId)) == "")
            {
                if (asked.Elapsed.TotalSeconds > seconds)
                {
                    return Fail("never heard " + expect + ": " + string.Join(" | ", player.Log.TakeLast(8)));
                }
                player.Say("hello from " + label);
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (wait.Elapsed.TotalSeconds < 15 && Heard(other.PlayerId) == "")
                {
                    Frame();
                }
            }
            Console.WriteLine("PEER heard=" + heard);
            // Said once more, and seen sent (the line in this player's own room), so the other hears it even when it
            // came in after this player's earlier lines; on a loaded machine the chat's taps take many seconds.
            int me = WorldNetController.Instance?.LocalPlayer?.PlayerId ?? 0;
            string line = "hello from " + label;
            int before = OwnLines(me);
            var sending = System.Diagnostics.Stopwatch.StartNew();
            while (OwnLines(me) == before)
            {
                if (sending.Elapsed.TotalSeconds > seconds)
                {
                    return Fail("could not send the last line: " + string.Join(" | ", player.Log.TakeLast(8)));
                }
                player.Say(line);
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (wait.Elapsed.TotalSeconds < 15 && OwnLines(me) == before)
                {
                    Frame();
                }
            }
            var stayed = System.Diagnostics.Stopwatch.StartNew();
            for (int frames = 0; stayed.Elapsed.TotalSeconds < 10 || frames < 100; frames++)
            {
                Frame();
            }
            // Stay a little, so the other sees this player too before it goes.
            var stay = System.Diagnostics.Stopwatch.StartNew();
            while (stay.Elapsed.TotalSeconds < 3)
            {
                Frame();
            }
            return null;
        }
        finally
        {
            host.Pause(true);
        }
    }

    private static int Fail(string why)
    {
        Console.WriteLine("PEER failed: " + why);
        return 1;
    }

    private static bool InWorld() =>
        GameManager.Instance is { CurrentLevel: GameManager.eScene.WORLD, IsLoading: false }
        && FEFlowController.Instance is { } flow && flow.IsAtState(GameFlows.InWorld, "")
        && WorldNetController.Instance?.LocalPlayer != null
        && FEScreenManager.Instance is { } screens && screens.IsScreenOnStack(GameFlows.WorldHud, true);

    private static NetPlayer? OtherPlayer(string name) =>
        SceneObject.FindAll<NetPlayer>().FirstOrDefault(p => !p.IsLocal && p.PlayerName == name);

    /// <summary>A car the other player owns and sits in.</summary>
    private static NetVehicle? OtherCar(NetPlayer other) =>
        NetVehicleManager.Instance?.m_vehicles.FirstOrDefault(v => v.OwnerId == other.PlayerId && v.IsAlive() && v.SceneObject.ActiveInHierarchy);

    /// <summary>How many of this player's own lines the world room shows (one more once a Send went).</summary>
    private static int OwnLines(int me) =>
        LumoChatController.Instance?.WorldChatRoom?.Messages.Count(m => m.m_playerId == me && m.m_type == "msg") ?? 0;

    private static string Heard(int playerId)
    {
        ChatRoom? room = LumoChatController.Instance?.WorldChatRoom;
        ChatRoom.Message? line = room?.Messages.LastOrDefault(m => m.m_playerId == playerId && m.m_type == "msg");
        return line == null ? "" : line.GetStringData("name", "") + ":" + line.GetStringData("message", "");
    }
}
