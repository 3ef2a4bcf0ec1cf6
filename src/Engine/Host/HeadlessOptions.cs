namespace Kerbside.Engine;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The persistent folder; null makes a fresh temporary folder, deleted when the host is disposed.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The wall clock at start-up (UTC); it then advances with the real-time clock.</summary>
    public DateTime StartUtc { get; init; } = new(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds each stepped frame lasts.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}
