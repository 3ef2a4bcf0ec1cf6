using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.World;

/// <summary>
/// The debug panel's "Garage" section while the world is loaded: opens the paint shop or the tuning screen where
/// the car stands, as the garage's doors do.
/// </summary>
public sealed class GarageDebugSection : Component
{
    public const string SectionName = "Garage";

    protected override void OnStart() => DebugPanel.Get()?.RegisterSection(SectionName, 5, Render);

    protected override void OnDestroyed() => DebugPanel.Get()?.UnregisterSection(SectionName);

    private static void Render()
    {
        DebugGui.BeginHorizontal();
        if (DebugGui.Button("Paint shop"))
        {
            FEFlowController.Instance?.SendFlowEvent(Boot.GameFlows.CustomiseVehicleEvent, string.Empty);
        }
        if (DebugGui.Button("Tuning"))
        {
            FEFlowController.Instance?.SendFlowEvent(Boot.GameFlows.UpgradeVehicleEvent, string.Empty);
        }
        DebugGui.EndHorizontal();
    }
}
