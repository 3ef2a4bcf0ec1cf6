using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Sockets;

internal sealed partial class ReplicationWorld
{
    public const string RaceRoute = "race";
    public const string LeaveRoute = "leave";

    public static bool IsRaceRoute(string name) => name is RaceRoute or LeaveRoute;

    /// <summary>
    /// "race" ("join", "finish") and "leave" for the sender's own player object ("_i"). A join is always
    /// acknowledged, with "race_id" -1 when refused; the race keys the server sets reach the others as that
    /// player's "players/update".
    /// </summary>
    public void HandleRace(SocketSession from, string name, JsonNode? data, int ackId)
    {
        var refused = new JsonObject { ["race_id"] = -1 };
        if (data is not JsonObject message || !TryText(message["_c"], out var command))
        {
            Malformed(from, name, "a race message is an object with a text \"_c\"");
            Acknowledge(from, ackId, refused);
            return;
        }
        lock (RoutesOf(from)["players"].Lock)
        {
            if (!TryNetId(from, name, message, out var netId) || !OwnPlayer(from, name, netId, out var player))
            {
                Acknowledge(from, ackId, refused);
                return;
            }
            switch ((name, command))
            {
                case (RaceRoute, "join"):
                    Acknowledge(from, ackId, Join(from, player, message));
                    break;
                case (RaceRoute, "finish"):
                    Finish(from, player, message);
                    break;
                case (LeaveRoute, "leave"):
                    if (Races.Leave(r => r.Session == from && r.NetId == player.Id))
                    {
                        SetRaceKeys(from, player, RaceMeets.LeftKeys());
                    }
                    break;
                default:
                    Malformed(from, name, $"unknown command \"{SocketProtocol.Clip(command)}\"");
                    Acknowledge(from, ackId, refused);
                    break;
            }
        }
    }

    private JsonObject Join(SocketSession from, NetEntry player, JsonObject message)
    {
        if (!TryWhole(message["meet_id"], out var meetId) || !TryWhole(message["space_id"], out var spaceId))
        {
            Malformed(from, RaceRoute, "a join needs whole numbers \"meet_id\" and \"space_id\"");
            return new JsonObject { ["race_id"] = -1 };
        }
        JsonObject keys = Races.Join(from, player.Id, meetId, spaceId, out var refusal);
        if (refusal is null)
        {
            SetRaceKeys(from, player, keys);
        }
        return keys;
    }

    private void Finish(SocketSession from, NetEntry player, JsonObject message)
    {
        double clientTime = message["race_time"] is JsonValue t && t.TryGetValue(out double seconds) ? seconds : 0;
        double? time = Races.Finish(from, player.Id, clientTime, out var refusal);
        if (time is null)
        {
            // A finish the server's own race does not bear out is a claimed result: logged once per player and minute.
            Refusals.Refused(from.PlayerId, "race finish", refusal ?? "a finish out of any race");
            return;
        }
        // The server's own clock orders the finish and gives the time the others see.
        SetRaceKeys(from, player, new JsonObject { ["race_time"] = time.Value });
    }

    /// <summary>Sets race keys on the player's held state and tells everyone else, as an update of that player.</summary>
    private void SetRaceKeys(SocketSession from, NetEntry player, JsonObject keys)
    {
        var changes = new JsonObject();
        foreach (var (key, value) in keys)
        {
            player.State[key] = value?.DeepClone();
            changes[key] = value?.DeepClone();
        }
        changes["_i"] = player.Id;
        Broadcast(from, "players/update", changes);
    }

    private bool OwnPlayer(SocketSession from, string name, int netId, out NetEntry player)
    {
        if (RoutesOf(from)["players"].TryGetValue(netId, out player!) && player.Session == from)
        {
            return true;
        }
        Malformed(from, name, $"object {netId} is not the sender's player");
        return false;
    }

    public static void Acknowledge(SocketSession from, int ackId, JsonObject reply)
    {
        if (ackId >= 0)
        {
            from.Send(SocketProtocol.Ack(ackId, reply));
        }
    }

    private static bool TryWhole(JsonNode? node, out int value)
    {
        value = 0;
        if (node is JsonValue v && v.TryGetValue(out long whole) && whole is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)whole;
            return true;
        }
        return false;
    }
}
