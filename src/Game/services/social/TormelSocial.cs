/*
 * Keeps a list of local users and a bit mask of active providers, and answers most provider
 * queries with fixed empty results. OnCreated must read the settings and set the mask first, then
 * build the users and leaderboards; Init rebuilds those last two on demand. Logging out clears
 * scores and then users, and ends by raising the static NewUserData event. Achievement progress
 * goes straight into the player preferences, while profile pictures are fetched by a routine that
 * reports through a callback.
 */
using KV;
using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Net;
using Kerbside.Engine.Rendering;
using TormelPlatform;
#pragma warning disable IDE1006 // the publisher layer's names

/// <summary>
/// The publisher's social facade: users, leaderboards with a local daily and weekly score cache,
/// achievement progress and posting. The only working provider is the native share dialog
/// (<see cref="ESocialProvider.k_eShare"/>; on the desktop the shared picture is kept in the gallery
/// folder); login, friends, remote scores and achievement services do nothing. Keys and secrets of
/// the providers are settings of the publisher's settings file, never built in.
/// </summary>
public partial class TormelSocial : TormelSingleton<TormelSocial>
{
    /// <summary>
    /// Values are single bits, so callers can join several with | and methods narrow them with
    /// &amp; against m_eProvidersActive. A new provider needs an unused power of two; 64 | 4 = 68,
    /// for example, asks for k_eShare and k_eTwitter together.
    /// </summary>
    [Flags]
    public enum ESocialProvider
    {
        k_eNone = 0,
        k_eUnassigned = 1,
        k_eFacebook = 2,
        k_eTwitter = 4,
        k_eGameCenter = 8,
        k_eGameCircle = 16,
        k_eGooglePlayGameServices = 32,
        k_eShare = 64,
        k_eGetSocial = 128,
        k_eAmazon = 256,
        k_eApple = 512,
        /// <summary>
        /// Equals 2^28 - 1, the lowest 28 bits all set, so it covers every flag above; a flag of
        /// 2^28 or higher would fall outside it.
        /// </summary>
        k_eAll = 268435455,
    }

    public enum ESocialUserGender
    {
        k_eUnknown = 0,
        k_eFemale = 1,
        k_eMale = 2,
    }

    public enum EAudienceFilter
    {
        k_eAll = 0,
        k_eAppUsers = 1,
        k_eAppNonUsers = 2,
    }

    public class User
    {
        public ESocialProvider m_eProvider = ESocialProvider.k_eNone;
        /// <summary>
        /// Overwritten by AddUser, so a number set by the caller beforehand is lost.
        /// </summary>
        public int m_nTormelUserID;
        public string m_sName = "";
        public ESocialUserGender m_eGender = ESocialUserGender.k_eUnknown;
        public string m_sLocale = "";
        public int m_nAgeRangeMin;
        public int m_nAgeRangeMax = 200;
        public string m_sBirthday = "";
        public string m_sEmail = "";

        /// <summary>
        /// Reads the one default picture held by the singleton, so users share the same texture.
        /// Null when Get() returns null or the default picture was not loaded.
        /// </summary>
        public Texture2D? ProfilePicture => Get()?.m_defaultProfilePicture;

        public string? SocialId(ESocialProvider providers) => null;

        public string? FacebookID => null;

        public string? GameCenterID => null;

        public string? GooglePlayID => null;

        public string? AppleID => null;

        public string? AmazonID => null;
    }

    public class GooglePlayGamesItem
    {
        public string m_sTitle = "";
        public string m_nUniqueId = "";
    }

    public class GetSocialUIOverride
    {
        public string m_element = "";
        public Colour m_color;
        public string m_font = "";
        public Colour m_fontColor;
        public bool m_useBackColorWithFont;
    }

    public const string k_sDefaultPlayerAlias = "Player";
    /// <summary>
    /// One fixed name for posted pictures: PostTexture and PostImage each overwrite the picture
    /// their previous call left in the same folder.
    /// </summary>
    public const string k_sScreenShotFilename = "PostScreenshot.png";
    /// <summary>
    /// 2 * 1024 * 1024. PostScreenShot passes it to TakeScreenshot for any post, whichever
    /// providers are asked for.
    /// </summary>
    public const int k_nTwitterMaxPostImageFileSize = 2097152;

    // Provider switches: only the share switch is read.
    public bool m_bFacebookActive = true;
    public bool m_bTwitterActive = true;
    public bool m_bGameCenterActive = true;
    public bool m_bGameCircleActive = true;
    public bool m_bShareActive = true;
    public bool m_bGetSocialActive = true;
    public bool m_bAmazonActive = true;
    public bool m_bAppleActive = true;

    public bool m_bAutoInit = true;
    public bool m_bLeaderboardLogging;
    public string m_sPlayerAlias = k_sDefaultPlayerAlias;

    // Provider settings, read from the publisher's settings file when left empty; nothing reads most of them here.
    public string m_sFacebookAppKey = "";
    public string m_sFacebookTestUserId = "";
    public List<string> m_sFacebookBasicPermissions = new();
    public List<string> m_sFacebookPublishPermissions = new();
    /// <summary>
    /// Width and height are overwritten with 64 or 128 on each FetchFacebookProfilePic call, so a
    /// value set here does not steer the request.
    /// </summary>
    public int m_sFacebookUserPictureWidth = 128;
    public int m_sFacebookUserPictureHeight = 128;
    public string m_sFacebookGraphHost = "";
    public string m_sGPGServicesID = "";
    public string m_sGPGServerClientId = "";
    public List<GooglePlayGamesItem> m_GPGAchievementIds = new();
    public List<GooglePlayGamesItem> m_GPGLeaderboardIds = new();
    public List<string> m_sGPGSAuthScopes = new();
    public string m_sTwitterAppKey = "";
    public string m_sTwitterAppSecret = "";
    public string m_sStoreReviewUrl = "";

    /// <summary>
    /// Derived from m_bShareActive in OnCreated; changing the switch afterwards does not update
    /// this mask.
    /// </summary>
    private ESocialProvider m_eProvidersActive;
    private List<User> m_users = new();
    private User? m_playerUser;
    /// <summary>
    /// Not reset when SetupUsers replaces the list, so a rebuilt player gets a new number and old
    /// numbers are not handed out again.
    /// </summary>
    private int m_nNextTormelUserID;
    private Texture2D? m_defaultProfilePicture;
    /// <summary>
    /// Shared between Share, which clears it before opening the dialog, and WaitForShareDialog,
    /// which polls it until it is true or the wait runs out. OnApplicationPause writes it too.
    /// </summary>
    private bool m_dialogVisible;
    private string m_sLastError = "";
    private List<string> m_currentPostTags = new();
    private CCPAConsent? m_ccpaConsentHandler;
    private int m_nAchievementServicesInUse;

    /// <summary>
    /// Static, so handlers outlive the instance and must be removed by whoever added them.
    /// </summary>
    public static event Action<ESocialProvider>? NewUserData;
#pragma warning disable CS0067 // no provider here logs in or answers a post, so nothing raises these
    public static event Action<ESocialProvider>? NetworkLogInSuccess;
    public static event Action<ESocialProvider>? NetworkLogInFail;
    public static event Action<ESocialProvider>? NetworkLogOut;
    public static event Action<User>? ProfilePictureLoaded;

    /// <summary>
    /// WaitForShareDialog raises this once m_dialogVisible is true. It tells that the dialog
    /// counted as shown, not that the user finished sending the post.
    /// </summary>
    public event Action<ESocialProvider>? PostSuccess;
    /// <summary>
    /// Raised with k_eShare when m_dialogVisible is still false after k_shareDialogWaitSeconds, 5
    /// seconds.
    /// </summary>
    public event Action<ESocialProvider>? PostFail;
    public event Action<ESocialProvider, string>? PostSuccessResponse;
#pragma warning restore CS0067

    protected override void OnCreated()
    {
        ReadSettings();
        m_eProvidersActive = m_bShareActive ? ESocialProvider.k_eShare : ESocialProvider.k_eNone;
        TormelCore.Log("TormelSocial: providers active = " + ((int)m_eProvidersActive).ToString(CultureInfo.InvariantCulture), Array.Empty<string>());
        if (m_bAutoInit) Init();
        // Runs whether or not Init did, so the player exists even with m_bAutoInit off. After an
        // automatic Init it replaces the list that Init has just built.
        SetupUsers();
        m_nAchievementServicesInUse = 0;
        SetupLeaderboards();
    }

    protected override void OnDestroyed()
    {
        // The event is static and would otherwise keep its handler after this object is gone.
        // Removing a handler that was never added does nothing.
        NewUserData -= MergeUserScores;
        m_defaultProfilePicture = null;
    }

    /// <summary>
    /// Only empty fields are filled, so a value assigned before OnCreated wins over the settings
    /// file. The scope list works as a whole: a single entry already present keeps all the defaults
    /// out.
    /// </summary>
    private void ReadSettings()
    {
        if (m_sFacebookAppKey.Length == 0) m_sFacebookAppKey = PlatformConfig.Get("facebook_app_key");
        if (m_sFacebookGraphHost.Length == 0) m_sFacebookGraphHost = PlatformConfig.Get("facebook_graph_host");
        if (m_sTwitterAppKey.Length == 0) m_sTwitterAppKey = PlatformConfig.Get("twitter_app_key");
        if (m_sTwitterAppSecret.Length == 0) m_sTwitterAppSecret = PlatformConfig.Get("twitter_app_secret");
        if (m_sStoreReviewUrl.Length == 0) m_sStoreReviewUrl = PlatformConfig.Get("store_review_url");
        if (m_sGPGSAuthScopes.Count == 0)
        {
            m_sGPGSAuthScopes.Add("openid");
            m_sGPGSAuthScopes.Add("profile");
            string scope = PlatformConfig.Get("gpg_games_auth_scope");
            if (scope.Length > 0) m_sGPGSAuthScopes.Add(scope);
        }
    }

    /// <summary>
    /// Replaces the user list and the player, so User objects held from before the call are no
    /// longer found by GetUser.
    /// </summary>
    public void Init()
    {
        TormelCore.Log("TormelSocial: Init", Array.Empty<string>());
        SetupUsers();
        m_nAchievementServicesInUse = 0;
        SetupLeaderboards();
        m_ccpaConsentHandler = SceneObject.AddComponent<CCPAConsent>();
        _ = CCPAConsent.HasCCPADecision;
        m_ccpaConsentHandler.CCPAConsentUpdated += _ => { };
    }

    private void SetupUsers()
    {
        m_users = new List<User>();
        m_playerUser = GetAddUser(k_sDefaultPlayerAlias);
        // The picture is loaded once and survives later rebuilds of the list. It is stored only
        // when decoding succeeds; otherwise the field stays null and the next call tries again.
        if (m_defaultProfilePicture == null && Resources.LoadBytes("defaultuser") is { } png)
        {
            var picture = new Texture2D(2, 2);
            if (picture.LoadImage(png)) m_defaultProfilePicture = picture;
        }
    }

    // ---- providers and login ----

    public ESocialProvider ProvidersActive => m_eProvidersActive;

    /// <summary>
    /// Every requested bit must be active. With only k_eShare (64) active, asking for 68 gives 64,
    /// not 68, hence false; k_eNone always gives true.
    /// </summary>
    public bool IsAvailable(ESocialProvider providers) => (m_eProvidersActive & providers) == providers;

    public bool IsLoggedIn(ESocialProvider providers) => providers == ESocialProvider.k_eNone;

    /// <summary>
    /// Raises neither the success nor the fail event, so callers must not wait for one.
    /// </summary>
    public void LogIn(ESocialProvider providers, int silentOnly)
    {
    }

    public void LogOut(ESocialProvider providers)
    {
        ESocialProvider active = providers & m_eProvidersActive;
        RemoveScores(active);
        RemoveUsers(active);
    }

    public int NumFriends(ESocialProvider providers) => -1;

    public string? AccessToken(ESocialProvider providers) => null;

    public string? ServerAuthCode => null;

    public User? GetUserById(string id, ESocialProvider providers) => null;

    public void AskForReview() { }

    public void RequestUserData(IEnumerable<string> ids, ESocialProvider providers) { }

    public void ShowNativeLeaderboardUI(string name, ESocialProvider providers) { }

    public void WipeLocalAchievementCache() { }

    public void ShowActivityView() { }

    public void ShowTaggedActivityView(string group, string tag) { }

    public void ShowNotificationView() { }

    public void ShowChatView(string room) { }

    public void ShowInviteView() { }

    public int UnreadNotificationCount => 0;

    public int UnreadConversationCount => 0;

    public int TotalNotificationCount => 0;

    /// <summary>Opens the store's review page of the game (a setting; only http and https addresses open).</summary>
    public void OpenReviewPage()
    {
        if (m_sStoreReviewUrl.Length > 0) NativeDialogs.ShowWebView(m_sStoreReviewUrl);
    }

    /// <summary>
    /// Answers at once with failure, so a caller that continues in the callback is not left
    /// hanging; a null callback is allowed.
    /// </summary>
    public void GameCenterGenerateIdentitySignature(Action<bool, string?, ulong, byte[]?, byte[]?>? completion) =>
        completion?.Invoke(false, null, 0, null, null);

    public string LastError => m_sLastError;

    public string PlayerAlias => string.IsNullOrEmpty(m_sPlayerAlias) ? k_sDefaultPlayerAlias : m_sPlayerAlias;

    // ---- users ----

    public IReadOnlyList<User> Users => m_users;

    public User? PlayerUser
    {
        get => m_playerUser;
        set => m_playerUser = value;
    }

    /// <summary>
    /// The name acts as the key, compared exactly and with case. Use this rather than AddUser to
    /// avoid duplicates, since AddUser does not look for an existing name.
    /// </summary>
    public User GetAddUser(string name)
    {
        User? user = GetUser(name);
        if (user != null) return user;
        user = new User { m_sName = name };
        AddUser(user);
        return user;
    }

    public int AddUser(User user)
    {
        user.m_nTormelUserID = m_nNextTormelUserID++;
        m_users.Add(user);
        return user.m_nTormelUserID;
    }

    public User? GetUser(int id) => m_users.FirstOrDefault(u => u.m_nTormelUserID == id);

    public User? GetUser(string name) => m_users.FirstOrDefault(u => u.m_sName == name);

    public string? GetUserSocialId(User user, ESocialProvider providers) => null;

    /// <summary>
    /// Only takes the user off the list; unlike RemoveUsers it leaves the scores alone and raises
    /// no event.
    /// </summary>
    public void RemoveUser(User user) => m_users.Remove(user);

    public void RemoveUsers(ESocialProvider providers)
    {
        // ToList makes a copy, needed because the loop removes from m_users while walking. The
        // player is matched by reference and stays, so PlayerUser remains in the list.
        List<User> removed = m_users.Where(u => u.m_eProvider == ESocialProvider.k_eNone && u != m_playerUser).ToList();
        foreach (User user in removed)
        {
            RemoveScores(user.m_nTormelUserID);
            m_users.Remove(user);
        }
        TormelCore.Log("TormelSocial: Removed " + removed.Count.ToString(CultureInfo.InvariantCulture) + " users.", Array.Empty<string>());
        NewUserData?.Invoke(providers & m_eProvidersActive);
    }

    // ---- profile picture ----

    public void FetchFacebookProfilePic(string userId, Action<Texture2D?> completion)
    {
        // A performance level below 2 asks for 64 pixels, others for 128.
        int size = (int)DeviceSettings.CurrentPerformance < 2 ? 64 : 128;
        m_sFacebookUserPictureWidth = size;
        m_sFacebookUserPictureHeight = size;
        StartRoutine(FetchProfilePic(string.IsNullOrEmpty(userId) ? m_sFacebookTestUserId : userId, size, completion));
    }

    /// <summary>
    /// Calls completion once on each path, with null when the host, id, request or decoding fails,
    /// so callers must handle null.
    /// </summary>
    private IEnumerator FetchProfilePic(string id, int size, Action<Texture2D?> completion)
    {
        // The graph host is a setting: without one (or without https) there is no picture to ask for.
        if (!m_sFacebookGraphHost.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || id.Length == 0)
        {
            completion(null);
            yield break;
        }
        // TrimEnd avoids a double slash when the host setting ends in one. Escaping keeps the id a
        // single path segment: "a/b" becomes "a%2Fb".
        string url = m_sFacebookGraphHost.TrimEnd('/') + "/v4.0/" + Uri.EscapeDataString(id) + "/picture?type=square&height="
            + size.ToString(CultureInfo.InvariantCulture) + "&width=" + size.ToString(CultureInfo.InvariantCulture);
        System.Threading.Tasks.Task<HttpReply> request = Http.SendAsync(new HttpCall("GET", url));
        while (!request.IsCompleted) yield return null;
        Texture2D? picture = null;
        // Success is tested before Result is read, because Result throws on a failed or cancelled
        // task. Any status other than 200 leaves the picture null.
        if (request.IsCompletedSuccessfully && request.Result is { TransportError: null, Status: 200 } reply)
        {
            var texture = new Texture2D(2, 2);
            if (texture.LoadImage(reply.Body)) picture = texture;
        }
        completion(picture);
    }

    // ---- achievements ----

    public void ReportAchievement(string name, float percent)
    {
        // The cast drops the fraction, so 99.9 is stored as 99 and anything below 1 is not stored.
        // Progress only rises: after 40, a report of 30 changes nothing. The achievement name
        // itself is the preference key, so it must not clash with other keys.
        int value = (int)percent;
        if (value > TormelPlayerPrefs.GetInt(name, 0)) TormelPlayerPrefs.SetInt(name, value, true);
        TormelCore.DebugLog("TormelSocial[ReportAchievement] - " + name, Array.Empty<string>());
    }

    public void SyncAchievement(string name)
    {
        // Only logs names with stored progress above zero; nothing is sent or changed.
        if (TormelPlayerPrefs.GetInt(name, 0) > 0) TormelCore.DebugLog("TormelSocial[SyncAchievement] - " + name, Array.Empty<string>());
    }

    public void ShowNativeAchievementsUI(ESocialProvider providers) => TormelCore.Log("TormelSocial: Show Native Achievements UI", Array.Empty<string>());

    public bool SupportsAchievementEnumeration() => false;

    public List<string> GetAchievementNames() => new();

    public float GetAchievementCompletion(string name) => 0f;

    public bool UseAchievements => false;

    public bool AchievementsAvailable => false;

    public int AchievementServicesInUse => m_nAchievementServicesInUse;
}
