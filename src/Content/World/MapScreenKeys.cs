using Kerbside.Content.Boot;
using Kerbside.Engine;
using KV;

namespace Kerbside.Content.World;

/// <summary>Leaves the full map on M, the key that opened it (the back key, Escape, is the screen's <see cref="SendFlowEventOnBackButton"/>).</summary>
public sealed class MapScreenKeys : Component
{
    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.M) && !Vehicles.KeyboardCarButtons.IsTyping && FEScreenManager.Instance?.IsScreenOnStack(NavigationHud.MapScreenName, false) == true) Back();
    }

    private static void Back() => FEFlowController.Instance?.SendFlowEvent(GameFlows.Back, null);
}
