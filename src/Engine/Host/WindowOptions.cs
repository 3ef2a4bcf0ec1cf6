namespace Kerbside.Engine;

/// <summary>Settings of a <see cref="WindowHost"/>.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Kerbside";

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop paces itself to (0: as fast as it can).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The persistent folder; null keeps the per-user default.</summary>
    public string? DataFolder { get; init; }
}
