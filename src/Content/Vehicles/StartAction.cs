using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>Runs a scene builder's last steps once every object it made has been created (managers have taken their places).</summary>
public sealed class StartAction : Component
{
    public Action? Action { get; set; }

    protected override void OnStart()
    {
        var action = Action;
        Action = null;
        action?.Invoke();
    }
}
