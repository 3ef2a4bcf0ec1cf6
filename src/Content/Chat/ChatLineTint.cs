using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.Content.Chat;

/// <summary>The player's own lines sit on the accent's dark shade, everyone else's on the plain row colour.</summary>
public sealed class ChatLineTint : Component, IGridPopulatorItem
{
    public Image? Background { get; set; }

    public void OnInitItem(object? data)
    {
        if (Background != null && data is ChatRoom.Message message)
        {
            Background.Colour = message.m_playerId == ChatRoom.LocalPlayerId ? ChatWidgets.OwnRow : ChatWidgets.Row;
        }
    }
}
