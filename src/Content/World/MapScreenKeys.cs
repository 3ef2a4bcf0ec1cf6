using Kerbside.Content.Boot;
using Kerbside.Engine;
using KV;

namespace Kerbside.Content.World;

/// <summary>Leaves the full map on the back key (Escape) and on M, the key that opened it.</summary>
public sealed class MapScreenKeys : Component
{
    public void OnBackButton() => Back();

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.M) && !Vehicles.KeyboardCarButtons.IsTyping && FEScreenManager.Instance?.IsScreenOnStack(NavigationHud.MapScreenName, false) == true) Back();
    }

    private static void Back() => FEFlowController.Instance?.SendFlowEvent(GameFlows.Back, null);
}
