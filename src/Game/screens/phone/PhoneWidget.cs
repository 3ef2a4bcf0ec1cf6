using System.Collections;
using Kerbside.Engine;
using KV;

/// <summary>
/// The HUD button that opens the phone, with one badge telling the player why to open it: unread mail first,
/// then an affordable upgrade, then a ladder race within reach (each of the last two at most every 900 seconds
/// of game time after the phone was opened for it).
/// </summary>
public partial class PhoneWidget : SingletonBehaviour<PhoneWidget>
{
    public const string k_phoneEvent = "ON_PHONE";
    public const float k_quietSeconds = 900f;

    public UIDataDictionary? m_dd;
    public float m_lastUpgradeNotificationTime = -10000f;
    public float m_lastLadderNotificationTime = -10000f;
    public eNotificationState m_notificationState = eNotificationState.NONE;

    private PlayerResources? m_subscribed;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_dd = GetComponent<UIDataDictionary>();
    }

    protected override void OnEnabled()
    {
        PlayerResources? resources = PlayerData.GetResources();
        if (resources == null) return;
        m_subscribed = resources;
        resources.m_resourcesUpdatedEvent += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (m_subscribed != null) m_subscribed.m_resourcesUpdatedEvent -= Refresh;
        m_subscribed = null;
    }

    public void Refresh() => SetNotificationState(ChooseBadge());

    public eNotificationState ChooseBadge()
    {
        if (PlayerData.GetMailbox()?.HasUnreadMail("inbox") ?? false) return eNotificationState.MAIL;
        float now = Time.GameTime;
        VehicleData? car = PlayerData.GetVehicleRoster()?.CurrentVehicle;
        if (now - m_lastUpgradeNotificationTime > k_quietSeconds && car != null
            && car.GetDefinition() is { } definition && definition.CanAffordAnyUpgrade(car.m_upgradeLevels))
        {
            return eNotificationState.UPGRADE;
        }
        if (now - m_lastLadderNotificationTime > k_quietSeconds && IsLadderRaceInReach()) return eNotificationState.LADDER;
        return eNotificationState.NONE;
    }

    /// <summary>A current car, a ladder level still to race, and the car's pp at least that level's target.</summary>
    public static bool IsLadderRaceInReach()
    {
        VehicleData? car = PlayerData.GetVehicleRoster()?.CurrentVehicle;
        WorldData? world = PlayerData.GetWorldData();
        List<WorldParams.LadderLevel>? levels = WorldParams.Instance?.m_ladderLevels;
        if (car == null || world == null || levels == null || world.m_ladderLevel < 0 || world.m_ladderLevel >= levels.Count) return false;
        VehicleDefinition? definition = car.GetDefinition();
        return definition != null && definition.GetStat(VehicleDefinition.eUpgradeStat.pp, car) >= levels[world.m_ladderLevel].m_targetPp;
    }

    public void SetNotificationState(eNotificationState state)
    {
        m_notificationState = state;
        // The states' boxes are made once: the badge is refreshed a few times a second.
        object boxed = (uint)state < (uint)g_boxedStates.Length ? g_boxedStates[(int)state] : state;
        m_dd?.SetVariable("notification_state", boxed, true);
    }

    private static readonly object[] g_boxedStates =
    [
        eNotificationState.UPGRADE, eNotificationState.MAIL, eNotificationState.CHAT, eNotificationState.LADDER, eNotificationState.NONE,
    ];

    public void Open()
    {
        if (m_notificationState == eNotificationState.UPGRADE) m_lastUpgradeNotificationTime = Time.GameTime;
        FEFlowController.Instance?.SendFlowEvent(k_phoneEvent, string.Empty);
    }

    public void PulseActive(float delay, float refresh, float time) => StartRoutine(Pulse(delay, refresh, time));

    private IEnumerator Pulse(float delay, float refresh, float time)
    {
        yield return new WaitForSeconds(delay);
        m_dd?.SetVariable("is_active", true, true);
        yield return new WaitForSeconds(refresh);
        Refresh();
        yield return new WaitForSeconds(time);
        m_dd?.SetVariable("is_active", false, true);
    }
}
