using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Hud;

/// <summary>
/// The desktop's key for an on-screen button: pressing it clicks the button while the button shows and can be used. A key
/// is for the button as the player saw it: one pressed while the last frame showed the button clicks it at the start of
/// the next frame, before that frame's simulation can take the button away (GET OUT hidden as the car, still on the
/// brake, goes into reverse and backs away). A key pressed as the button first shows clicks it in that frame.
/// </summary>
public sealed class KeyClicksButton : Component
{
    // Each key's last click, by run and frame: one press clicks one button, not also the one its click brings up that frame.
    private static readonly Dictionary<Key, (int Run, int Frame)> s_clicked = new();

    // The last frame drawn with the button usable.
    private int m_shownFrame = -1;
    private Action? m_keysAtFrameStart;

    public Button? Button { get; set; }

    public Key[] Keys { get; set; } = [];

    protected override void OnFrame()
    {
        // A button the last frame showed had its keys read at this frame's start.
        if (m_shownFrame != Time.FrameCount - 1 && Usable())
        {
            Click();
        }
    }

    protected override void OnEndOfFrame()
    {
        if (!Usable())
        {
            m_shownFrame = -1;
            return;
        }
        m_shownFrame = Time.FrameCount;
        MainThread.Post(m_keysAtFrameStart ??= KeysAtFrameStart);
    }

    // The next frame's queued work, after its input is in and before its physics steps.
    private void KeysAtFrameStart()
    {
        if (this.IsAlive() && m_shownFrame == Time.FrameCount - 1 && Button.IsAlive() && !Vehicles.KeyboardCarButtons.IsTyping)
        {
            Click();
        }
    }

    // A key typed into a chat line or a name is the text's.
    private bool Usable() => Button.IsAlive() && Button.SceneObject.ActiveInHierarchy && Button.IsInteractable() && !Vehicles.KeyboardCarButtons.IsTyping;

    private void Click()
    {
        (int, int) now = (EngineRuntime.RunNumber, Time.FrameCount);
        foreach (Key key in Keys)
        {
            if (Input.KeyDown(key) && (!s_clicked.TryGetValue(key, out (int, int) last) || last != now))
            {
                s_clicked[key] = now;
                Button!.OnClick.Invoke();
                return;
            }
        }
    }
}
