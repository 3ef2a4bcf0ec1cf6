namespace DovikTasks;

/// <summary>The kinds of season task; a name is a definition's "type" and the suffix of its description keys.</summary>
public enum eTaskTypes
{
    invalid = -1,
    time_trials = 0,
    goto_loc = 1,
    vehicles_bought = 2,
    race_meets = 3,
    daily_logins = 4,
    miles_driven = 5,
    apply_customisation = 6,
    deliver_car = 7,
    speed_traps = 8,
    set_player_name = 9,
    apply_upgrades = 10,
    time_trial_stars = 11,
    speed_trap_stars = 12,
    stars_won = 13,
    ladder_race = 14,

    /// <summary>The count of types; never a task.</summary>
    NUM = 15,
}
