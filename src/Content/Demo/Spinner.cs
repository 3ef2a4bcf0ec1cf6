using Kerbside.Engine;

namespace Kerbside.Content.Demo;

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void OnFrame() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f, Space.World);
}
