using System.Reflection;
using Kerbside.Content.Boot;
using Kerbside.Engine;
using Kerbside.Game.Tests.Game;
using Kerbside.Game.Tests.Ui;
using KV;

namespace Kerbside.Game.Tests.Screens;

/// <summary>
/// A profile with the screen manager's stacks ("game", "overlay", "loading"), the game's flows and the three
/// shared dialogs on screens of their own names, with the server controller reporting a connection.
/// </summary>
internal sealed class ScreensScene : IDisposable
{
    public readonly ProfileScene Profile = new();
    public readonly ScreenRig Rig;
    public readonly FEFlowController Flow;
    public readonly ConfirmationDialog Confirmation;
    public readonly CannotAffordDialog CannotAfford;
    public readonly BusyTransactionDialog Busy;

    public ScreensScene(bool connected = true)
    {
        Rig = ScreenRig.Build(["game", GameManager.k_overlayStack, GameManager.k_loadingStack]);
        Confirmation = AddScreen<ConfirmationDialog>(nameof(ConfirmationDialog));
        CannotAfford = AddScreen<CannotAffordDialog>(nameof(CannotAffordDialog));
        Busy = AddScreen<BusyTransactionDialog>(nameof(BusyTransactionDialog));
        Flow = GameFlows.Build();
        // Built outside a scene load, the machines parented under the inactive controller object stay paused
        // when it activates; a second activation resumes them as a scene load would.
        Flow.SceneObject.SetActive(false);
        Flow.SceneObject.SetActive(true);
        if (connected) SetConnectivity(ServerController.eConnectivityState.CONNECTED);
        Step(2);
    }

    public T AddScreen<T>(string name) where T : Component, new()
    {
        FEScreen screen = Rig.AddScreen(name, [name + "Layer"]);
        screen.SceneObject.AddComponent<UIDataDictionary>();
        return screen.SceneObject.AddComponent<T>();
    }

    public UIDataDictionary Dictionary(Component screen) => screen.GetComponent<UIDataDictionary>()!;

    public void SetConnectivity(ServerController.eConnectivityState state) =>
        typeof(ServerController).GetMethod("SetState", BindingFlags.NonPublic | BindingFlags.Instance)!
            .Invoke(Profile.Backend.Controller, [state, null]);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Profile.Backend.Host.Step();
    }

    public bool Pump(Func<bool> condition, double seconds = 10) => Profile.Backend.Pump(condition, seconds);

    public string[] Stack(string stack) => Rig.Manager.GetScreenStack(stack)!.Select(s => s.Name).ToArray();

    public void SetBalances(int gems, int cash)
    {
        Profile.Resources._SetResource(eResourceType.gems, gems, false);
        Profile.Resources._SetResource(eResourceType.cash, cash, false);
    }

    public static ResourceCollection Cost(params (eResourceType Type, int Amount)[] items)
    {
        var cost = new ResourceCollection();
        foreach ((eResourceType type, int amount) in items) cost.SetResource(type, amount);
        return cost;
    }

    public void Dispose() => Profile.Dispose();
}
