/*
 * Fills a UIDataDictionary with the variables of two views, tasks and path. OnTransitionInStarted
 * picks the view, draws it and subscribes to the season's update event; OnSeasonUpdated then
 * redraws the view m_taskView names, until the transition out or destruction unsubscribes. Clicks
 * come back as item dictionaries, whose ids or level are checked against the current season data
 * before anything changes. Without season data the refresh methods return early and leave their
 * variables as they were.
 */
using System.Collections;
using DovikTasks;
using Kerbside.Engine;
using KV;
using Task = DovikTasks.Task;

/// <summary>
/// The season pass: the task view lists the open tasks of the four season lists and lets the player choose
/// the one to follow; the path view lists the pass path's steps with their standard and premium rewards and
/// claims the ones the token balance has unlocked. Everything is read from the player's season data, and the
/// view shown is redrawn whenever that data changes while the screen is in.
/// </summary>
public class SeasonPassScreen : Component
{
    public const string k_screenName = "SeasonPassScreen";
    /// <summary>
    /// Length of the token bar once the last step is reached, when no further step can supply a
    /// target.
    /// </summary>
    public const int k_pastEndTargetTokens = 500;

    /// <summary>The next transition in opens the task view (the season widget's task button sets it); cleared when used.</summary>
    public static bool g_showTaskView;

    public UIDataDictionary? m_dd;
    /// <summary>
    /// Set by the two refresh methods themselves, so a direct call to either also decides what
    /// OnSeasonUpdated redraws.
    /// </summary>
    public bool m_taskView;
    private bool m_subscribed;
    /// <summary>
    /// The object the handler was added to, kept so that Unsubscribe removes it from that one even
    /// if PlayerData returns another by then.
    /// </summary>
    private SeasonData? m_subscribedTo;

    protected override void OnCreated()
    {
        m_dd ??= GetComponent<UIDataDictionary>();
    }

    /// <summary>
    /// Covers destruction without a transition out; after one, Unsubscribe finds nothing to do.
    /// </summary>
    protected override void OnDestroyed() => Unsubscribe();

    public void OnTransitionInStarted()
    {
        if (g_showTaskView)
        {
            g_showTaskView = false;
            ShowTasks();
        }
        else
        {
            ShowPath();
        }
        Subscribe();
    }

    public void OnTransitionOutStarted() => Unsubscribe();

    private void Subscribe()
    {
        SeasonData? season = PlayerData.GetSeasonData();
        // A second transition in must not add the handler twice, or each update would redraw
        // twice. Without season data nothing is subscribed, and the next transition in tries
        // again.
        if (m_subscribed || season == null)
        {
            return;
        }
        season.m_seasonUpdatedEvent += OnSeasonUpdated;
        m_subscribedTo = season;
        m_subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!m_subscribed)
        {
            return;
        }
        if (m_subscribedTo != null)
        {
            m_subscribedTo.m_seasonUpdatedEvent -= OnSeasonUpdated;
        }
        m_subscribedTo = null;
        m_subscribed = false;
    }

    public void ShowTasks()
    {
        Set("state", "tasks");
        RefreshTasks();
    }

    public void ShowPath()
    {
        Set("state", "path");
        // Only opening the view asks for a scroll target; updates and claims pass false, so that a
        // redraw does not move the list under the player.
        RefreshPath(true);
    }

    public void OnSeasonUpdated()
    {
        if (m_taskView)
        {
            RefreshTasks();
        }
        else
        {
            RefreshPath(false);
        }
    }

    // ---------------------------------------------------------------- task view

    public void RefreshTasks()
    {
        m_taskView = true;
        SeasonData? season = PlayerData.GetSeasonData();
        if (season == null)
        {
            return;
        }
        foreach (TaskList list in new[] { season.TutorialTasks, season.DailyTasks, season.SeasonTasks, season.LadderTasks })
        {
            // Variable names are built from the list's ID: a list with the ID "x" fills "x_ts" and
            // "x_tasks".
            Set(list.ID + "_ts", list.RefreshTime);
            Set(list.ID + "_tasks", TaskRecords(season, list));
        }
        Set("show_daily_tasks", season.DailyTasks.RefreshTime > 0);
        Set("show_season_tasks", season.SeasonTasks.RefreshTime > 0);
        // The ladder section depends on having an uncollected task, unlike the two above, which
        // depend on a refresh time above zero.
        Set("show_ladder_tasks", season.LadderTasks.Tasks.Any(task => !task.IsCollected));
    }

    /// <summary>One record per task of the list that is not collected, in list order.</summary>
    public static ArrayList TaskRecords(SeasonData season, TaskList list)
    {
        var records = new ArrayList();
        foreach (Task task in list.Tasks)
        {
            // Skipping collected tasks means a record's position can differ from the task's index,
            // so records carry def_id and list_id for OnTaskClicked to find the task again.
            if (task.IsCollected)
            {
                continue;
            }
            task.GetItemData(out string description, out string progress, out float percentage);
            records.Add(new Dictionary<string, object?>
            {
                ["def_id"] = task.DefId,
                ["list_id"] = list.ID,
                ["description"] = description,
                ["progress"] = progress,
                ["percentage"] = percentage,
                ["is_selected"] = task.DefId == season.SelectedTask,
                ["type"] = task.Type,
                ["tokens"] = TaskTokens(task.DefId),
            });
        }
        return records;
    }

    /// <summary>The season tokens a task's definition pays.</summary>
    public static int TaskTokens(string defId) =>
        SeasonParams.Instance?.GetTaskDefinition(defId)?.m_rewards.GetResourceAmount(eResourceType.season_tokens) ?? 0;

    /// <summary>
    /// Follows the clicked task, or stops following it if it is already selected. The item holds
    /// what was drawn earlier, so the list and the task are looked up again, and a task no longer
    /// in its list is ignored.
    /// </summary>
    public void OnTaskClicked(UIDataDictionary item)
    {
        string listId = item.GetString("list_id", "");
        string defId = item.GetString("def_id", "");
        SeasonData? season = PlayerData.GetSeasonData();
        // The tutorial's tasks come in their own order: none can be chosen.
        if (season == null || listId == season.TutorialTasks.ID)
        {
            return;
        }
        TaskList? list = season.GetList(listId);
        if (list == null || !list.Tasks.Any(task => task.DefId == defId))
        {
            return;
        }
        season.SelectedTask = season.SelectedTask == defId ? null : defId;
        RefreshTasks();
    }

    // ---------------------------------------------------------------- path view

    public void RefreshPath(bool scroll)
    {
        m_taskView = false;
        SeasonData? season = PlayerData.GetSeasonData();
        if (season == null)
        {
            return;
        }
        List<SeasonParams.PathTarget> path = season.GetCurrentPath();
        int balance = season.GetTokens();
        // Token total of the step before, or 0 ahead of the first. Step totals are cumulative,
        // while the bar shows only the stretch between two neighbouring steps.
        int prev = 0;
        bool workingTowards = false;
        var items = new ArrayList();
        for (int i = 0; i < path.Count; i++)
        {
            SeasonParams.PathTarget step = path[i];
            // The first step the balance does not reach sets the bar, which relies on totals
            // rising along the path. With steps at 100, 250 and 450 and a balance of 180, i is 1:
            // next_level is 2, current_level is 1, and the bar shows 80 of 150.
            if (!workingTowards && balance < step.m_tokens)
            {
                workingTowards = true;
                Set("next_level", i + 1);
                Set("current_level", i);
                Set("tokens", balance - prev);
                Set("target_tokens", step.m_tokens - prev);
            }
            // A balance equal to the step's total already unlocks it, matching the strict
            // comparison above and the check in Claim.
            bool unlocked = balance >= step.m_tokens;
            string basic = "Locked";
            string premium = "Locked";
            bool target;
            if (unlocked)
            {
                basic = season.m_claimedRewards.Get(i) ? "Claimed" : "Available";
                premium = season.m_claimedPremiumRewards.Get(i) ? "Claimed" : "Available";
                // The first unlocked step with a reward not yet claimed takes the scroll; a fully
                // claimed step leaves it for a later one.
                target = scroll && !(basic == "Claimed" && premium == "Claimed");
            }
            else
            {
                // Reached with scroll still true only if no earlier step took it, so the first
                // locked step becomes the target.
                target = scroll;
            }
            items.Add(new Dictionary<string, object?>
            {
                ["level"] = i + 1,
                ["reward"] = PopulateReward(step.m_basicRewards, step.m_basicLootId, basic),
                ["premium_reward"] = PopulateReward(step.m_premiumRewards, step.m_premiumLootId, premium),
                ["is_unlocked"] = unlocked,
                ["is_scroll_target"] = target,
            });
            if (target)
            {
                // Using up the request here keeps the list to one scroll target at most.
                scroll = false;
            }
            prev = step.m_tokens;
        }
        Set("items", items);
        int tokens;
        int targetTokens;
        // The balance has reached each step, or the path is empty, so the bar counts tokens beyond
        // the last total. With a last step at 450, a balance of 650 gives 200 of 500.
        if (!workingTowards)
        {
            Set("next_level", "-");
            Set("current_level", path.Count);
            targetTokens = k_pastEndTargetTokens;
            tokens = balance - (path.Count > 0 ? path[^1].m_tokens : 0);
            Set("target_tokens", targetTokens);
            Set("tokens", tokens);
        }
        else
        {
            // The loop stored these two values in the dictionary, so they are read back from
            // there; with no dictionary, 0 and 1 give an empty bar.
            tokens = m_dd?.GetInt("tokens", 0) ?? 0;
            targetTokens = m_dd?.GetInt("target_tokens", 1) ?? 1;
        }
        // The cast keeps the fraction that integer division would drop: 80 of 150 gives about
        // 0.53, not 0.
        Set("normalised_tokens", targetTokens != 0 ? (float)tokens / targetTokens : 0f);
    }

    /// <summary>
    /// A reward record: the first resource of the collection, else the loot id as a car (when it names a vehicle
    /// definition) or as loot.
    /// </summary>
    public static Dictionary<string, object?> PopulateReward(ResourceCollection rewards, string? lootId, string state)
    {
        var record = new Dictionary<string, object?>();
        if (rewards.m_items.Count == 0)
        {
            // The key is both the record's type and the name of the field holding the id, so the
            // type tells a reader which field to look up.
            string key = VehicleParams.Instance?.GetDefinition(lootId) != null ? "car" : "loot";
            record["type"] = key;
            record[key] = lootId ?? "";
        }
        else
        {
            ResourceCollection.Item first = rewards.m_items[0];
            record["type"] = "resource";
            record["resource"] = first.m_resourceType.ToString();
            record["count"] = first.m_amount;
        }
        record["state"] = state;
        return record;
    }

    public void OnClaimReward(UIDataDictionary item) => Claim(item, false);

    public void OnClaimPremiumReward(UIDataDictionary item) => Claim(item, true);

    /// <summary>
    /// Serves both reward tracks. Only the level is taken from the item; the step, the collected
    /// state and the balance are read from the season data again, so a row drawn before the latest
    /// update cannot claim on its old state.
    /// </summary>
    private void Claim(UIDataDictionary item, bool premium)
    {
        SeasonData? season = PlayerData.GetSeasonData();
        if (season == null)
        {
            return;
        }
        // Levels count from 1 and the path from 0, so level 3 is index 2; an item without a level
        // falls back to index 0.
        int index = item.GetInt("level", 1) - 1;
        List<SeasonParams.PathTarget> path = season.GetCurrentPath();
        if (index < 0 || index >= path.Count)
        {
            return;
        }
        SeasonParams.PathTarget step = path[index];
        // The collected check is made for the requested track, apart from the other track's reward
        // on the same step.
        if (season.IsPathRewardCollected(index, premium) || season.GetTokens() < step.m_tokens)
        {
            return;
        }
        new CollectSeasonPathRewardLogic(step, premium).Submit(null);
        GameplayTracker.LogWithPlayerPos("pass_reward_claim", new Dictionary<string, object?>
        {
            ["node"] = step.Index,
            ["track"] = premium ? "premium" : "standard",
            ["season"] = step.PathId,
        });
        // Runs after Submit so that the claim flags and the balance are read afresh.
        RefreshPath(false);
    }

    /// <summary>
    /// Without a dictionary a write does nothing, so the refresh methods need no check of their
    /// own.
    /// </summary>
    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
