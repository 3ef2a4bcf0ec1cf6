/*
 * Buffers scripted presses, releases, scroll and text until the first synced read of a new frame.
 * Sync then replaces the one-frame state with the pending one, so a change made after that read
 * waits for the next frame. Held buttons, held keys and the mouse position skip the buffer and
 * change at once.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// An input source driven by code (tests, replays): changes made between frames show in the next
/// frame, and presses and releases last exactly one frame.
/// </summary>
public sealed class ScriptedUiInput : IUiInputSource
{
    readonly HashSet<int> m_held = [], m_pendingDown = [], m_pendingUp = [], m_down = [], m_up = [];
    readonly HashSet<UiKey> m_keysHeld = [], m_pendingKeysDown = [], m_keysDown = [];
    Vector2 m_pendingScroll, m_scroll;
    string m_pendingText = "", m_text = "";
    int m_frame = -1;

    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; set; }

    public Vector2 ScrollDelta { get { Sync(); return m_scroll; } }
    public string TextEntered { get { Sync(); return m_text; } }

    public void Press(int button = 0)
    {
        // Press then Release before the next sync leaves the button not held, yet both its down
        // and up show in that frame.
        m_held.Add(button);
        m_pendingDown.Add(button);
    }

    public void Release(int button = 0)
    {
        m_held.Remove(button);
        m_pendingUp.Add(button);
    }

    /// <summary>
    /// Amounts add up until the sync: two calls with (0, 1) read as (0, 2).
    /// </summary>
    public void Scroll(Vector2 delta) => m_pendingScroll += delta;

    public void PressKey(UiKey key)
    {
        m_keysHeld.Add(key);
        m_pendingKeysDown.Add(key);
    }

    public void ReleaseKey(UiKey key) => m_keysHeld.Remove(key);

    public void Type(string text) => m_pendingText += text;

    public bool MouseButtonDown(int button) { Sync(); return m_down.Contains(button); }
    public bool MouseButtonHeld(int button) => m_held.Contains(button);
    public bool MouseButtonUp(int button) { Sync(); return m_up.Contains(button); }
    public bool KeyDown(UiKey key) { Sync(); return m_keysDown.Contains(key); }
    public bool KeyHeld(UiKey key) => m_keysHeld.Contains(key);

    /// <summary>Moves what was scripted since the last frame into this frame's state.</summary>
    void Sync()
    {
        // Later reads in a frame stop here, so a press is seen by every reader of that frame and
        // not just the first.
        if (m_frame == Time.FrameCount) return;
        m_frame = Time.FrameCount;
        Swap(m_down, m_pendingDown);
        Swap(m_up, m_pendingUp);
        m_keysDown.Clear();
        m_keysDown.UnionWith(m_pendingKeysDown);
        m_pendingKeysDown.Clear();
        m_scroll = m_pendingScroll;
        m_pendingScroll = Vector2.Zero;
        m_text = m_pendingText;
        m_pendingText = "";
    }

    /// <summary>
    /// Copies the pending set over the current one and empties it; the sets do not trade contents.
    /// </summary>
    static void Swap(HashSet<int> current, HashSet<int> pending)
    {
        current.Clear();
        current.UnionWith(pending);
        pending.Clear();
    }
}
