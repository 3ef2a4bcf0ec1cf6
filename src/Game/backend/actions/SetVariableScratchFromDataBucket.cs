using Kerbside.Engine;

namespace KV;

/// <summary>
/// Copies a bucket's values (or those of an object nested in it) into the scratch table when its
/// screen starts its transition in or gains focus, and again whenever that bucket changes.
/// </summary>
public class SetVariableScratchFromDataBucket : Component
{
    public string m_bucketId = string.Empty;

    /// <summary>When set, the bucket id is <see cref="m_bucketId"/> followed by the text of this scratch variable.</summary>
    public string m_appendScratchVariableId = string.Empty;

    /// <summary>Keys leading from the bucket's data down to a nested object.</summary>
    public List<string> m_path = new();

    /// <summary>The keys to copy; empty means every key.</summary>
    public List<string> m_variableIds = new();

    /// <summary>Copy when enabled instead of when the screen starts its transition in.</summary>
    public bool m_updateOnEnable;

    private string BucketId()
    {
        if (string.IsNullOrEmpty(m_appendScratchVariableId)) return m_bucketId;
        VariableScratch? scratch = VariableScratch.Instance;
        if (scratch is null || !scratch.ContainsKey(m_appendScratchVariableId)) return string.Empty;
        return m_bucketId + FsmVariableUtils.TextOf(scratch.GetVariable(m_appendScratchVariableId, false));
    }

    public void UpdateScratch()
    {
        string id = BucketId();
        if (id.Length == 0 || DataBucketActionUtils.GetBucket(id)?.GetData() is not { } data) return;
        Dictionary<string, object?> level = data;
        foreach (string key in m_path)
        {
            if (!level.TryGetValue(key, out object? next) || next is not Dictionary<string, object?> inner)
            {
                Assert.LogError("Path in Bucket not found. bucket=" + id + " path=" + key, SceneObject);
                return;
            }
            level = inner;
        }
        VariableScratch? scratch = VariableScratch.Instance;
        if (scratch is null) return;
        foreach (KeyValuePair<string, object?> entry in level)
        {
            if (m_variableIds.Count == 0 || m_variableIds.Contains(entry.Key)) scratch.SetVariable(entry.Key, entry.Value);
        }
    }

    public void OnTransitionInStarted()
    {
        if (!m_updateOnEnable) UpdateScratch();
    }

    public void OnFocus() => UpdateScratch();

    protected override void OnEnabled()
    {
        if (m_updateOnEnable && ServerDataBucketController.Instance is not null) UpdateScratch();
        SigslotController.RegisterSlot(this, ServerDataBucketController.k_updatedSignal);
    }

    protected override void OnDisabled() => SigslotController.UnRegisterSlot(this, ServerDataBucketController.k_updatedSignal);

    public void OnBucketUpdated(ServerDataBucket bucket)
    {
        string id = BucketId();
        if (id.Length > 0 && bucket.GetId() == id) UpdateScratch();
    }
}
