using System.Diagnostics;
using Kerbside.Engine;
using KV;

namespace Kerbside.TestSupport.Game.Opening;

/// <summary>
/// Plays a new player's opening with an <see cref="OpeningPlayer"/>, one frame at a time, through the tutorial's steps
/// in turn, until the player is online in the world room: each step must come within its game-time budget, or the
/// run stops and says which step it stalled on. Meanwhile it watches the screens the player must answer (the name
/// prompt, the mail, the tutorial's message and overlay) and notes their order and any moment two showed at once.
/// </summary>
public sealed class OpeningRun(OpeningPlayer player, Action frame)
{
    private readonly List<string> m_shown = [];
    private readonly List<string> m_together = [];
    private string m_lastShown = "";

    /// <summary>The steps of the opening as the season table's tutorial holds them, each with its game-time budget.</summary>
    public static IReadOnlyList<(string Step, Func<bool> Done, float GameSeconds)> Steps { get; } =
    [
        ("the name is set", () => PlayerData.Instance?.HasSetPlayerName() == true, 90f),
        ("\"Choose your driver\" is collected", () => Level() > 0 || Season()?.GetTask("tut_set_name")?.IsCollected == true, 30f),
        ("\"Drive a mile\" is collected and the tutorial moves on", () => Level() >= 1, 400f),
        ("the garage is reached and collected", () => Level() >= 2, 400f),
        ("the car is delivered at the docks and collected", () => Level() >= 3 && Season()?.IsInTutorial() == false, 600f),
        ("the socket is authenticated", () => ClientSocketController.Instance?.IsAuthenticated == true, 60f),
        ("the city chat's world room is joined", () => LumoChatController.Instance?.WorldChatRoom?.State == ChatRoom.eState.JOINED, 60f),
    ];

    /// <summary>The screens to answer, in the order they came (each once per showing).</summary>
    public IReadOnlyList<string> ScreensShown => m_shown;

    /// <summary>Every moment two or more of them showed at once.</summary>
    public IReadOnlyList<string> ShownTogether => m_together;

    /// <summary>Called with each step as it is reached, and the game and wall time it took.</summary>
    public Action<string>? StepReached { get; set; }

    private static SeasonData? Season() => PlayerData.GetSeasonData();

    private static int Level() => Season()?.TutorialTasks.Level ?? -1;

    /// <summary>Plays every step; null when the player got online, else the report of the step it stalled on.</summary>
    public string? Play(double wallSecondsPerStep = 120)
    {
        foreach (var (step, done, seconds) in Steps)
        {
            double start = Time.RealTimeSinceStartup;
            var watch = Stopwatch.StartNew();
            double wallLimit = MachineLoad.Seconds(wallSecondsPerStep);
            while (!done())
            {
                if (Time.RealTimeSinceStartup - start > seconds || watch.Elapsed.TotalSeconds > wallLimit)
                {
                    return Report(step);
                }
                player.Act();
                frame();
                Watch();
            }
            StepReached?.Invoke($"{step}: after {Time.RealTimeSinceStartup - start:0.0} s of game time ({watch.Elapsed.TotalSeconds:0.0} s)");
        }
        return null;
    }

    /// <summary>
    /// Plays (the player acting before every frame) until the condition holds; false when it does not within the game
    /// time (but never before a few seconds of the wall clock, which an answer from the server may need while game time
    /// runs ahead of it) or the wall-clock limit (both stretched on a busy machine).
    /// </summary>
    public bool PlayUntil(Func<bool> done, double gameSeconds = 60, double wallSeconds = 120)
    {
        double start = Time.RealTimeSinceStartup;
        var watch = Stopwatch.StartNew();
        double wallLimit = MachineLoad.Seconds(wallSeconds), wallLeast = MachineLoad.Seconds(5);
        while (!done())
        {
            if ((Time.RealTimeSinceStartup - start > gameSeconds && watch.Elapsed.TotalSeconds > wallLeast) || watch.Elapsed.TotalSeconds > wallLimit)
            {
                return false;
            }
            player.Act();
            frame();
            Watch();
        }
        return true;
    }

    /// <summary>What the player did last, for a failure's message.</summary>
    public string LastActions(int count = 25) => "the player was " + player.Doing + "; last actions:\n" + string.Join("\n", player.Log.TakeLast(count));

    /// <summary>
    /// Plays on until nothing asks for the player (no screen to answer, no lesson running) for two seconds of game
    /// time: what follows the opening (the lesson on choosing a task, the tutorial's last message) is answered too.
    /// </summary>
    public string Busy => $"screens [{string.Join(" + ", ScreensToAnswer())}], lesson {(TutorialManager.Instance is { IsActive: true } t ? t.m_currentLesson.ToString() : "none")}, " +
        $"top screen {FEScreenManager.Instance?.GetCurrentScreen()?.Name}, moving {FEScreenManager.Instance?.IsTransitioning()}, the player {player.Doing}";

    public bool Settle(double gameSeconds = 120)
    {
        double start = Time.RealTimeSinceStartup, quietSince = start;
        while (Time.RealTimeSinceStartup - start < gameSeconds)
        {
            if (ScreensToAnswer().Count > 0 || TutorialManager.Instance?.IsActive == true || FEScreenManager.Instance?.IsTransitioning() != false)
            {
                quietSince = Time.RealTimeSinceStartup;
            }
            else if (Time.RealTimeSinceStartup - quietSince > 2)
            {
                return true;
            }
            player.Act();
            frame();
            Watch();
        }
        return false;
    }

    /// <summary>The screens the player must answer that show now.</summary>
    public static List<string> ScreensToAnswer()
    {
        var shown = new List<string>();
        if (OpeningPlayer.Shown(OpeningPlayer.NameScreen) != null)
        {
            shown.Add("the name prompt");
        }
        if (OpeningPlayer.Shown(OpeningPlayer.MailScreen) != null)
        {
            shown.Add("the mail");
        }
        if (OpeningPlayer.Shown(TutorialScreen.k_screenName)?.GetComponent<TutorialScreen>() is { m_active: true })
        {
            shown.Add("the tutorial's overlay");
        }
        if (SeasonPathHUDWidget.Instance is { m_state: SeasonPathHUDWidget.eState.Dialog } hud)
        {
            shown.Add("the tutorial's message " + hud.m_dd?.GetString("dialog", ""));
        }
        return shown;
    }

    private void Watch()
    {
        List<string> shown = ScreensToAnswer();
        string now = string.Join(" + ", shown);
        if (now == m_lastShown)
        {
            return;
        }
        m_lastShown = now;
        if (shown.Count > 1)
        {
            m_together.Add(now);
        }
        foreach (string screen in shown)
        {
            if (m_shown.Count == 0 || m_shown[^1] != screen)
            {
                m_shown.Add(screen);
            }
        }
    }

    private string Report(string step)
    {
        SeasonData? season = Season();
        string tasks = season == null ? "no season" : string.Join(", ", season.TutorialTasks.Tasks.Select(t =>
            t.DefId + (t.IsCollected ? " collected" : t.IsComplete() ? " complete" : "")));
        SeasonPathHUDWidget? hud = SeasonPathHUDWidget.Instance;
        return $"the opening stalled at: {step} (the player was {player.Doing}; tutorial level {Level()}, tasks {tasks}; " +
            $"the HUD's slots {string.Join(", ", hud?.m_currentTasks ?? [])} in state {hud?.m_state}; screens {string.Join(" + ", ScreensToAnswer())})\n" +
            "the player's last actions:\n" + string.Join("\n", player.Log.TakeLast(25));
    }
}
