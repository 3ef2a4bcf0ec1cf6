using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// Whose an announced object is, and what a player's quick-chat line may say, are the server's: the keys that name
/// an owner are the sender's, a car must be one of the sender's, and quick chat follows the chat rules.
/// </summary>
internal sealed partial class ReplicationWorld
{
    /// <summary>The vehicle id of the tutorial's rental car, which no player owns and every player may drive.</summary>
    public const int RentalVehicleId = -1000;

    private readonly Func<int, int, bool> _ownsVehicle;
    private Action<int> _endPlayer = _ => { };
    private Func<int, string, string?> _quickChat = (_, text) => text;

    /// <summary>Where refused claims are logged, once per player, kind and minute (shared with the HTTP results).</summary>
    public RefusalLog Refusals { get; }

    /// <summary>Closes every open socket of the player (a new login replaced their token, or they were banned).</summary>
    public void EndPlayer(int playerId) => _endPlayer(playerId);

    /// <summary>Set by the socket server: what <see cref="EndPlayer"/> does.</summary>
    internal void OnEndPlayer(Action<int> end) => _endPlayer = end;

    /// <summary>Set by the socket server: a player's quick-chat line as the chat rules leave it, or null when refused.</summary>
    internal void OnQuickChat(Func<int, string, string?> check) => _quickChat = check;

    /// <summary>
    /// Sets the keys that say whose an object is to the sender, whatever the message claims: a car's "owner_id" and a
    /// player's "pid" are the sender, a player's "name" the name the server holds for the sender (when the message
    /// carries the key). A car's "vehicle_id" must be one of the sender's cars: an add of
    /// another's is refused (false: nothing made, no acknowledgement), an update's is taken out. A "quick_chat" line
    /// is checked against the chat rules. Asks the database: called outside the route's lock.
    /// </summary>
    private bool StampSender(SocketSession from, string route, JsonObject message, string ownerName, bool isAdd)
    {
        string ownerKey = route == "vehicles" ? "owner_id" : "pid";
        if (message.ContainsKey(ownerKey))
        {
            if (message[ownerKey] is JsonValue v && v.TryGetValue(out long claimed) && claimed != from.PlayerId)
            {
                Refusals.Refused(from.PlayerId, "owner claim", $"\"{route}\" message names {ownerKey} {claimed}");
            }
            message[ownerKey] = from.PlayerId;
        }
        if (route == "vehicles" && !IsSendersCar(from, message))
        {
            if (isAdd)
            {
                return false;
            }
            message.Remove("vehicle_id");
        }
        if (route == "players")
        {
            if (message.ContainsKey("name"))
            {
                message["name"] = ownerName;
            }
            if (message.ContainsKey("quick_chat"))
            {
                CheckQuickChat(from, message);
            }
        }
        return true;
    }

    /// <summary>Whether the car a "vehicles" message names ("vehicle_id") is the sender's own or the rental car; a message naming none is.</summary>
    private bool IsSendersCar(SocketSession from, JsonObject message)
    {
        if (!message.ContainsKey("vehicle_id"))
        {
            return true;
        }
        if (message["vehicle_id"] is JsonValue value && value.TryGetValue(out long whole) && whole is >= int.MinValue and <= int.MaxValue
            && (whole == RentalVehicleId || _ownsVehicle(from.PlayerId, (int)whole)))
        {
            return true;
        }
        Refusals.Refused(from.PlayerId, "car announcement", $"car {SocketProtocol.Clip(message["vehicle_id"]?.ToJsonString() ?? "")} on \"vehicles\" is not the sender's");
        return false;
    }

    /// <summary>
    /// A player's "quick_chat" line follows the chat rules (lock, length, rate, clean text): a refused line and its
    /// "quick_chat_index" are taken out of the message, a long or unclean one goes on as cleaned.
    /// </summary>
    private void CheckQuickChat(SocketSession from, JsonObject message)
    {
        string? text = message["quick_chat"] is JsonValue value && value.TryGetValue(out string? line) ? line : null;
        string? kept = text is null ? null : _quickChat(from.PlayerId, text);
        if (kept is null)
        {
            message.Remove("quick_chat");
            message.Remove("quick_chat_index");
            Refusals.Refused(from.PlayerId, "quick chat", text is null ? "\"quick_chat\" is not text" : "chat-locked or posting too fast");
            return;
        }
        message["quick_chat"] = kept;
    }
}
