using Kerbside.LocalServer.Api.Debug;
using Kerbside.LocalServer.Api.Handlers;

namespace Kerbside.LocalServer.Api;

/// <summary>The transactions this server answers, by handler id (exact, case-sensitive).</summary>
internal static class ApiHandlers
{
    /// <summary>
    /// With <paramref name="debugTransactions"/>, also the development transactions, which only a debug build
    /// holds (<see cref="DebugTransactions"/>): a release build leaves them out whatever the flag says.
    /// </summary>
    public static IReadOnlyDictionary<string, IApiHandler> All(bool debugTransactions)
    {
        IApiHandler[] handlers =
        [
            new LoginHandler(),
            new CreateAccountHandler(),
            new ResumeGameHandler(),
            new GetGameParamsHandler(),
            new RecordInstallReferrerHandler(),
            new GetDevicePerformanceHandler(),
            new FetchMailHandler(),
            new UpdateMailHandler(),
            new BuyVehicleUpgradeHandler(),
            new CustomiseVehicleHandler(),
            new BuyVehicleHandler(),
            new BuyResourceHandler(),
            new PlayerLevelUpHandler(),
            new CompleteTutorialLessonHandler(),
            new SetPlayerNameHandler(),
            new SetPlayerAvatarHandler(),
            new CollectSeasonTaskHandler(),
            new CollectSeasonPathRewardHandler(),
            new UpdateSeasonTasksHandler(),
            new BulkUpdatePassTaskProgressHandler(),
            new FindSocketServerHandler(),
            new CompleteActivityLevelHandler(),
            new CompleteDragRaceHandler(),
            new StartDragRaceHandler(),
            new RecordLadderReplayHandler(),
            new CompleteRaceMeetHandler(),
            new PollChatHistoryHandler(),
            new EmitChatMessageHandler(),
        ];
        return (debugTransactions ? handlers.Concat(DebugTransactions.Handlers()) : handlers).ToDictionary(h => h.Id, StringComparer.Ordinal);
    }
}
