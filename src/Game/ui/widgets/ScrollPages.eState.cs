/*
 * Tells OnFrame when to glide: only while Scrolling.
 */
namespace KV;

public partial class ScrollPages
{
    public enum eState
    {
        Idle = 0,
        Dragging = 1,
        Scrolling = 2,
    }
}
