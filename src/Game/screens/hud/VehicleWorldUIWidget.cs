using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>
/// The label floating above a player in the world, local or remote: the player's name, their last quick chat for ten
/// seconds (an emoji when the chat is "U+" and a hexadecimal code point), and whether it is the local player's own.
/// Its template turns it about the vertical only, to face away from the main camera, with a <see cref="FaceCamera"/>
/// beside it (the one billboard turn of the game).
/// </summary>
public class VehicleWorldUIWidget : Component
{
    /// <summary>Seconds of real time a quick chat or emoji stays up.</summary>
    public const float k_quickChatSeconds = 10f;

    public const string k_noEmoji = "none";

    public UIDataDictionary? m_dd;
    public NetPlayer? m_player;
    public string m_currentName = string.Empty;
    public int m_currentQuickChatIndex;
    public float m_quickChatTextTimeout = -1f;
    public float m_quickChatEmojiTimeout = -1f;

    public void Init(NetPlayer? player)
    {
        m_player = player;
        if (!player.IsAlive())
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        m_dd = GetComponent<UIDataDictionary>() ?? GetComponentInChildren<UIDataDictionary>(true);
        m_currentName = player.PlayerName;
        Set("name", new PlayerText(player.PlayerName));
        Set("quick_chat", new PlayerText(player.QuickChat));
        Set("is_player", player.PlayerId == PlayerData.GetPlayerId());
        Set("show_quick_chat", false);
        Set("emoji", k_noEmoji);
    }

    /// <summary>
    /// The code point of an emoji chat ("U+" and hexadecimal digits), or null for any other text. Another player's chat
    /// is outside input: only hexadecimal digits after the mark make an emoji, so nothing else reaches the image lookup.
    /// </summary>
    public static string? EmojiCode(string? text)
    {
        if (text == null || !text.StartsWith("U+", StringComparison.Ordinal))
        {
            return null;
        }
        string code = text[2..];
        return code.Length is > 0 and <= 8 && int.TryParse(code, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _) ? code : null;
    }

    protected override void OnFrame()
    {
        if (!m_player.IsAlive())
        {
            return;
        }
        Step(Time.RealTimeSinceStartup);
    }

    /// <summary>One frame at the given real time: new chats, a changed name, and the chat and emoji timing out.</summary>
    public void Step(float now)
    {
        NetPlayer? player = m_player;
        if (player == null)
        {
            return;
        }
        if (player.QuickChatIndex != m_currentQuickChatIndex)
        {
            m_currentQuickChatIndex = player.QuickChatIndex;
            string text = player.QuickChat ?? string.Empty;
            if (EmojiCode(text) is { } code)
            {
                Set("emoji", code);
                Set("show_emoji", true);
                m_quickChatEmojiTimeout = now + k_quickChatSeconds;
            }
            else
            {
                Set("quick_chat", new PlayerText(text));
                Set("show_quick_chat", true);
                m_quickChatTextTimeout = now + k_quickChatSeconds;
            }
        }
        if (player.PlayerName != m_currentName)
        {
            m_currentName = player.PlayerName;
            Set("name", new PlayerText(m_currentName));
        }
        if (m_quickChatTextTimeout >= 0f && now >= m_quickChatTextTimeout)
        {
            Set("show_quick_chat", false);
            m_quickChatTextTimeout = -1f;
        }
        if (m_quickChatEmojiTimeout >= 0f && now >= m_quickChatEmojiTimeout)
        {
            Set("emoji", k_noEmoji);
            m_quickChatEmojiTimeout = -1f;
        }
    }

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
