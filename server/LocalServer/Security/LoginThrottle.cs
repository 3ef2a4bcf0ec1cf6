namespace Kerbside.LocalServer.Security;

/// <summary>
/// Limits wrong keys, so that guessing (or a storm of wrong keys) neither gets far nor keeps the server hashing,
/// without ever locking out the holder of the right key: only wrong keys use up attempts. Each (account, client
/// address) pair holds a few attempts that refill slowly, and each address a larger allowance for all its
/// accounts together. While either is used up, a key is still checked, but one at a time on a single lane (so a
/// flood costs one core at most), and a wrong one is answered 429; the right key always logs in and gives its
/// (account, address) pair its attempts back.
/// </summary>
internal sealed class LoginThrottle
{
    public const int AccountAttempts = 5;
    public static readonly TimeSpan AccountRefill = TimeSpan.FromSeconds(10);
    public const int AddressAttempts = 20;
    public static readonly TimeSpan AddressRefill = TimeSpan.FromSeconds(1);

    // While throttled, this many checks may wait for the single lane; past them a login is answered 429 unchecked.
    public const int ThrottledQueue = 8;

    // Buckets that have filled up again carry no information: they are dropped once this many are held.
    private const int SweepAbove = 10_000;

    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private readonly Dictionary<(int Account, string Address), Bucket> _accounts = [];
    private readonly Dictionary<string, Bucket> _addresses = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _throttledLane = new(1, 1);
    private int _throttledWaiting;

    public LoginThrottle(TimeProvider clock) => _clock = clock;

    /// <summary>Whether the next wrong key of this account from this address would be over the limit.</summary>
    public bool IsLimited(int? accountId, string address)
    {
        var now = _clock.GetUtcNow().UtcTicks;
        lock (_lock)
        {
            return !Has(_addresses, address, AddressAttempts, AddressRefill, now)
                || (accountId is { } id && !Has(_accounts, (id, address), AccountAttempts, AccountRefill, now));
        }
    }

    /// <summary>
    /// Runs the key check: at once while the limits allow, else on the throttled lane. Null when the lane is too
    /// busy to wait for (the login is refused unchecked).
    /// </summary>
    public async Task<T?> CheckAsync<T>(int? accountId, string address, Func<Task<T>> check) where T : struct
    {
        if (!IsLimited(accountId, address))
        {
            return await check().ConfigureAwait(false);
        }
        if (Interlocked.Increment(ref _throttledWaiting) > ThrottledQueue)
        {
            Interlocked.Decrement(ref _throttledWaiting);
            return null;
        }
        try
        {
            await _throttledLane.WaitAsync().ConfigureAwait(false);
            try
            {
                return await check().ConfigureAwait(false);
            }
            finally
            {
                _throttledLane.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _throttledWaiting);
        }
    }

    /// <summary>A wrong key (or an unknown account): takes an attempt from the pair and the address; false when either had none left.</summary>
    public bool Failed(int? accountId, string address)
    {
        var now = _clock.GetUtcNow().UtcTicks;
        lock (_lock)
        {
            var allowed = Take(_addresses, address, AddressAttempts, AddressRefill, now);
            if (accountId is { } id)
            {
                allowed &= Take(_accounts, (id, address), AccountAttempts, AccountRefill, now);
            }
            return allowed;
        }
    }

    /// <summary>The key was right: the account's attempts from this address are whole again.</summary>
    public void Succeeded(int accountId, string address)
    {
        lock (_lock)
        {
            _accounts.Remove((accountId, address));
        }
    }

    private static bool Has<TKey>(Dictionary<TKey, Bucket> buckets, TKey key, int most, TimeSpan refill, long now) where TKey : notnull =>
        !buckets.TryGetValue(key, out var bucket) || bucket.HasAttempt(now, most, refill);

    private static bool Take<TKey>(Dictionary<TKey, Bucket> buckets, TKey key, int most, TimeSpan refill, long now) where TKey : notnull
    {
        if (!buckets.TryGetValue(key, out var bucket))
        {
            if (buckets.Count >= SweepAbove)
            {
                foreach (var (k, b) in buckets.ToArray())
                {
                    if (b.HasAttempt(now, most, refill) && b.Attempts >= most)
                    {
                        buckets.Remove(k);
                    }
                }
            }
            buckets[key] = bucket = new Bucket { Attempts = most, Refilled = now };
        }
        if (!bucket.HasAttempt(now, most, refill))
        {
            return false;
        }
        bucket.Attempts--;
        return true;
    }

    private sealed class Bucket
    {
        public double Attempts { get; set; }
        public long Refilled { get; set; }

        /// <summary>Adds the attempts earned since the last look, then says whether one is there to take.</summary>
        public bool HasAttempt(long now, int most, TimeSpan refill)
        {
            var earned = TimeSpan.FromTicks(Math.Max(0, now - Refilled)) / refill;
            Attempts = Math.Min(most, Attempts + earned);
            Refilled = now;
            return Attempts >= 1;
        }
    }
}
