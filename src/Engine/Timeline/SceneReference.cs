namespace Kerbside.Engine.Timeline;

/// <summary>
/// A reference from a timeline to an object of the scene that plays it. Timelines are content
/// shared by many scenes, so they hold a key; each director maps keys to its own objects.
/// </summary>
public readonly record struct SceneReference<T>(string Key) where T : class
{
    public bool IsEmpty => string.IsNullOrEmpty(Key);

    /// <summary>The object the resolver holds under the key when it is a <typeparamref name="T"/>; else null.</summary>
    public T? Resolve(IReferenceResolver? resolver) =>
        IsEmpty || resolver is null ? null : resolver.ResolveReference(Key) as T;
}
