/*
 * Keeps the data buckets by id and applies the server's JSON commands to them. Once started, a
 * routine registers the command handlers and then the update signal, each as soon as the
 * controller it needs exists. Setting and updating share ReadBucketCommand and create a missing
 * bucket, while clearing and changing the expiry touch only registered ones. Callback lists are
 * stored by id apart from the buckets, so a listener can register before its bucket exists; the
 * bucket itself does the announcing.
 */
using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>The registry of data buckets and the handler of the server's five bucket commands.</summary>
public class ServerDataBucketController : Component
{
    public const string k_updatedSignal = "OnBucketUpdated";

    private static ServerDataBucketController? g_instance;
    private readonly Dictionary<string, ServerDataBucket> m_buckets = new(32);
    /// <summary>
    /// Each list is handed by reference to the bucket created for its id. Change a list in place: a
    /// replacement would leave the bucket announcing to the old one.
    /// </summary>
    private readonly Dictionary<string, List<ServerDataBucket.OnBucketUpdatedDelegate?>> m_updatedCallbacks = new(32);

    public static ServerDataBucketController? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = this;

    protected override void OnStart() => StartRoutine(Register());

    private IEnumerator Register()
    {
        // Registrations made while no transaction controller exists are lost: wait for it, as the other backend managers do.
        while (ServerTransactionController.Instance == null)
        {
            yield return null;
        }
        ServerTransactionController.RegisterResponse("setDataBucket", SetDataBucket);
        ServerTransactionController.RegisterResponse("clearDataBucket", ClearDataBucket);
        ServerTransactionController.RegisterResponse("clearAllDataBuckets", ClearAllDataBuckets);
        ServerTransactionController.RegisterResponse("setDataBucketTimout", SetDataBucketTimout);
        ServerTransactionController.RegisterResponse("updateDataBucket", UpdateDataBucket);
        while (SigslotController.Instance == null)
        {
            yield return null;
        }
        SigslotController.Instance.RegisterSignal(k_updatedSignal, 32);
    }

    private List<ServerDataBucket.OnBucketUpdatedDelegate?> CallbacksFor(string id)
    {
        if (!m_updatedCallbacks.TryGetValue(id, out List<ServerDataBucket.OnBucketUpdatedDelegate?>? list))
        {
            list = new List<ServerDataBucket.OnBucketUpdatedDelegate?>(8);
            m_updatedCallbacks[id] = list;
        }
        return list;
    }

    /// <summary>
    /// A bucket created here has no data yet, so GetBucket keeps returning null for it until a set
    /// or update arrives.
    /// </summary>
    public ServerDataBucket GetOrCreateBucket(string id)
    {
        if (!m_buckets.TryGetValue(id, out ServerDataBucket? bucket))
        {
            bucket = new ServerDataBucket(id, CallbacksFor(id));
            m_buckets[id] = bucket;
        }
        return bucket;
    }

    /// <summary>The bucket only when it is registered and holds data.</summary>
    public ServerDataBucket? GetBucket(string id, bool errorOnFailedToFind = true) =>
        m_buckets.TryGetValue(id, out ServerDataBucket? bucket) && bucket.HasData() ? bucket : null;

    /// <summary>
    /// Both ids then lead to one object, so data set or cleared through either shows under both.
    /// The bucket keeps the id and callback list it was created with: callbacks registered under
    /// referenceId are not called for it. A bucket formerly registered under referenceId drops out
    /// of the registry.
    /// </summary>
    public ServerDataBucket CreateDuplicateReferenceToBucket(string referenceId, string targetId)
    {
        ServerDataBucket bucket = GetOrCreateBucket(targetId);
        m_buckets[referenceId] = bucket;
        return bucket;
    }

    public void RegisterBucketUpdatedCallback(string bucketId, ServerDataBucket.OnBucketUpdatedDelegate callback)
    {
        List<ServerDataBucket.OnBucketUpdatedDelegate?> list = CallbacksFor(bucketId);
        // Removing first means a callback registered twice is still called once per change; it
        // moves to the end of the order.
        list.Remove(callback);
        list.Add(callback);
    }

    public void UnregisterBucketUpdatedCallback(string bucketId, ServerDataBucket.OnBucketUpdatedDelegate callback)
    {
        if (m_updatedCallbacks.TryGetValue(bucketId, out List<ServerDataBucket.OnBucketUpdatedDelegate?>? list))
        {
            list.Remove(callback);
        }
    }

    /// <summary>
    /// Forgets the bucket objects without announcing anything. Callback lists stay, so a bucket
    /// created later under the same id reaches the same listeners.
    /// </summary>
    public void ClearAll() => m_buckets.Clear();

    public void SetDataBucket(string? json, TransactionLogic? transaction)
    {
        if (!ReadBucketCommand(json, out string id, out Dictionary<string, object?> data, out Dictionary<string, object?> command))
        {
            return;
        }
        // Checked before the bucket is created, so a refused command leaves no trace. A tout that
        // is present but null passes and reads as 0.
        if (!command.TryGetValue("tout", out object? tout))
        {
            Assert.LogError("Bucket data needs a tout field - " + json);
            return;
        }
        GetOrCreateBucket(id).SetData(ToTime(tout), data);
    }

    public void UpdateDataBucket(string? json, TransactionLogic? transaction)
    {
        if (!ReadBucketCommand(json, out string id, out Dictionary<string, object?> data, out Dictionary<string, object?> command))
        {
            return;
        }
        ServerDataBucket bucket = GetOrCreateBucket(id);
        if (command.TryGetValue("tout", out object? tout))
        {
            // The expiry goes first because UpdateData announces the change, and listeners should
            // already see the new time.
            bucket.SetTimout(ToTime(tout));
        }
        bucket.UpdateData(data);
    }

    public void ClearDataBucket(string? json, TransactionLogic? transaction)
    {
        Dictionary<string, object?>? command = Json.Deserialize(json) as Dictionary<string, object?>;
        if (!TryId(command, out string id))
        {
            Assert.LogError("ClearDataBucket needs an id field - " + json);
            return;
        }
        if (m_buckets.TryGetValue(id, out ServerDataBucket? bucket))
        {
            // Only the data goes; the object stays registered, so references held elsewhere see
            // later updates. Nothing is announced.
            bucket.Clear();
        }
    }

    public void ClearAllDataBuckets(string? json, TransactionLogic? transaction) => ClearAll();

    public void SetDataBucketTimout(string? json, TransactionLogic? transaction)
    {
        Dictionary<string, object?>? command = Json.Deserialize(json) as Dictionary<string, object?>;
        if (!TryId(command, out string id))
        {
            Assert.LogWarning("SetDataBucketTimout needs an id field - " + json);
            return;
        }
        if (!m_buckets.TryGetValue(id, out ServerDataBucket? bucket))
        {
            Assert.LogWarning("SetDataBucketTimout couldn't find bucket - " + id);
            return;
        }
        // Without a tout field the expiry stays as it was. The command cannot be null here, since
        // TryId has accepted it.
        bucket.SetTimout(command!.TryGetValue("tout", out object? tout) ? ToTime(tout) : bucket.GetExpireTime());
    }

    private static bool ReadBucketCommand(string? json, out string id, out Dictionary<string, object?> data, out Dictionary<string, object?> command)
    {
        data = null!;
        // A payload that is not a JSON object becomes an empty dictionary, so it fails the id
        // check below and is logged there. On a false return, data may be null.
        command = Json.Deserialize(json) as Dictionary<string, object?> ?? new Dictionary<string, object?>();
        if (!TryId(command, out id))
        {
            Assert.LogError("Bucket data needs an id field - " + json);
            return false;
        }
        if (!command.TryGetValue("data", out object? value) || value is not Dictionary<string, object?> dict)
        {
            Assert.LogError("Bucket data needs an data field - " + json);
            return false;
        }
        data = dict;
        return true;
    }

    private static bool TryId(Dictionary<string, object?>? command, out string id)
    {
        id = "";
        // Only non-empty text counts as an id; a number such as 5 is refused.
        if (command != null && command.TryGetValue("id", out object? value) && value is string text && text.Length > 0)
        {
            id = text;
            return true;
        }
        return false;
    }

    /// <summary>An absolute server time; null reads as 0 (already expired).</summary>
    private static double ToTime(object? value) => value == null ? 0 : Convert.ToDouble(value, CultureInfo.InvariantCulture);
}
