using System.Collections;
using DovikTasks;
using Kerbside.Engine;
using KV;
using Task = DovikTasks.Task;

/// <summary>
/// The season widget of the world HUD: progress along the pass path (tokens towards the next step, or a reward
/// waiting), a few task slots showing the selected task, the tutorial task or short pop-ups of tasks that just
/// moved on, and the tutorial dialogs between tutorial steps. It collects finished tasks itself and counts the
/// tokens they pay into the display. Each slot is driven by at most one recorded routine, and clearing the slots
/// stops them, so a task is never collected twice.
/// </summary>
public partial class SeasonPathHUDWidget : SingletonBehaviour<SeasonPathHUDWidget>
{
    public const float k_collectedShowSeconds = 4f;
    public const float k_tutorialCollectedShowSeconds = 0f;
    public const float k_popupSeconds = 3f;
    public const float k_tokenAnimationSeconds = 2f;
    public const string k_tutorialOverlay = "TutorialOverlay";
    public const string k_onSeasonPass = "ON_SEASON_PASS";
    public const string k_dismissedDialogKey = "tutorial_dialog_dismissed";

    public eState m_state = eState.Full;
    public List<UIDataDictionary> m_taskWidgets = new();
    public int m_taskCount;
    public List<string> m_currentTasks = new();
    public List<RoutineHandle?> m_taskRoutines = new();
    public UIDataDictionary? m_dd;
    public int m_tokens;
    public int m_lastTutorialDialog = -1;
    private bool m_storedDialogRead;
    public int m_tutorialTaskCount;
    public bool m_hasActivityRewards;
    private SeasonData? m_subscribedTo;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_dd ??= GetComponent<UIDataDictionary>();
        // A copy made from a template must not share its lists with the original.
        m_taskWidgets = new List<UIDataDictionary>(m_taskWidgets);
        SetUpSlots();
    }

    /// <summary>One free entry per slot; again when the slots were handed over after creation.</summary>
    private void SetUpSlots()
    {
        m_taskCount = m_taskWidgets.Count;
        m_currentTasks = Enumerable.Repeat(string.Empty, m_taskCount).ToList();
        m_taskRoutines = Enumerable.Repeat<RoutineHandle?>(null, m_taskCount).ToList();
    }

    protected override void OnEnabled()
    {
        if (m_currentTasks.Count != m_taskWidgets.Count)
        {
            SetUpSlots();
        }
        SeasonData? season = PlayerData.GetSeasonData();
        if (PlayerData.Instance == null || season == null)
        {
            return;
        }
        season.m_seasonUpdatedEvent += Refresh;
        m_subscribedTo = season;
        m_tokens = season.GetTokens();
        UpdatePathUi();
        ClearSlots();
        m_state = eState.Full;
        for (int k = 0; k < m_taskCount; k++)
        {
            PullTaskToWidget(k);
        }
        WriteState();
    }

    protected override void OnDisabled()
    {
        if (m_subscribedTo != null)
        {
            m_subscribedTo.m_seasonUpdatedEvent -= Refresh;
            m_subscribedTo = null;
        }
    }

    public void Refresh() => UpdatePathUi();

    /// <summary>
    /// A tutorial dialog is waiting: the last one dismissed is below the tutorial list's level. The player's dismissals
    /// of earlier sessions count too (asked once, the first time one seems to wait).
    /// </summary>
    public bool HasDialogPending
    {
        get
        {
            int level = PlayerData.GetSeasonData()?.TutorialTasks.Level ?? 0;
            if (m_lastTutorialDialog >= level)
            {
                return false;
            }
            if (!m_storedDialogRead && HasPlayerId())
            {
                m_storedDialogRead = true;
                m_lastTutorialDialog = Math.Max(m_lastTutorialDialog, StoredDismissedDialog(level));
            }
            return m_lastTutorialDialog < level;
        }
    }

    private static bool HasPlayerId() => ServerController.Instance?.GetPlayerId() >= 0;

    /// <summary>
    /// The tutorial level whose dialog this player dismissed in an earlier session, -1 when none. A level above the
    /// tutorial list's own is stale (kept from another season's tutorial, or damaged): it is logged and stands for none.
    /// </summary>
    private static int StoredDismissedDialog(int level)
    {
        int stored = PerPlayerPrefs.GetInt(k_dismissedDialogKey, -1);
        if (stored > level)
        {
            Debug.LogWarning($"SeasonPathHUDWidget: the dismissed tutorial dialog {stored} is past the tutorial's level {level}; its dialogs show again");
            return -1;
        }
        return stored;
    }

    public void OnTasksClicked()
    {
        SeasonPassScreen.g_showTaskView = true;
        FEFlowController.Instance?.SendFlowEvent(k_onSeasonPass, string.Empty);
    }

    public void OnCollectClicked() => FEFlowController.Instance?.SendFlowEvent(k_onSeasonPass, string.Empty);

    public void OnDialogClicked()
    {
        int level = PlayerData.GetSeasonData()?.TutorialTasks.Level ?? 0;
        m_lastTutorialDialog = level;
        // Kept for the player: a dialog read once does not come back at the next login (the last one, once the tutorial
        // is over, would otherwise greet every session).
        if (HasPlayerId())
        {
            PerPlayerPrefs.SetInt(k_dismissedDialogKey, level);
            PerPlayerPrefs.Save();
        }
        ChangeState(eState.Full);
        GameplayTracker.LogWithPlayerPos("tutorial_dialog_dismissed", new Dictionary<string, object?> { ["dialog_id"] = level });
    }

    // ---------------------------------------------------------------- the path

    /// <summary>Writes the progress towards the first step whose rewards are not both claimed.</summary>
    public void UpdatePathUi()
    {
        SeasonData? season = PlayerData.GetSeasonData();
        if (season == null)
        {
            return;
        }
        List<SeasonParams.PathTarget> path = season.GetCurrentPath();
        int prev = 0;
        for (int i = 0; i < path.Count; i++)
        {
            int target = path[i].m_tokens;
            if (m_tokens < target)
            {
                WritePath((float)(m_tokens - prev) / (target - prev), i + 1, "active", target - prev, m_tokens - prev);
                return;
            }
            if (!(season.IsPathRewardCollected(i, false) && season.IsPathRewardCollected(i, true)))
            {
                WritePath(1f, i + 1, "collect", target - prev, m_tokens - prev);
                return;
            }
            prev = target;
        }
        // Kept as the path has always shown it: a complete path's target is minus the last step's.
        WritePath(1f, "", "complete", 0 - prev, m_tokens - prev);
    }

    private void WritePath(float normalised, object nextLevel, string state, int targetTokens, int tokens)
    {
        Set("normalised_tokens", normalised);
        Set("next_level", nextLevel);
        Set("path_state", state);
        Set("target_tokens", targetTokens);
        Set("tokens", tokens);
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        if (m_state == eState.Dialog)
        {
            return;
        }
        SeasonData? season = PlayerData.GetSeasonData();
        NetPlayer? local = WorldNetController.Instance?.LocalPlayer;
        if (local != null && local.GameState != NetPlayer.eGameState.OPEN_WORLD)
        {
            ChangeState(m_hasActivityRewards ? eState.PathOnly : eState.Off);
        }
        else
        {
            ChangeState(eState.Full);
            m_hasActivityRewards = false;
        }
        if (season == null)
        {
            return;
        }
        if (m_state == eState.Full && !season.IsInTutorial() && m_tutorialTaskCount == 0)
        {
            TutorialManager? tutorial = TutorialManager.Instance;
            bool tutorialActive = tutorial != null && tutorial.IsActive;
            if (!tutorialActive && tutorial != null && !TutorialManager.IsAScreenInTheWay()
                && PlayerData.Instance?.m_tutorial.IsLessonDone(PlayerTutorial.eLesson.SelectTask) == false
                && season.GetSelectableTask() != null)
            {
                tutorial.StartLesson(PlayerTutorial.eLesson.SelectTask, true);
                tutorialActive = tutorial.IsActive;
            }
            if (!tutorialActive)
            {
                for (int k = 0; k < m_taskCount; k++)
                {
                    if (m_currentTasks[k].Length != 0)
                    {
                        continue;
                    }
                    Task? next = season.GetNextImprovedTask();
                    if (next == null || m_currentTasks.Contains(next.DefId))
                    {
                        break;
                    }
                    season.AcknowledgeTaskProgress(next);
                    StartSlotRoutine(k, ShowTemporaryTask(k, next));
                }
            }
        }
        if (season.PopTokenReward(out _, out int tokens))
        {
            m_hasActivityRewards = true;
            StartRoutine(AddTokens(tokens));
        }
    }

    public void ChangeState(eState state)
    {
        if (state == m_state)
        {
            return;
        }
        if (m_state == eState.Full)
        {
            m_tutorialTaskCount = 0;
            for (int k = 0; k < m_taskCount; k++)
            {
                FreeSlot(k);
                StopSlotRoutine(k);
                SetSlot(k, "state", "off");
            }
        }
        if (state == eState.Full)
        {
            ClearSlots();
            for (int k = 0; k < m_taskCount; k++)
            {
                PullTaskToWidget(k);
            }
        }
        m_state = state;
        WriteState();
    }

    private void ClearSlots()
    {
        for (int k = 0; k < m_taskCount; k++)
        {
            FreeSlot(k);
            StopSlotRoutine(k);
        }
        m_tutorialTaskCount = 0;
    }

    /// <summary>
    /// Starts and records the routine that drives slot k. One that ends at once has already handed its slot on (and
    /// recorded whatever it started there), so only a routine still running is recorded.
    /// </summary>
    private void StartSlotRoutine(int k, IEnumerator body)
    {
        RoutineHandle handle = StartRoutine(body);
        if (!handle.IsDone)
        {
            m_taskRoutines[k] = handle;
        }
    }

    private void StopSlotRoutine(int k)
    {
        if (m_taskRoutines[k] is { } routine)
        {
            StopRoutine(routine);
        }
        m_taskRoutines[k] = null;
    }

    private void FreeSlot(int k) => m_currentTasks[k] = string.Empty;

    // ---------------------------------------------------------------- filling the slots

    public void PullTaskToWidget(int k)
    {
        SeasonData? season = PlayerData.GetSeasonData();
        if (season == null)
        {
            return;
        }
        if (season.IsInTutorial())
        {
            // The level's tasks that are already collected stay in the list until the whole level is: they are
            // passed over, or the slot would show a collected task again and again and never reach the next one.
            Task? first = k == 0 ? season.TutorialTasks.Tasks.FirstOrDefault(task => !task.IsCollected && !m_currentTasks.Contains(task.DefId)) : null;
            if (first != null)
            {
                StartSlotRoutine(k, ShowTask(k, first));
                return;
            }
            SlotOff(k);
            return;
        }
        string? selected = season.SelectedTask;
        Task? chosen = string.IsNullOrEmpty(selected) || m_currentTasks.Contains(selected) ? null : season.GetTask(selected);
        if (chosen != null && !chosen.IsCollected)
        {
            StartSlotRoutine(k, ShowTask(k, chosen));
            return;
        }
        // A task another slot already shows is not popped up beside it (the frame step skips it the same way).
        Task? improved = season.GetNextImprovedTask();
        if (improved != null && !m_currentTasks.Contains(improved.DefId))
        {
            season.AcknowledgeTaskProgress(improved);
            StartSlotRoutine(k, ShowTemporaryTask(k, improved));
            return;
        }
        SlotOff(k);
    }

    private void SlotOff(int k)
    {
        SetSlot(k, "state", "off");
        Set("show_select_task", m_currentTasks.All(id => id.Length == 0));
    }

    private void Occupy(int k, Task task)
    {
        m_currentTasks[k] = task.DefId;
        Set("show_select_task", m_currentTasks.All(id => id.Length == 0));
        SetSlot(k, "state", "active");
        SetSlot(k, "list", task.List.ID);
        SetSlot(k, "type", task.Type);
        SetSlot(k, "reward", SeasonPassScreen.TaskTokens(task.DefId));
        WriteProgress(k, task);
    }

    private void WriteProgress(int k, Task task)
    {
        task.GetItemData(out string text, out string progress, out float percentage);
        SetSlot(k, "text", text);
        SetSlot(k, "progress", progress);
        SetSlot(k, "percentage", percentage);
    }

    private IEnumerator ShowTask(int k, Task task)
    {
        bool tutorialTask = task.List.ID == "tutorial";
        PlayerData? profile = PlayerData.Instance;
        if (tutorialTask && task.Type == eTaskTypes.vehicles_bought && profile?.m_tutorial.IsLessonDone(PlayerTutorial.eLesson.CollectPathReward) == false
            && TutorialManager.Instance is { } tutorial)
        {
            while (TutorialManager.IsAScreenInTheWay())
            {
                yield return null;
            }
            tutorial.StartLesson(PlayerTutorial.eLesson.CollectPathReward, true);
            while (TutorialManager.Instance?.IsActive == true)
            {
                yield return null;
            }
        }
        if (HasDialogPending)
        {
            // One screen at a time: the dialog waits for the overlay and for a screen the player must answer first.
            while (FEScreenManager.Instance?.IsScreenOnDirtyStack(k_tutorialOverlay) == true || TutorialManager.IsAScreenInTheWay())
            {
                yield return null;
            }
            // Straight into the dialog: this routine is the slot's own, so the slots are not cleared on the way.
            m_state = eState.Dialog;
            WriteState();
            Set("dialog", "TEXT_Tutorial_" + (PlayerData.GetSeasonData()?.TutorialTasks.Level ?? 0));
            SetSlot(k, "state", "off");
            yield break;
        }
        m_tutorialTaskCount++;
        Occupy(k, task);
        if (task.IsCollected)
        {
            SetSlot(k, "state", "complete");
            // At least one frame: a collected task still first in its list would otherwise refill its slot with
            // itself over and over within this frame, until the stack ran out.
            do
            {
                yield return null;
            }
            while (ServerTransactionController.Instance?.IsBusy(false) == true);
            EndSlot(k);
            yield break;
        }
        bool first = true;
        while (true)
        {
            if (task.CanCollect())
            {
                if (!first)
                {
                    WriteProgress(k, task);
                }
                yield return Collect(k, task, tutorialTask ? k_tutorialCollectedShowSeconds : k_collectedShowSeconds);
                EndSlot(k);
                yield break;
            }
            first = false;
            yield return null;
            WriteProgress(k, task);
        }
    }

    private void EndSlot(int k)
    {
        FreeSlot(k);
        m_tutorialTaskCount--;
        m_taskRoutines[k] = null;
        PullTaskToWidget(k);
    }

    private IEnumerator ShowTemporaryTask(int k, Task task)
    {
        Occupy(k, task);
        SeasonData? season = PlayerData.GetSeasonData();
        float timer = 0f;
        while (!task.IsComplete())
        {
            timer += Time.DeltaTime;
            if (season != null && season.IsTaskImproved(task))
            {
                timer = 0f;
                WriteProgress(k, task);
            }
            if (timer >= k_popupSeconds)
            {
                break;
            }
            yield return null;
        }
        if (task.CanCollect())
        {
            yield return Collect(k, task, k_collectedShowSeconds);
        }
        FreeSlot(k);
        SetSlot(k, "state", "off");
        m_taskRoutines[k] = null;
        PullTaskToWidget(k);
    }

    /// <summary>Collects the task, shows it complete, counts its tokens in, and waits for the server and the show time.</summary>
    private IEnumerator Collect(int k, Task task, float showSeconds)
    {
        SeasonData? season = PlayerData.GetSeasonData();
        // What the client counted (the miles, the place reached, the car delivered) goes up first: the server grants
        // only a task that it counts complete itself.
        season?.DoProgressUpdate();
        var collect = new CollectSeasonTaskLogic(task);
        collect.Submit(null);
        if (season != null)
        {
            if (season.SelectedTask == task.DefId)
            {
                season.SelectedTask = season.NextSelectedTask;
            }
            season.NextSelectedTask = null;
        }
        SetSlot(k, "state", "complete");
        float showUntil = Time.GameTime + showSeconds;
        yield return StartRoutine(AddTokens(SeasonPassScreen.TaskTokens(task.DefId)));
        while (!collect.IsFinished() || Time.GameTime < showUntil)
        {
            yield return null;
        }
    }

    /// <summary>Counts n tokens into the display over two seconds; all of them are in by the end.</summary>
    public IEnumerator AddTokens(int n)
    {
        float elapsed = 0f;
        int shown = 0;
        while (true)
        {
            elapsed += Time.DeltaTime;
            int count = (int)float.Lerp(0f, n, Math.Min(1f, elapsed / k_tokenAnimationSeconds));
            if (count > shown)
            {
                m_tokens += count - shown;
                shown = count;
                UpdatePathUi();
            }
            if (elapsed >= k_tokenAnimationSeconds)
            {
                yield break;
            }
            yield return null;
        }
    }

    private void WriteState() => Set("state", m_state);

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);

    private void SetSlot(int k, string name, object? value)
    {
        if (k < m_taskWidgets.Count && m_taskWidgets[k].IsAlive())
        {
            m_taskWidgets[k].SetVariable(name, value, true);
        }
    }
}
