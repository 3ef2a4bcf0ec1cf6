using System.Globalization;
using System.Numerics;
using Kerbside.TestSupport;
using Kerbside.TestSupport.Game.Multiplayer;
using Kerbside.Engine;
using KV;

namespace Kerbside.NetPeer;

/// <summary>
/// Logs a new player in to the backend at --server, connects the socket, replicates one car labelled --label
/// and waits for another player's car. Prints "PEER player=... authenticated saw=LABEL owner=ID" and exits 0,
/// or prints why not and exits 1. With --mode drive or watch it plays the drive scene instead (DrivePeer); with
/// --mode seller it waits for its car to be sold at a trade meet (SellerPeer); with --mode race (--space N
/// --finish SECONDS) it races a race meet against the other peer (RacePeer); with --mode chat (and --room,
/// --expect) it plays the chat scene (ChatPeer); with --mode owner or thief, the claim scene (ClaimPeer), and with
/// --mode game-thief (--car DEF: the other player's car) the thief against a whole game (ClaimPeer.GameThief). With --window DIR it opens a real window and takes turns with
/// the other peer to drive and walk while the other watches and photographs it into DIR (WindowPeer); --first
/// true makes it the one to drive first. With --mode opening (and --expect NAME) it boots the whole game as a new
/// player named --label and plays the tutorial's opening by keys and taps, then meets the other player (OpeningPeer).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? server = Option(args, "--server");
        string label = Option(args, "--label") ?? "peer";
        double seconds = double.Parse(Option(args, "--seconds") ?? "60", CultureInfo.InvariantCulture);
        if (server == null)
        {
            Console.Error.WriteLine("usage: Kerbside.NetPeer --server URL [--label NAME] [--seconds N]");
            return 2;
        }
        var config = ServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "Config", ServerConfig.k_fileName)) with
        {
            Host = server,
            NtpHost = "127.0.0.1",
            NtpPort = Ports.SilentUdp,
            NtpTimeoutMs = 300,
            InternetCheckUrl = Ports.RefusingUrl(),
            IpEchoUrl = Ports.RefusingUrl("ip"),
        };
        if (Option(args, "--mode") == "opening")
        {
            return OpeningPeer.Play(config, label, Option(args, "--expect") ?? "", seconds);
        }
        string? shots = Option(args, "--window");
        using WindowHost? window = shots != null ? OpenWindow(shots) : null;
        using var run = new SocketClientRun(config, window);
        string? mode = Option(args, "--mode");
        if (mode is "seller" or "race")
        {
            // The game tables and a profile, before the account exists, so the login's pushes reach them.
            SellerPeer.AddProfile();
        }
        if (!run.CreateAccount())
        {
            Console.WriteLine("PEER failed: no account");
            return 1;
        }
        if (!run.ConnectSocket(seconds))
        {
            Console.WriteLine($"PEER failed: socket state {run.Sockets.State}, authenticated {run.Sockets.IsAuthenticated}");
            return 1;
        }
        Console.WriteLine($"PEER player={run.PlayerId} authenticated");
        if (shots != null)
        {
            return WindowPeer.Run(run, Option(args, "--first") == "true", shots, seconds);
        }
        switch (mode)
        {
            case "seller":
                return SellerPeer.Sell(run, seconds);
            case "drive":
                return DrivePeer.Drive(run, seconds);
            case "watch":
                return DrivePeer.Watch(run, seconds);
            case "owner":
                return ClaimPeer.Owner(run, seconds);
            case "thief":
                return ClaimPeer.Thief(run, seconds);
            case "game-thief":
                return ClaimPeer.GameThief(run, Option(args, "--car") ?? DrivePeer.CarDefId, seconds);
            case "chat":
                return ChatPeer.Chat(run, label, Option(args, "--room"), int.Parse(Option(args, "--expect") ?? "1", CultureInfo.InvariantCulture), seconds);
            case "race":
                return RacePeer.Race(run, label, int.Parse(Option(args, "--space") ?? "0", CultureInfo.InvariantCulture),
                    float.Parse(Option(args, "--finish") ?? "2", CultureInfo.InvariantCulture), seconds);
        }
        run.AddCar(label, new Vector3(run.PlayerId, 0, 0));
        PeerCar? other = null;
        if (!run.Pump(() => (other = run.Cars!.RemoteCars.FirstOrDefault(c => c.Label.Length > 0 && c.Label != label)) != null, seconds))
        {
            Console.WriteLine("PEER failed: saw no other car");
            return 1;
        }
        Console.WriteLine($"PEER player={run.PlayerId} saw={other!.Label} owner={other.NetOwnerId}");
        // Stay a little so the other process sees this car too before it leaves with the connection.
        run.Pump(() => false, 2);
        return 0;
    }

    /// <summary>A small fixed window with the game's content registered, its settings kept beside the screenshots.</summary>
    private static WindowHost OpenWindow(string shots)
    {
        var window = new WindowHost(new WindowOptions
        {
            Width = WindowPeer.Width,
            Height = WindowPeer.Height,
            Resizable = false,
            Title = "Kerbside peer",
            DataFolder = Path.Combine(shots, "data"),
        });
        window.DrawEvery = WindowHost.DrawEveryFrom(Environment.GetEnvironmentVariable(WindowHost.DrawEveryVariable));
        Kerbside.Content.ContentRegistry.RegisterAll();
        return window;
    }

    private static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
