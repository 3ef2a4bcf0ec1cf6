namespace Kerbside.Engine;

/// <summary>A scene load or unload in progress; done on a later frame (or at once for LoadNow).</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    internal bool IsUnload { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the operation could not be carried out (unknown or not loaded scene); the reason was logged.</summary>
    public bool Failed { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The scene loaded or unloaded, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once when the operation is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(Scene? scene, bool failed)
    {
        Scene = scene;
        Failed = failed;
        IsDone = true;
        var handlers = Completed;
        if (handlers is null) return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
