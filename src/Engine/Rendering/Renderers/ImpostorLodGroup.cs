namespace Kerbside.Engine.Rendering;

/// <summary>
/// A level-of-detail group whose last level stands for a camera-facing picture of the object.
/// This engine draws that level with its own renderers: no pictures are made, so requests for a
/// new picture are only counted (the game declares picture impostors unsupported).
/// </summary>
public sealed class ImpostorLodGroup : LodGroup
{
    /// <summary>Shared switch of the impostor system's debug view.</summary>
    public static bool DebugMode { get; set; }

    /// <summary>How many times a new picture was asked for.</summary>
    public int PictureRequests { get; private set; }

    /// <summary>Sets the levels from a list and drops any cached picture.</summary>
    public void SetLevelsAndCache(IEnumerable<LodLevel> levels) => SetLevels(levels);

    /// <summary>Raised on every picture request, for whatever makes the pictures; what it throws reaches the requester.</summary>
    public event Action<ImpostorLodGroup>? PictureRequested;

    public void RequestPictureUpdate()
    {
        PictureRequests++;
        PictureRequested?.Invoke(this);
    }
}
