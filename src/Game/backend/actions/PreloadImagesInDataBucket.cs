using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Asks for the named images a bucket value lists (one name or a list of names) and finishes at once.</summary>
public class PreloadImagesInDataBucket : StateMachineAction
{
    public Parameter<string> m_bucketId = new(string.Empty);
    public Parameter<string> m_variableName = new(string.Empty);

    protected override void OnEnter()
    {
        Finish();
        object? value = DataBucketActionUtils.GetBucket(m_bucketId.Value)?.GetObject(m_variableName.Value);
        TextureManager? textures = TextureManager.Instance;
        if (textures is null) return;
        switch (value)
        {
            case string name when name.Length > 0:
                textures.Load(name, null);
                break;
            case List<object?> names:
                foreach (object? element in names)
                {
                    if (element is string each && each.Length > 0) textures.Load(each, null);
                }
                break;
        }
    }
}
