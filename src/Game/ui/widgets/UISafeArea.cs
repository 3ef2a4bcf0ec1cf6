/*
 * Polls the screen's safe area each frame and re-anchors the rectangle when it differs from the
 * last one applied. The static switches shrink the reported area for every instance, so toggling
 * one takes effect on the next frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Anchors its rectangle to the screen's safe area, with switches that fake notches for testing layouts.</summary>
public class UISafeArea : Component
{
    public static bool g_fakeNotch;
    public static bool g_fakeBottomNotch;
    public static bool g_fakeLeftNotch;
    public static bool g_fakeRightNotch;
    protected RectTransform? m_rect;
    protected UiRect m_lastSafeArea;

    protected override void OnCreated() => Refresh();

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        UiRect r = GetSafeArea();
        if (r != m_lastSafeArea) ApplySafeArea(r);
    }

    public UiRect GetSafeArea()
    {
        UiRect reported = UiScreen.SafeArea;
        float x = reported.X, y = reported.Y, w = reported.Width, h = reported.Height;
        if (g_fakeNotch) h -= reported.Height * 0.06f;
        if (g_fakeBottomNotch)
        {
            // A bottom notch raises the start and cuts the height by the same amount, leaving the
            // top edge in place. With a reported height of 1000, top and bottom together give y +
            // 40 and a height of 900.
            y += reported.Height * 0.04f;
            h -= reported.Height * 0.04f;
        }
        if (g_fakeLeftNotch)
        {
            x += reported.Width * 0.06f;
            w -= reported.Width * 0.06f;
        }
        if (g_fakeRightNotch) w -= reported.Width * 0.06f;
        return new UiRect(x, y, w, h);
    }

    public void ApplySafeArea(UiRect r)
    {
        m_rect ??= SceneObject.GetComponent<RectTransform>();
        m_lastSafeArea = r;
        if (m_rect is null) return;
        float sw = UiScreen.Width, sh = UiScreen.Height;
        // Anchors are fractions of the screen: x 60 and width 940 on a 1000-wide screen give 0.06
        // to 1.
        m_rect.AnchorMin = new Vector2(r.X / sw, r.Y / sh);
        m_rect.AnchorMax = new Vector2((r.X + r.Width) / sw, (r.Y + r.Height) / sh);
    }
}
