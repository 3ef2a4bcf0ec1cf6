using System.Globalization;
using Kerbside.Engine;
using MiniJSON;

namespace KV;

/// <summary>
/// The quick-chat panel of the driving HUD: eight preset lines the player can edit (stored per player under
/// "quick_chat") and a page of emoji, posted as the local player's quick-chat line that others see above the
/// player's head. An emoji travels as "U+" and its code point in hexadecimal.
/// </summary>
public partial class QuickChatLayer : Component
{
    public const int k_numOptions = 8;
    public const string k_settingKey = "quick_chat";
    public const string k_emojiPrefix = "U+";

    public static readonly string[] k_defaultOptions = ["Hi", "Yes", "Race?", "Follow Me!", "You suck!", "I rule!", "Nice!", "No"];

    public eType m_type;
    public UIDataDictionary? m_dd;
    public List<QuickChatSlot> m_slots = new();
    public List<string> m_optionsList = new(k_numOptions);

    public IReadOnlyList<string> Options => m_optionsList;

    private void OnTransitionInStarted()
    {
        m_dd ??= SceneObject.GetComponent<UIDataDictionary>();
        m_dd?.SetVariable("is_chat_open", false, true);
        m_dd?.SetVariable("type", m_type.ToString(), true);
        m_slots.Clear();
        m_slots.AddRange(SceneObject.GetComponentsInChildren<QuickChatSlot>(true));
    }

    public void OnOpenChat()
    {
        m_dd?.SetVariable("is_chat_open", true, true);
        LoadOptions();
        for (int i = 0; i < k_numOptions && i < m_slots.Count; i++)
        {
            m_slots[i].Init(i, this, m_optionsList[i]);
        }
    }

    public void OnCloseChat() => m_dd?.SetVariable("is_chat_open", false, true);

    public bool IsOpen => m_dd?.GetBool("is_chat_open", false) ?? false;

    public void OnSlotClicked(QuickChatSlot slot)
    {
        if (!string.IsNullOrEmpty(slot.Text))
        {
            Post(slot.Text);
            GameplayTracker.LogWithPlayerPos("preset_message", new Dictionary<string, object?> { ["message"] = slot.Text });
        }
        OnCloseChat();
    }

    public void OnEditClicked(QuickChatSlot slot)
    {
        if (slot.Index < 0 || slot.Index >= k_numOptions)
        {
            return;
        }
        if (m_optionsList.Count < k_numOptions)
        {
            LoadOptions();
        }
        m_optionsList[slot.Index] = slot.Text ?? "";
        SaveOptions();
    }

    public void OnTextTypeClicked() => SetType(eType.TEXT);

    public void OnEmojiTypeClicked() => SetType(eType.EMOJI);

    private void SetType(eType type)
    {
        m_type = type;
        m_dd?.SetVariable("type", m_type.ToString(), true);
    }

    /// <summary>Posts the emoji named by the object (its code point in hexadecimal); a name that is no code point posts nothing.</summary>
    public void OnEmojiClicked(SceneObject emoji)
    {
        string text = k_emojiPrefix + emoji.Name;
        if (!TryGetEmoji(text, out _))
        {
            Debug.LogError("QuickChatLayer: emoji object \"" + emoji.Name + "\" is not named by a hexadecimal code point");
            OnCloseChat();
            return;
        }
        Post(text);
        OnCloseChat();
    }

    /// <summary>
    /// Whether a quick-chat line is an emoji: "U+" and one to six hexadecimal digits naming a Unicode scalar value.
    /// Anything else (another player's "U+&lt;b&gt;", say) is plain text.
    /// </summary>
    public static bool TryGetEmoji(string? text, out int codepoint)
    {
        codepoint = 0;
        if (text == null || !text.StartsWith(k_emojiPrefix, StringComparison.Ordinal) || text.Length is < 3 or > 8)
        {
            return false;
        }
        foreach (char c in text.AsSpan(2))
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        int value = int.Parse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        if (value is > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) or 0)
        {
            return false;
        }
        codepoint = value;
        return true;
    }

    private static void Post(string text)
    {
        NetPlayer? player = WorldNetController.Instance?.LocalPlayer;
        if (player == null)
        {
            Debug.LogWarning("QuickChatLayer: no local player to post \"" + text + "\" as");
            return;
        }
        player.SetQuickChat(text);
    }

    /// <summary>
    /// The presets as stored: eight defaults (stored) when there are none; a list of a different length is padded
    /// with empty presets (or cut) to eight, so every slot has one; an element that is not text is an empty preset.
    /// </summary>
    public void LoadOptions()
    {
        m_optionsList.Clear();
        string stored = PerPlayerPrefs.GetString(k_settingKey, "");
        if (string.IsNullOrEmpty(stored))
        {
            m_optionsList.AddRange(k_defaultOptions);
            SaveOptions();
            return;
        }
        if (Json.Deserialize(stored) is List<object?> list)
        {
            foreach (object? item in list.Take(k_numOptions))
            {
                m_optionsList.Add(item as string ?? "");
            }
        }
        else
        {
            Debug.LogError("QuickChatLayer: the stored quick-chat presets are not a list; the defaults are used");
            m_optionsList.AddRange(k_defaultOptions);
            return;
        }
        while (m_optionsList.Count < k_numOptions)
        {
            m_optionsList.Add("");
        }
    }

    private void SaveOptions()
    {
        PerPlayerPrefs.SetString(k_settingKey, Json.Serialize(m_optionsList.Cast<object?>().ToList()));
        PerPlayerPrefs.Save();
    }
}
