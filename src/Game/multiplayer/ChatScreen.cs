using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// The chat screen: the world room's lines in a scrolling list, newest at the bottom, and the input that posts the
/// player's own. A player who has scrolled up to read stays where they are when a line arrives.
/// </summary>
public partial class ChatScreen : Component
{
    /// <summary>How close to the bottom (units) the list must be for a new line to carry it down.</summary>
    public const float k_stickToBottom = 20f;

    public InputField? m_textEntry;
    public UIMultiGridTypePopulator? m_memberChatGrid;
    public eRoom m_roomType;
    public bool m_isDragging;
    public UIDataDictionary? m_dd;
    public RectTransform? m_chatGridRect;
    public ScrollView? m_scrollRect;
    public ChatRoom? m_chatRoom;

    public ChatRoom? ShownRoom => m_chatRoom;

    private bool m_setUp;

    protected override void OnCreated() => SetUp();

    // Also run at the first transition in: a screen made outside a scene build is given its widgets after creation.
    private void SetUp()
    {
        if (m_setUp || (m_textEntry == null && m_memberChatGrid == null))
        {
            return;
        }
        m_setUp = true;
        m_dd ??= SceneObject.GetComponent<UIDataDictionary>();
        if (m_memberChatGrid != null)
        {
            m_chatGridRect = m_memberChatGrid.RectTransform;
            for (Transform? parent = m_memberChatGrid.Transform.Parent; parent != null && m_scrollRect == null; parent = parent.Parent)
            {
                m_scrollRect = parent.SceneObject.GetComponent<ScrollView>();
            }
        }
        if (m_textEntry != null)
        {
            m_textEntry.OnValidateInput = StringUtils.ValidateChatMessage;
            m_textEntry.OnSubmit.AddListener(_ => OnPostMessageClicked());
        }
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void OnTransitionInStarted()
    {
        SetUp();
        if (m_textEntry != null)
        {
            m_textEntry.CharacterLimit = ClientTweakParams.Instance?.m_chatCharacterLimit ?? 1024;
        }
        m_isDragging = false;
        Unsubscribe();
        m_chatRoom = LumoChatController.Instance?.WorldChatRoom;
        if (m_chatRoom == null)
        {
            m_memberChatGrid?.Populate(Array.Empty<ChatRoom.Message>(), GetMessageType);
            m_dd?.SetVariable("is_connecting", true, true);
            return;
        }
        // Lines newer than what the player last saw are marked new while the screen shows them.
        ChatMessageItem.LastSeenTS = m_chatRoom.LastSeenTime;
        m_chatRoom.m_joinedRoomEvents += OnRoomJoined;
        m_chatRoom.m_messageRecievedEvents += OnMessageRecieved;
        m_roomType = eRoom.NONE;
        RefreshGlobal();
        m_textEntry?.ActivateInputField();
    }

    private void OnTransitionOutStarted() => Unsubscribe();

    private void Unsubscribe()
    {
        if (m_chatRoom != null)
        {
            m_chatRoom.m_joinedRoomEvents -= OnRoomJoined;
            m_chatRoom.m_messageRecievedEvents -= OnMessageRecieved;
        }
        m_chatRoom = null;
    }

    public void RefreshGlobal()
    {
        if (m_chatRoom == null)
        {
            return;
        }
        m_roomType = eRoom.GLOBAL;
        // A joined room with no line yet is quiet, not connecting.
        m_dd?.SetVariable("is_connecting", m_chatRoom.Messages.Count == 0 && m_chatRoom.State != ChatRoom.eState.JOINED, true);
        Fill();
        m_dd?.SetVariable("room", m_roomType.ToString(), true);
        m_chatRoom.RecordAllMessagesSeen(0);
        ToBottom();
    }

    public void OnPostMessageClicked()
    {
        if (m_textEntry == null || m_chatRoom == null)
        {
            return;
        }
        string text = m_textEntry.Text.Trim();
        if (text.Length == 0)
        {
            return;
        }
        GameplayTracker.LogWithPlayerPos("chat_message", new Dictionary<string, object?> { ["channel_id"] = m_chatRoom.Id });
        m_chatRoom.SendMessageToRoom(text, "msg");
        m_textEntry.Text = "";
        m_textEntry.ActivateInputField();
    }

    public void OnBeginDrag() => m_isDragging = true;

    public void OnEndDrag() => m_isDragging = false;

    /// <summary>Shows the global room (making it when needed).</summary>
    public void SubscribeAll()
    {
        LumoChatController? lumo = LumoChatController.Instance;
        if (lumo == null)
        {
            return;
        }
        Unsubscribe();
        m_chatRoom = lumo.CreateGlobalChatRoom();
        m_chatRoom.m_joinedRoomEvents += OnRoomJoined;
        m_chatRoom.m_messageRecievedEvents += OnMessageRecieved;
        RefreshGlobal();
    }

    /// <summary>The template id of a line in the list: its message type.</summary>
    public string? GetMessageType(object? data) => (data as ChatRoom.Message)?.Type;

    private void OnRoomJoined(ChatRoom room)
    {
        if (m_roomType != eRoom.GLOBAL)
        {
            return;
        }
        Fill();
        m_dd?.SetVariable("is_connecting", false, true);
        ToBottom();
    }

    private void OnMessageRecieved(ChatRoom room, ChatRoom.Message message)
    {
        if (m_roomType != eRoom.GLOBAL)
        {
            return;
        }
        float oldHeight = m_chatGridRect?.Rect.Height ?? 0f;
        float viewport = m_scrollRect?.ViewRect.Rect.Height ?? 0f;
        // The list's content hangs from the top of its viewport: at the bottom it is moved up by its height less the viewport's.
        float position = m_chatGridRect?.AnchoredPosition.Y ?? 0f;
        Fill();
        if (!m_isDragging && oldHeight >= viewport && position > oldHeight - viewport - k_stickToBottom)
        {
            ToBottom();
        }
        room.RecordAllMessagesSeen(0);
        m_dd?.SetVariable("is_connecting", false, true);
    }

    private void Fill()
    {
        if (m_memberChatGrid == null || m_chatRoom == null)
        {
            return;
        }
        m_memberChatGrid.Populate(m_chatRoom.Messages.ToList(), GetMessageType);
        RebuildLayout();
    }

    /// <summary>
    /// Lays the list out again, widths before heights: a line's height depends on how its text wraps at the
    /// width the list gives it, which the populator's own pass (all sizes, then all places) measures too early
    /// for a line it has just made. The populator keeps its layout components off between builds; so does this.
    /// </summary>
    private void RebuildLayout()
    {
        if (m_chatGridRect == null)
        {
            return;
        }
        LayoutGroup? layout = m_chatGridRect.SceneObject.GetComponent<LayoutGroup>();
        ContentSizeFitter? fitter = m_chatGridRect.SceneObject.GetComponent<ContentSizeFitter>();
        bool layoutOn = layout?.Enabled ?? false, fitterOn = fitter?.Enabled ?? false;
        if (layout != null)
        {
            layout.Enabled = true;
        }
        if (fitter != null)
        {
            fitter.Enabled = true;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_chatGridRect);
        if (layout != null)
        {
            layout.Enabled = layoutOn;
        }
        if (fitter != null)
        {
            fitter.Enabled = fitterOn;
        }
    }

    /// <summary>The list at its bottom, not drifting.</summary>
    private void ToBottom()
    {
        if (m_scrollRect != null)
        {
            m_scrollRect.VerticalNormalisedPosition = 0f;
            m_scrollRect.StopMovement();
        }
        else if (m_chatGridRect != null)
        {
            m_chatGridRect.AnchoredPosition = new Vector2(m_chatGridRect.AnchoredPosition.X, m_chatGridRect.Rect.Height);
        }
    }
}
