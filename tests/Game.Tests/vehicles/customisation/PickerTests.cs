/*
 * Tests the input side of the customisation screens: picking a colour from a palette texture,
 * clicking a colour swatch, and filling a decal list item from a dictionary. The palette tests
 * share the Picker helper, which lays a tiny texture over a known rectangle and counts change
 * events in m_changes. They call Pick and Release directly with positions, so no real pointer is
 * involved.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Ui;
using Xunit;

namespace Kerbside.Game.Tests.Vehicles.Customisation;

public class PickerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the count starts at 0 without a
    /// reset.
    /// </summary>
    private int m_changes;

    private ColorPicker Picker()
    {
        var picker = new SceneObject("Palette").AddComponent<ColorPicker>();
        var palette = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        for (int x = 0; x < 4; x++)
        {
            palette.SetPixel(x, 0, x < 2 ? Colour.Red : Colour.Blue);
            palette.SetPixel(x, 1, Colour.Green);
        }
        picker.m_colorPicker = palette;
        // Four by two texels over 40 by 20 units make each texel 10 by 10. In the bottom row, x
        // from 100 to 120 is red and from 120 to 140 blue; y from 60 up is green.
        picker.SetPanelRect(new UiRect(100f, 50f, 40f, 20f));
        picker.m_onColorChanged.AddListener(() => m_changes++);
        return picker;
    }

    [Fact]
    public void APressOutsideThePaletteNeverPicksAndDraggingOneColourRaisesOneChange()
    {
        using var host = new HeadlessHost();
        ColorPicker picker = Picker();
        Assert.False(picker.Pick(new Vector2(90f, 55f), wentDown: true));
        // The press began outside, so moving onto the palette with the button held still picks
        // nothing. Release has to end that press before a new one can count.
        Assert.False(picker.Pick(new Vector2(101f, 51f), wentDown: false));
        Assert.Equal(0, m_changes);
        picker.Release();
        Assert.True(picker.Pick(new Vector2(101f, 51f), wentDown: true));
        // 111 falls in the second texel, which is also red: the colour is unchanged, so no event
        // is raised.
        Assert.False(picker.Pick(new Vector2(111f, 51f), wentDown: false));
        Assert.Equal(1, m_changes);
        Assert.Equal(Colour.Red, picker.Color);
        // Leaving the palette pauses the pick; coming back goes on until release.
        Assert.False(picker.Pick(new Vector2(200f, 51f), wentDown: false));
        Assert.True(picker.Pick(new Vector2(131f, 51f), wentDown: false));
        Assert.Equal(Colour.Blue, picker.Color);
    }

    /// <summary>
    /// The rectangle includes its left and bottom edges but not the far ones: 100 + 40 = 140 and 50
    /// + 20 = 70 are already outside.
    /// </summary>
    [Theory]
    [InlineData(140f, 55f)]
    [InlineData(120f, 70f)]
    [InlineData(99.9f, 55f)]
    public void TheRightAndTopEdgesPickNothing(float x, float y)
    {
        using var host = new HeadlessHost();
        ColorPicker picker = Picker();
        Assert.False(picker.Pick(new Vector2(x, y), wentDown: true));
    }

    /// <summary>
    /// Alpha 0 marks a swatch that cannot be clicked; half transparency is enough to make it work.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    public void OnlyAVisibleSwatchRaisesItsEvent(float alpha, bool raised)
    {
        using var host = new HeadlessHost();
        var item = new SceneObject("Swatch").AddComponent<ColorItem>();
        int clicks = 0;
        item.m_target.AddListener(() => clicks++);
        item.OnInitItem(new Colour(1f, 0f, 0f, alpha));
        item.Click();
        Assert.Equal(raised ? 1 : 0, clicks);
    }

    [Fact]
    public void ADecalElementWithoutAnIdHidesTheItemAndAnIndexIsOptional()
    {
        using var scene = new AppearanceScene();
        var item = new SceneObject("Decal").AddComponent<DecalItem>();
        item.OnInitItem(new Dictionary<string, object?> { ["tex_id"] = "star" });
        Assert.True(item.SceneObject.ActiveSelf);
        Assert.Equal(-1, item.GetIndex());
        // One item is filled again and again, so each call must replace what the last one left. A
        // real index is accepted and cut to a whole number, and -1 stands for no index.
        item.OnInitItem(new Dictionary<string, object?> { ["tex_id"] = "star", ["index"] = 2.5 });
        Assert.Equal(2, item.GetIndex());
        item.OnInitItem(new Dictionary<string, object?> { ["index"] = 3L });
        Assert.False(item.SceneObject.ActiveSelf);
        item.OnInitItem("not a dictionary");
        Assert.Null(item.m_texId);
    }
}
