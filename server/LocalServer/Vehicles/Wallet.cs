using System.Text.Json.Nodes;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.Storage;

namespace Kerbside.LocalServer.Vehicles;

/// <summary>Paying for things out of a player's balances, all or nothing.</summary>
internal static class Wallet
{
    /// <summary>
    /// A price as amounts by resource type. Refused: anything but an object of known types with
    /// whole amounts of 0 or more (a negative price would be a gift).
    /// </summary>
    public static Dictionary<string, long> ReadPrice(JsonObject price, string what)
    {
        var amounts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (type, node) in price)
        {
            if (!Accounts.ResourceTypes.Contains(type))
            {
                throw ApiRejection.BadRequest($"{what}: \"{type}\" is not a resource type");
            }
            var amount = node is null ? -1 : ApiContext.ReadInt(node, $"{what}.{type}");
            if (amount < 0)
            {
                throw ApiRejection.BadRequest($"{what}: the amount of \"{type}\" must be 0 or more");
            }
            amounts[type] = amounts.GetValueOrDefault(type) + amount;
        }
        return amounts;
    }

    /// <summary>Takes the price from the balances, or refuses (nothing written) when any balance falls short.</summary>
    public static void Spend(DbSession db, int playerId, IReadOnlyDictionary<string, long> price)
    {
        var balances = Accounts.Resources(db, playerId);
        foreach (var (type, amount) in price)
        {
            if (balances.GetValueOrDefault(type) < amount)
            {
                throw ApiRejection.BadRequest($"not enough {type}: {amount} needed, {balances.GetValueOrDefault(type)} held");
            }
        }
        foreach (var (type, amount) in price)
        {
            db.Execute("UPDATE resources SET amount = amount - $amount WHERE player_id = $player AND type = $type;",
                ("$amount", amount), ("$player", playerId), ("$type", type));
        }
    }

    /// <summary>The "setPlayerResources" command with every balance.</summary>
    public static JsonObject BalancesCommand(DbSession db, int playerId)
    {
        var data = new JsonObject();
        foreach (var (type, amount) in Accounts.Resources(db, playerId))
        {
            data[type] = amount;
        }
        return data;
    }
}
