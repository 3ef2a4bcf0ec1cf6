/*
 * Checks paged scroll views, by swipe, by button and by direct call, and the anchors a safe area
 * gives its panel. SnapRig builds a ScrollSnapRect pager and needs a HeadlessHost opened by its
 * caller; the tests then step two frames before they use the pages. Content fetches the rectangle
 * whose x position shows which page is in view. With content centred on its anchor, page i of
 * three 600-wide pages is in view at x = -(i * 600 - 900 + 300).
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public sealed class ScrollWidgetTests
{
    /// <summary>A 600-wide horizontal scroll view whose content holds <paramref name="pages"/> pages.</summary>
    internal static ScrollSnapRect SnapRig(int pages, int startingPage = 0)
    {
        Canvas canvas = UiObjects.CreateCanvas("C");
        RectTransform root = UiObjects.Create("Pager", canvas.Transform);
        root.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 300));
        // Activation waits until the pages, the content link and the starting page are in place,
        // because the components added below depend on all of them.
        root.SceneObject.SetActive(false);
        ScrollView scroll = root.SceneObject.AddComponent<ScrollView>();
        scroll.Vertical = false;
        // Unrestricted movement lets a test leave the content outside its normal bounds, as the
        // backward swipe from the first page does.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        RectTransform content = UiObjects.Create("Content", root.Transform);
        content.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 300));
        scroll.Content = content;
        // The pages get a size but no position; the pager lays them out in a row and widens the
        // content, here to 3 * 600 = 1800 for three pages.
        for (int i = 0; i < pages; i++)
            UiObjects.Create("Page" + i, content.Transform).SizeDelta = new Vector2(600, 300);
        ScrollSnapRect snap = root.SceneObject.AddComponent<ScrollSnapRect>();
        snap.m_startingPage = startingPage;
        root.SceneObject.SetActive(true);
        return snap;
    }

    static RectTransform Content(ScrollSnapRect s) => s.GetComponent<ScrollView>()!.Content!;

    [Fact]
    public void A_starting_page_beyond_the_pages_is_clamped_to_the_last()
    {
        using var host = new HeadlessHost();
        ScrollSnapRect snap = SnapRig(3, startingPage: 5);
        host.Step(2);
        Assert.Equal(3, snap.PageCount);
        Assert.Equal(2, snap.GetCurrentPage());
        Assert.Equal(1800, Content(snap).SizeDelta.X);
        // Page index 2 gives 1200 - 900 + 300 = 600, so the content sits at -600.
        Assert.Equal(-(2 * 600 - 900 + 300), Content(snap).AnchoredPosition.X, 1);
    }

    [Theory]
    [InlineData(150f, 0.2f, 1)]  // a fast swipe turns one page
    [InlineData(-150f, 0.2f, 0)] // backwards from the first page stays on it
    [InlineData(700f, 0.2f, 1)]  // more than a page: the nearest page instead
    [InlineData(150f, 0.5f, 0)]  // too slow: the nearest page
    [InlineData(80f, 0.1f, 0)]   // too short
    public void A_swipe_turns_a_page_only_when_quick_and_between_the_thresholds(float distance, float seconds, int expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        ScrollSnapRect snap = SnapRig(3);
        host.Step(2);
        RectTransform content = Content(snap);
        var pointer = new PointerData(null);
        snap.OnBeginDrag(pointer);
        snap.OnDrag(pointer);
        Vector2 start = content.AnchoredPosition;
        // The frames between the drag's start and its end are the swipe's duration: 0.2 s at 0.05
        // s a frame is 4 steps. Rounding keeps an inexact float quotient from losing a frame.
        host.Step((int)MathF.Round(seconds / 0.05f));
        // A positive distance moves the content left, towards later pages. From page 0 at x = 600,
        // a distance of 700 leaves it at -100, nearest to page 1 at 0.
        content.AnchoredPosition = start - new Vector2(distance, 0);
        snap.OnEndDrag(pointer);
        host.Step(60);
        Assert.Equal(expected, snap.GetCurrentPage());
        Assert.False(snap.IsSettling);
        Assert.Equal(-(expected * 600 - 900 + 300), content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Buttons_turn_pages_and_adding_a_page_rebuilds_them()
    {
        using var host = new HeadlessHost();
        ScrollSnapRect snap = SnapRig(2);
        host.Step(2);
        snap.NextScreen();
        // With two pages the second call has nowhere to go, so the pager stays on index 1.
        snap.NextScreen();
        host.Step(60);
        Assert.Equal(1, snap.GetCurrentPage());
        UiObjects.Create("Page2", Content(snap).Transform).SizeDelta = new Vector2(600, 300);
        // One frame is enough for the pager to notice the new child. The rebuild also returns it
        // to page 0 from page 1.
        host.Step();
        Assert.Equal(3, snap.PageCount);
        Assert.Equal(0, snap.GetCurrentPage());
    }

    [Fact]
    public void Scroll_pages_glide_to_their_target_and_a_zero_time_still_moves()
    {
        using var host = new HeadlessHost();
        Canvas canvas = UiObjects.CreateCanvas("C");
        RectTransform root = UiObjects.Create("Pages", canvas.Transform);
        root.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        root.SceneObject.SetActive(false);
        ScrollView scroll = root.SceneObject.AddComponent<ScrollView>();
        scroll.MovementType = ScrollMovementType.Unrestricted;
        RectTransform content = UiObjects.Create("Content", root.Transform);
        scroll.Content = content;
        for (int i = 0; i < 3; i++)
        {
            RectTransform page = UiObjects.Create("P" + i, content.Transform);
            page.SizeDelta = new Vector2(400, 200);
            // ScrollPages is given pages already placed by hand, unlike the snap pager, so page i
            // is in view when the content is at -400 * i.
            page.AnchoredPosition = new Vector2(i * 400, 0);
        }
        ScrollPages pages = root.SceneObject.AddComponent<ScrollPages>();
        pages.m_minSpeed = 800;
        root.SceneObject.SetActive(true);
        Assert.Equal(3, pages.GetNumPages());
        Assert.Equal(0, pages.GetClosestPage());
        pages.ScrollToPage(2, 0);
        Assert.True(pages.IsScrolling());
        host.Step(2);
        Assert.Equal(-800, content.Transform.LocalPosition.X, 1); // 800 / 0.001 s: there at once
        // The idle state is read one frame after the position, when the glide has had time to end.
        host.Step();
        Assert.Equal(ScrollPages.eState.Idle, pages.State);
        // SetPage jumps without a glide, so the position is right with no frame stepped.
        pages.SetPage(1);
        Assert.Equal(-400, content.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void The_x_axis_safe_area_keeps_the_full_height_whatever_the_notch()
    {
        using var host = new HeadlessHost();
        UiScreen.SetSafeArea(new UiRect(40, 0, 1200, 680));
        RectTransform panel = UiObjects.Create("Panel", UiObjects.CreateCanvas("C").Transform);
        SafeArea safe = panel.SceneObject.AddComponent<SafeArea>();
        // On the default axis only x is taken from the safe area, as soon as the component is
        // added: 40 / 1280 to (40 + 1200) / 1280. The height of 680 is ignored and y stays 0 to 1.
        Assert.Equal(new Vector2(40f / 1280, 0), panel.AnchorMin);
        Assert.Equal(new Vector2(1240f / 1280, 1), panel.AnchorMax);
        safe.m_axis = SafeArea.eAxis.BOTH;
        UiScreen.SetSafeArea(new UiRect(40, 20, 1200, 660));
        host.Step();
        Assert.Equal(new Vector2(40f / 1280, 20f / 720), panel.AnchorMin);
        // The safe area is held by the static UiScreen and would carry over into later tests, so
        // it is cleared here.
        UiScreen.SetSafeArea(null);
    }
}
