/*
 * Keeps a table of codes in memory, keyed by their text, and announces each redeemed gift through
 * an event. SetupGiftCodes tries ten numbered attribute slots and passes what it finds to
 * AddGiftCode, which joins it with the stored used flag. RedeemGiftCode checks the table, raises
 * GiftCodeRedeemed and stores the flag through TormelPlayerPrefs, so a use outlives the table.
 */
using Kerbside.Engine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Redeemable gift codes from remote A/B-test attributes, each redeemable once per install (the flag
/// "GiftCodeUsed_" + code in the publisher's stored settings). Nothing in the game creates it, and the
/// attributes read their defaults, so its table stays empty in practice.
/// </summary>
public class TormelGiftCodes : TormelSingleton<TormelGiftCodes>
{
    public class GiftCode
    {
        public string m_sCode = "ABCD";
        public string m_sGift = "none";
        public bool m_bActive;
        public bool m_bUsed;
    }

    public const int m_nMaxGiftCodes = 10;
    public const string m_sCodeUsedKey = "GiftCodeUsed_";

    /// <summary>
    /// Carries the code and its gift text; granting the gift is left to the subscribers.
    /// </summary>
    public static event Action<string, string>? GiftCodeRedeemed;

    private Dictionary<string, GiftCode> m_giftCodes = new();
    private TormelAnalytics? m_analytics;

    protected override void OnCreated()
    {
        // Ordinal keys make codes case-sensitive: "abcd" does not find "ABCD".
        m_giftCodes = new Dictionary<string, GiftCode>(StringComparer.Ordinal);
        m_analytics = TormelAnalytics.Get();
        if (m_analytics != null) m_analytics.ABTestDataReceived += SetupGiftCodes;
        // Fills the table at once from what the attributes hold now; the event refills it later.
        SetupGiftCodes();
    }

    protected override void OnDestroyed()
    {
        if (m_analytics.IsAlive()) m_analytics.ABTestDataReceived -= SetupGiftCodes;
        m_giftCodes.Clear();
    }

    public void SetupGiftCodes()
    {
        // Slots run from 0 to 9, so slot 3 reads "GiftCode3_Code", "GiftCode3_Gift" and
        // "GiftCode3_Active". A slot without a code is skipped, so gaps are allowed. Codes no
        // longer listed stay in the table.
        for (int i = 0; i < m_nMaxGiftCodes; i++)
        {
            string slot = "GiftCode" + i.ToString(CultureInfo.InvariantCulture);
            string? code = TormelAnalytics.GetABTestAttributeString(slot + "_Code", null, 0);
            if (code == null) continue;
            string? gift = TormelAnalytics.GetABTestAttributeString(slot + "_Gift", null, 0);
            bool active = TormelAnalytics.GetABTestAttributeBool(slot + "_Active", true, 0);
            AddGiftCode(code, gift, active);
        }
    }

    public bool AddGiftCode(string? code, string? gift, bool active)
    {
        if (code == null || gift == null) return false;
        // A known code is updated in place, so when two slots share a code the later one's gift
        // stands.
        if (!m_giftCodes.TryGetValue(code, out GiftCode? entry))
        {
            entry = new GiftCode();
            m_giftCodes[code] = entry;
        }
        entry.m_sCode = code;
        entry.m_sGift = gift;
        entry.m_bActive = active;
        // The mark is set here but not cleared, so a refresh cannot make a spent code redeemable
        // again.
        if (TormelPlayerPrefs.GetInt(m_sCodeUsedKey + code, 0) == 1) entry.m_bUsed = true;
        TormelCore.DebugLog("TormelGiftCodes: gift code added: " + code + " => " + gift + " " + (active ? "[active]" : "[inactive]")
            + " " + (entry.m_bUsed ? "[used]" : "[unused]"), Array.Empty<string>());
        return true;
    }

    public GiftCode? GetGiftCode(string code) => m_giftCodes.GetValueOrDefault(code);

    public bool IsGiftCodeRedeemable(string code) => GetGiftCode(code) is { m_bActive: true, m_bUsed: false };

    public bool RedeemGiftCode(string code)
    {
        // An unknown code gives null, which fails the pattern just as an inactive or used one
        // does.
        if (GetGiftCode(code) is not { m_bActive: true, m_bUsed: false } entry) return false;
        // Handlers run before the code is marked, so an exception from one leaves it unspent.
        GiftCodeRedeemed?.Invoke(code, entry.m_sGift);
        entry.m_bUsed = true;
        TormelPlayerPrefs.SetInt(m_sCodeUsedKey + code, 1, true);
        TormelCore.DebugLog("TormelGiftCodes: gift code redeemed: " + code + " => " + entry.m_sGift, Array.Empty<string>());
        return true;
    }

    /// <summary>The lower-case hexadecimal MD5 of the text's ASCII bytes.</summary>
    public static string CalculateMD5Hash(string input) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input))).ToLowerInvariant();
}
