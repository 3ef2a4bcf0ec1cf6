namespace Kerbside.LocalServer.Security;

/// <summary>
/// Limits failed logins per account and per client address, so that guessing keys (or a storm of wrong ones)
/// neither gets far nor keeps the server hashing. Each account and each address holds a few attempts that
/// refill slowly; an attempt takes one from both before its key is checked, and a login that succeeds gives
/// them back. With either empty, the login is refused at once, unhashed.
/// </summary>
internal sealed class LoginThrottle
{
    public const int AccountAttempts = 5;
    public static readonly TimeSpan AccountRefill = TimeSpan.FromSeconds(10);
    public const int AddressAttempts = 20;
    public static readonly TimeSpan AddressRefill = TimeSpan.FromSeconds(1);

    // Buckets that have filled up again carry no information: they are dropped once this many are held.
    private const int SweepAbove = 10_000;

    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private readonly Dictionary<int, Bucket> _accounts = [];
    private readonly Dictionary<string, Bucket> _addresses = new(StringComparer.Ordinal);

    public LoginThrottle(TimeProvider clock) => _clock = clock;

    /// <summary>Takes an attempt for the account (when the key names one) and the address; false, taking nothing, when either has none left.</summary>
    public bool TryBegin(int? accountId, string address)
    {
        var now = _clock.GetUtcNow().UtcTicks;
        lock (_lock)
        {
            var byAddress = Find(_addresses, address, AddressAttempts, now);
            var byAccount = accountId is { } id ? Find(_accounts, id, AccountAttempts, now) : null;
            if (!byAddress.HasAttempt(now, AddressAttempts, AddressRefill)
                || (byAccount is not null && !byAccount.HasAttempt(now, AccountAttempts, AccountRefill)))
            {
                return false;
            }
            byAddress.Attempts--;
            if (byAccount is not null)
            {
                byAccount.Attempts--;
            }
            return true;
        }
    }

    /// <summary>The key was right: the attempt it took is given back.</summary>
    public void Succeeded(int accountId, string address)
    {
        lock (_lock)
        {
            if (_accounts.TryGetValue(accountId, out var byAccount))
            {
                byAccount.Attempts = Math.Min(AccountAttempts, byAccount.Attempts + 1);
            }
            if (_addresses.TryGetValue(address, out var byAddress))
            {
                byAddress.Attempts = Math.Min(AddressAttempts, byAddress.Attempts + 1);
            }
        }
    }

    private Bucket Find<TKey>(Dictionary<TKey, Bucket> buckets, TKey key, int attempts, long now) where TKey : notnull
    {
        if (!buckets.TryGetValue(key, out var bucket))
        {
            if (buckets.Count >= SweepAbove)
            {
                var refill = attempts == AccountAttempts ? AccountRefill : AddressRefill;
                foreach (var (k, b) in buckets.ToArray())
                {
                    if (b.HasAttempt(now, attempts, refill) && b.Attempts >= attempts)
                    {
                        buckets.Remove(k);
                    }
                }
            }
            buckets[key] = bucket = new Bucket { Attempts = attempts, Refilled = now };
        }
        return bucket;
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
