using Kerbside.Engine.Fsm;
using KV;

/// <summary>
/// The flow's world-loading action: entering its state starts the world load; once the load is over and
/// the world's managers exist it initialises them, creates the local player and its car, starts the
/// frame-rate sampling and finishes.
/// </summary>
public class LoadWorld : StateMachineAction
{
    protected override void OnEnter() => GameManager.Instance?.LoadWorld();

    protected override void OnUpdate()
    {
        GameManager? game = GameManager.Instance;
        if (game == null || game.IsLoading || game.IsRebooting)
        {
            return;
        }
        if (!IsWorldReady())
        {
            return;
        }
        MeetLocationManager.Instance!.Init();
        VehicleTradeMeetManager.Instance!.Init();
        TimeTrialManager.Instance!.Init();
        RaceRouteManager.Instance?.Init();
        PointActivityManager.Instance?.Init();
        WorldNetController.Instance!.InitPlayer();
        FramerateTracker.Instance?.Begin();
        Finish();
    }

    /// <summary>The managers the world load waits for, tested in order.</summary>
    public static bool IsWorldReady()
    {
        if (WorldNetController.Instance == null || NetVehicleManager.Instance == null)
        {
            return false;
        }
        ClientSocketController? socket = ClientSocketController.Instance;
        if (socket == null || (socket.IsMaintainConnection && socket.State != ClientSocketController.eState.CONNECTED))
        {
            return false;
        }
        return TimeTrialManager.Instance != null && VehicleTradeMeetManager.Instance != null && MeetLocationManager.Instance != null;
    }
}
