/*
 * Room choices for the chat screen; an unset eRoom field is NONE.
 */
namespace KV;

public partial class ChatScreen
{
    public enum eRoom
    {
        NONE = 0,
        MEMBERS = 1,
        NOTIFICATIONS = 2,
        GLOBAL = 3,
    }
}
