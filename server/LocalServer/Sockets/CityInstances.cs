using System.Globalization;

namespace Kerbside.LocalServer.Sockets;

/// <summary>
/// The city's instances: each player is placed in one at discovery ("findSocketServerLogic" answers its id as
/// "room_id"), and their sockets replicate, race and chat ("world:" + id) only with that instance's players.
/// Instances hold at most <c>capacity</c> players and fill in order, so a small game shares the first ("city");
/// a returning player keeps their instance while it has room. A seat counts while its player has a socket in
/// the instance or was placed less than <see cref="Hold"/> ago (the connect that follows discovery, a
/// reconnect). The instance a socket joins is the server's seat for its player, never anything the client
/// sends. Safe from any thread.
/// </summary>
internal sealed class CityInstances
{
    public const string First = "city";

    /// <summary>How long a seat is kept for a player with no socket in it.</summary>
    public static readonly TimeSpan Hold = TimeSpan.FromMinutes(2);

    private readonly Lock _lock = new();
    private readonly Dictionary<int, Seat> _seats = [];
    private readonly TimeProvider _clock;

    public CityInstances(int capacity, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _clock = clock ?? TimeProvider.System;
    }

    public int Capacity { get; }

    /// <summary>The id of the instance at that place in the order: "city", "city-2", "city-3", …</summary>
    public static string Id(int index) => index == 0 ? First : First + "-" + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the text names an instance (whether or not it holds anyone now).</summary>
    public static bool IsId(string text)
    {
        if (text == First)
        {
            return true;
        }
        return text.StartsWith(First + "-", StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(First.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            && n >= 2 && Id(n - 1) == text;
    }

    /// <summary>Discovery: the player's instance, kept while it has room, else the first with room.</summary>
    public string Place(int playerId)
    {
        lock (_lock)
        {
            var now = _clock.GetUtcNow();
            var counts = Occupancy(now, playerId);
            _seats.TryGetValue(playerId, out var seat);
            if (seat is null || (seat.Index < counts.Count && counts[seat.Index] >= Capacity))
            {
                var index = 0;
                while (index < counts.Count && counts[index] >= Capacity)
                {
                    index++;
                }
                seat ??= new Seat();
                seat.Index = index;
                _seats[playerId] = seat;
            }
            seat.HeldUntil = now + Hold;
            return Id(seat.Index);
        }
    }

    /// <summary>
    /// A socket of the player joins: the instance discovery placed them in (placed now when they skipped
    /// discovery). Pair each call with <see cref="Left"/>.
    /// </summary>
    public string Joined(int playerId)
    {
        lock (_lock)
        {
            if (!_seats.TryGetValue(playerId, out var seat))
            {
                Place(playerId);
                seat = _seats[playerId];
            }
            seat.Sockets++;
            seat.SocketIndex = seat.Index;
            return Id(seat.Index);
        }
    }

    /// <summary>A socket of the player left; the seat is held a while for the reconnect.</summary>
    public void Left(int playerId)
    {
        lock (_lock)
        {
            if (_seats.TryGetValue(playerId, out var seat) && seat.Sockets > 0)
            {
                seat.Sockets--;
                seat.HeldUntil = _clock.GetUtcNow() + Hold;
            }
        }
    }

    /// <summary>The instance the player is placed in, or null when they were never placed.</summary>
    public string? Of(int playerId)
    {
        lock (_lock)
        {
            return _seats.TryGetValue(playerId, out var seat) ? Id(seat.Index) : null;
        }
    }

    /// <summary>Players counted in each instance now (the one asking left out), for placing and the admin view.</summary>
    public IReadOnlyList<int> Counts()
    {
        lock (_lock)
        {
            return Occupancy(_clock.GetUtcNow(), 0);
        }
    }

    private List<int> Occupancy(DateTimeOffset now, int except)
    {
        var counts = new List<int>();
        foreach (var (player, seat) in _seats)
        {
            if (player == except)
            {
                continue;
            }
            // A player with a socket still in an instance they were moved from counts there until it closes.
            var index = seat.Sockets > 0 ? seat.SocketIndex : seat.HeldUntil > now ? seat.Index : -1;
            if (index < 0)
            {
                continue;
            }
            while (counts.Count <= index)
            {
                counts.Add(0);
            }
            counts[index]++;
        }
        return counts;
    }

    private sealed class Seat
    {
        public int Index;
        public int SocketIndex;
        public int Sockets;
        public DateTimeOffset HeldUntil;
    }
}
