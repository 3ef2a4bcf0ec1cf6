using System.Numerics;
using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// Keyboard and mouse state. A host (or a test) feeds device events in between frames; the
/// frame's first step turns them into this frame's down / held / up view.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    private readonly HashSet<Key> m_pendingHeld = new();
    private readonly HashSet<Key> m_pendingDown = new();
    private readonly HashSet<Key> m_pendingUp = new();
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_down = new();
    private readonly HashSet<Key> m_up = new();
    private readonly bool[] m_pendingButtons = new bool[MouseButtonCount];
    private readonly bool[] m_pendingButtonDown = new bool[MouseButtonCount];
    private readonly bool[] m_pendingButtonUp = new bool[MouseButtonCount];
    private readonly bool[] m_buttons = new bool[MouseButtonCount];
    private readonly bool[] m_buttonDown = new bool[MouseButtonCount];
    private readonly bool[] m_buttonUp = new bool[MouseButtonCount];
    private readonly StringBuilder m_pendingText = new();
    private Vector2 m_pendingMouse;
    private float m_pendingWheel;

    // ---- feeding (hosts and tests) ----

    public void Press(Key key)
    {
        if (m_pendingHeld.Add(key)) m_pendingDown.Add(key);
    }

    public void Release(Key key)
    {
        if (m_pendingHeld.Remove(key)) m_pendingUp.Add(key);
    }

    /// <summary>Press then release before the next frame: that frame sees both the down and the up.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Release(key);
    }

    public void PressMouse(int button)
    {
        CheckButton(button);
        if (!m_pendingButtons[button]) m_pendingButtonDown[button] = true;
        m_pendingButtons[button] = true;
    }

    public void ReleaseMouse(int button)
    {
        CheckButton(button);
        if (m_pendingButtons[button]) m_pendingButtonUp[button] = true;
        m_pendingButtons[button] = false;
    }

    /// <summary>Mouse position in pixels, y down from the window's top-left.</summary>
    public void MoveMouse(Vector2 position) => m_pendingMouse = position;

    public void ScrollWheel(float amount) => m_pendingWheel += amount;

    public void EnterText(string text) => m_pendingText.Append(text);

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (var k in m_pendingHeld.ToArray()) Release(k);
        for (int b = 0; b < MouseButtonCount; b++) ReleaseMouse(b);
    }

    // ---- this frame's view ----

    public bool KeyDown(Key key) => m_down.Contains(key);

    public bool KeyHeld(Key key) => m_held.Contains(key);

    public bool KeyUp(Key key) => m_up.Contains(key);

    public bool MouseButtonDown(int button) => (uint)button < MouseButtonCount && m_buttonDown[button];

    public bool MouseButtonHeld(int button) => (uint)button < MouseButtonCount && m_buttons[button];

    public bool MouseButtonUp(int button) => (uint)button < MouseButtonCount && m_buttonUp[button];

    public Vector2 MousePosition { get; private set; }

    public float MouseWheel { get; private set; }

    public string TextEntered { get; private set; } = string.Empty;

    public bool AnyKeyDown => m_down.Count > 0 || m_buttonDown.Any(static b => b);

    internal void BeginFrame()
    {
        // Copied through the sets' own enumerators: UnionWith walks the interface and boxes one a set each frame.
        CopyInto(m_down, m_pendingDown);
        CopyInto(m_up, m_pendingUp);
        CopyInto(m_held, m_pendingHeld);
        m_pendingDown.Clear();
        m_pendingUp.Clear();
        for (int b = 0; b < MouseButtonCount; b++)
        {
            m_buttons[b] = m_pendingButtons[b];
            m_buttonDown[b] = m_pendingButtonDown[b];
            m_buttonUp[b] = m_pendingButtonUp[b];
            m_pendingButtonDown[b] = false;
            m_pendingButtonUp[b] = false;
        }
        MousePosition = m_pendingMouse;
        MouseWheel = m_pendingWheel;
        m_pendingWheel = 0f;
        TextEntered = m_pendingText.ToString();
        m_pendingText.Clear();
    }

    private static void CopyInto(HashSet<Key> target, HashSet<Key> source)
    {
        target.Clear();
        foreach (Key key in source) target.Add(key);
    }

    private static void CheckButton(int button)
    {
        if ((uint)button >= MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
    }
}
