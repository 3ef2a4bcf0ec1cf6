using Kerbside.LocalServer.Api.Handlers;

namespace Kerbside.LocalServer.Api;

/// <summary>The transactions this server answers, by handler id (exact, case-sensitive).</summary>
internal static class ApiHandlers
{
    public static IReadOnlyDictionary<string, IApiHandler> All()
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
            new TestHandler(),
            new BuyVehicleUpgradeHandler(),
            new CustomiseVehicleHandler(),
            new BuyResourceHandler(),
            new PlayerLevelUpHandler(),
            new CompleteTutorialLessonHandler(),
            new SetPlayerNameHandler(),
            new CollectSeasonTaskHandler(),
            new CollectSeasonPathRewardHandler(),
            new UpdateSeasonTasksHandler(),
            new BulkUpdatePassTaskProgressHandler(),
            new FindSocketServerHandler(),
            new CompleteActivityLevelHandler(),
            new CompleteDragRaceHandler(),
            new RecordLadderReplayHandler(),
            new CompleteRaceMeetHandler(),
        ];
        return handlers.ToDictionary(h => h.Id, StringComparer.Ordinal);
    }
}
