namespace Kerbside.Engine.Timeline;

/// <summary>Turns the keys of scene references into the scene's objects (a director is one).</summary>
public interface IReferenceResolver
{
    object? ResolveReference(string key);
}
