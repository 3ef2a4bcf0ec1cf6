/*
 * Holds the join states by which Join proceeds or returns early.
 */
namespace KV;

public partial class ChatRoom
{
    public enum eState
    {
        NOT_JOINED = 0,
        JOINING = 1,
        JOINED = 2,
        /// <summary>
        /// Join can run again from here.
        /// </summary>
        DISCONNECTED = 3,
    }
}
