using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>What the data-bucket actions share: the bucket lookup, staleness and the bucket request of the two server actions.</summary>
public static class DataBucketActionUtils
{
    /// <summary>The bucket when it is registered and holds data, else null.</summary>
    public static ServerDataBucket? GetBucket(string id) => ServerDataBucketController.Instance?.GetBucket(id, false);

    /// <summary>No such bucket, or its data is missing or expired.</summary>
    public static bool IsStale(string id) => GetBucket(id) is not { } bucket || !bucket.IsDataValid();

    public static bool AnyStale(List<string> ids)
    {
        foreach (string id in ids)
        {
            if (IsStale(id)) return true;
        }
        return false;
    }

    /// <summary>"buckets": each listed id whose bucket exists, with its expiry time; ids without a bucket are left out.</summary>
    public static void FillRequest(List<string> ids, Dictionary<string, object?> bucketSendData, Dictionary<string, object?> parentSendData)
    {
        bucketSendData.Clear();
        foreach (string id in ids)
        {
            if (GetBucket(id) is { } bucket) bucketSendData[id] = bucket.GetExpireTime();
        }
        parentSendData.Clear();
        parentSendData["buckets"] = bucketSendData;
    }

    /// <summary>"owner state" for diagnostic lines.</summary>
    public static string Where(StateMachineAction action) => (action.Owner?.Name ?? "(no owner)") + " " + action.State.Name;
}
