/*
 * Covers two helpers driven by mouse and keyboard: UiTouches, which turns the left button, Control
 * and the wheel into fingers, and DebugGui, an immediate-mode interface. Touch tests feed input
 * through a UiScene and read the fingers after each step, since phases change from frame to frame.
 * DebugGui tests call the drawing methods, then examine the commands from TakeCommands or the
 * value a button returns. The scale is static, so tests that change it restore it in a finally
 * block.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class TouchAndDebugGuiTests
{
    [Fact]
    public void TheLeftButtonIsFingerZero()
    {
        using var ui = new UiScene();
        Assert.Equal(0, UiTouches.Count);
        ui.Press(100, 100);
        Assert.Equal(new Touch(0, new(100, 100), Vector2.Zero, TouchPhase.Began), UiTouches.Get(0));
        // A touch goes from Began to Moved, then Stationary in a frame without movement. Ended is
        // still reported after the release, and the finger is gone one step later.
        ui.MoveTo(110, 100);
        Assert.Equal(new Touch(0, new(110, 100), new(10, 0), TouchPhase.Moved), UiTouches.Get(0));
        ui.Host.Step();
        Assert.Equal(TouchPhase.Stationary, UiTouches.Get(0).Phase);
        ui.Release(110, 100);
        Assert.Equal(TouchPhase.Ended, UiTouches.Get(0).Phase);
        ui.Host.Step();
        Assert.Equal(0, UiTouches.Count);
    }

    [Fact]
    public void ControlAndDragMakeAPinchAboutThePressPoint()
    {
        using var ui = new UiScene();
        // Control is already down when the button is pressed, which is what makes the press a
        // pinch and not a single finger.
        ui.Input.PressKey(UiKey.LeftControl);
        ui.Press(300, 300);
        Assert.True(UiTouches.PinchActive);
        Assert.Equal(2, UiTouches.Count);
        float Spread() => Vector2.Distance(UiTouches.Get(0).Position, UiTouches.Get(1).Position);
        Assert.Equal(UiTouches.StartSpread, Spread(), 3);
        ui.MoveTo(290, 300); // moving away from the second finger spreads them by twice the move
        Assert.Equal(UiTouches.StartSpread + 20, Spread(), 3);
        // The second finger mirrors the first: the pointer moves 10 px left, so this one moves 10
        // px right.
        Assert.Equal(new Vector2(10, 0), UiTouches.Get(1).DeltaPosition);
        ui.Release(290, 300);
        // Letting go ends both fingers together, and the pinch stays active until the next step
        // removes them.
        Assert.All(UiTouches.All, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        ui.Host.Step();
        Assert.False(UiTouches.PinchActive);
    }

    [Fact]
    public void ControlAndTheWheelSpreadTwoFingers()
    {
        using var ui = new UiScene();
        ui.Input.MousePosition = new Vector2(400, 300);
        ui.Input.PressKey(UiKey.LeftControl);
        // The first turn of the wheel puts the fingers down at StartSpread. The expected distance
        // below counts just the later turn of 2, not 1 + 2.
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Host.Step();
        Assert.Equal(2, UiTouches.Count);
        ui.Input.Scroll(new Vector2(0, 2));
        ui.Host.Step();
        Assert.Equal(UiTouches.StartSpread + 2 * UiTouches.WheelStep, Vector2.Distance(UiTouches.Get(0).Position, UiTouches.Get(1).Position), 3);
        // With no more scrolling the fingers lift by themselves within half a second, though
        // Control is still held.
        ui.Host.StepSeconds(0.5f);
        Assert.Equal(0, UiTouches.Count);
    }

    [Fact]
    public void PinchFingersReachTheUiAsTwoPointers()
    {
        using var ui = new UiScene();
        var img = ui.Add<Image>("Zoomable");
        // The image fills the screen so that both fingers land on it; two begins and two ends then
        // mean one drag for each finger.
        img.RectTransform.Stretch();
        var drags = img.SceneObject.AddComponent<DragRecorder>();
        ui.Input.PressKey(UiKey.LeftControl);
        ui.Press(300, 300);
        ui.MoveTo(250, 300);
        ui.Release(250, 300);
        Assert.Equal(2, drags.Log.Count(e => e == "Zoomable:begin"));
        Assert.Equal(2, drags.Log.Count(e => e == "Zoomable:end"));
    }

    [Fact]
    public void SafeAreaAndOrientationComeFromTheScreen()
    {
        using var ui = new UiScene(800, 600);
        // Until a safe area is set it equals the whole window.
        Assert.Equal(new UiRect(0, 0, 800, 600), UiScreen.SafeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, UiScreen.Orientation);
        UiScreen.SetSafeArea(new UiRect(40, 0, 720, 600));
        Assert.Equal(40, UiScreen.SafeArea.X);
        ui.Resize(600, 800);
        // The orientation follows the window's shape: taller than wide is portrait.
        Assert.Equal(ScreenOrientation.Portrait, UiScreen.Orientation);
    }

    [Fact]
    public void DebugGuiLaysOutLabelsAndButtonsAndReportsClicks()
    {
        using var ui = new UiScene(800, 600);
        bool clicked = false;
        // The panel is issued twice because a button reports its click from the call that draws
        // it: once to be laid out, and again after the press and release. The |= keeps a click
        // from being lost to another pass.
        void Panel()
        {
            DebugGui.BeginArea(new UiRect(10, 10, 200, 400));
            DebugGui.Label("Frame rate");
            clicked |= DebugGui.Button("Reset");
            var scroll = DebugGui.BeginScrollView(Vector2.Zero, 180, 100);
            for (int i = 0; i < 20; i++) DebugGui.Label("Line " + i);
            DebugGui.EndScrollView();
            DebugGui.DrawTexture(new UiRect(10, 300, 16, 16), UiTexture.White);
            DebugGui.EndArea();
        }
        Panel();
        var commands = DebugGui.TakeCommands();
        Assert.NotEmpty(commands);
        // The button sits under the label: one line plus spacing below the area's top (window y down).
        float line = UiFonts.Default.Regular.LineHeight(DebugGui.FontSize);
        // 10 is the top of the area, the label's height is rounded up to a whole pixel, and 2 is
        // the gap below it. Five more pixels down is inside the button.
        float buttonTop = 10 + MathF.Ceiling(line) + 2;
        var guiPoint = new Vector2(20, buttonTop + 5);
        // GUI points count y downwards and input positions count it upwards, so the point is
        // converted first.
        ui.Input.MousePosition = UiScreen.FromWindow(guiPoint);
        ui.Input.Press();
        ui.Host.Step();
        ui.Input.Release();
        ui.Host.Step();
        Panel();
        Assert.True(clicked);
        // Panel closed the area it opened, so one more EndArea has no partner and throws.
        Assert.Throws<InvalidOperationException>(DebugGui.EndArea);
    }

    [Fact]
    public void DebugGuiScalesWhatItDrawsAndThePointerAndMirrorsTexturesByTheirCoordinateRectangle()
    {
        using var ui = new UiScene(800, 600);
        DebugGui.Scale = 2f;
        try
        {
            DebugGui.DrawTexture(new UiRect(10, 10, 50, 50), UiTexture.White, new UiRect(0, 0, -1, -1));
            // Single also asserts that one textured rectangle yields exactly one command.
            var verts = DebugGui.TakeCommands().Single().Vertices;
            // Drawn at twice the size: x 20..120, and in screen pixels (y up) 600 - 120 .. 600 - 20.
            Assert.Equal(new Vector2(20, 480), verts[0].Position);
            Assert.Equal(new Vector2(120, 580), verts[2].Position);
            // Both axes mirrored: the bottom-left corner shows the texture's top-right.
            Assert.Equal(new Vector2(1, 1), verts[0].Uv);
            Assert.Equal(new Vector2(0, 0), verts[2].Uv);

            bool clicked = false;
            ui.Input.MousePosition = UiScreen.FromWindow(new Vector2(150, 150));
            // Press and release fall in separate frames, and the button is drawn for the first
            // time after both, yet it must still report the click.
            ui.Input.Press();
            ui.Host.Step();
            ui.Input.Release();
            ui.Host.Step();
            // The pointer at window (150, 150) is at GUI (75, 75): inside a button at 60..90.
            clicked = DebugGui.Button(new UiRect(60, 60, 30, 30), "x");
            Assert.True(clicked);
        }
        finally
        {
            DebugGui.Scale = 1f;
        }
        // A scale of zero is rejected on assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => DebugGui.Scale = 0f);
    }
    [Theory]
    // Scales whose rounded font size draws a little wider than the unscaled measure: the drawn lines break where the
    // measure broke them, so a label never runs into the next.
    [InlineData(1f)]
    [InlineData(1.5625f)]
    [InlineData(2.5f)]
    public void DebugGuiLabelsAtAScaleTakeTheLinesTheyAreDrawnOn(float scale)
    {
        using var ui = new UiScene(1600, 900);
        DebugGui.Scale = scale;
        try
        {
            // Dividing by the scale makes the area cover the whole window in GUI units: at 2.5 it
            // is 640 by 360.
            float width = 1600 / scale;
            DebugGui.BeginArea(new UiRect(0, 0, width, 900 / scale));
            // Just narrower than the area at the unscaled size: the scaled font's rounding would push its last word over.
            string line = "Player 1 \"Driver\"  level 1  segment 0  content 1";
            while (UnscaledWidth(line + " x") < width) line += " x";
            // The loop stops when one more " x" would reach the area's width, so the line fits by
            // less than that and any extra width from scaling would make it wrap.
            DebugGui.Label(line);
            DebugGui.Label("the next line");
            DebugGui.EndArea();
            // Commands without glyphs are left out, so there should be one command left for each
            // label.
            var texts = DebugGui.TakeCommands().Where(c => c.Glyphs.Count > 0).ToArray();
            Assert.Equal(2, texts.Length);
            // With y up, the lowest vertex is the bottom of the first label. Had it been drawn on
            // more lines than were measured, it would reach below the top of the second; half a
            // pixel is allowed for rounding.
            float firstBottom = texts[0].Vertices.Min(v => v.Position.Y);
            float secondTop = texts[1].Vertices.Max(v => v.Position.Y);
            Assert.True(firstBottom >= secondTop - 0.5f, $"the first label reaches down to {firstBottom}, the second starts at {secondTop} (screen y up)");
        }
        finally
        {
            DebugGui.Scale = 1f;
        }
    }

    [Fact]
    public void DebugGuiColumnsOfARowAreAsWideAsTheirContentsAndStandSideBySide()
    {
        using var ui = new UiScene(800, 600);
        DebugGui.BeginArea(new UiRect(0, 0, 800, 600));
        DebugGui.BeginHorizontal();
        // Each route gets its own column within the one row, with two buttons under a name that is
        // much wider than they are.
        foreach (string route in new[] { "downtown_sprint", "harbour_loop" })
        {
            DebugGui.BeginVertical();
            DebugGui.Label(route);
            DebugGui.Button("0");
            DebugGui.Button("1");
            DebugGui.EndVertical();
        }
        DebugGui.EndHorizontal();
        DebugGui.EndArea();
        var commands = DebugGui.TakeCommands();
        // Button captions have a single glyph, so a count above three picks out the route names.
        var labels = commands.Where(c => c.Glyphs.Count > 3).ToArray();
        Assert.Equal(2, labels.Length);
        float line = UiFonts.Default.Regular.LineHeight(DebugGui.FontSize);
        foreach (var label in labels)
        {
            // On one line, not a letter a line.
            Assert.True(label.Vertices.Max(v => v.Position.Y) - label.Vertices.Min(v => v.Position.Y) < 1.5f * line);
        }
        // The second column starts right of the first's name.
        Assert.True(labels[1].Vertices.Min(v => v.Position.X) > labels[0].Vertices.Max(v => v.Position.X));
        // The buttons are no wider than their column's name.
        var buttonFills = commands.Where(c => c.Glyphs.Count == 0 && c.Vertices.Count == 4).ToArray();
        // A fill is a quad without glyphs, and two columns of two buttons make four.
        Assert.Equal(4, buttonFills.Length);
        // The limit of 200 is loose, but it catches buttons stretched across the 800 px area or
        // across half of it.
        Assert.All(buttonFills, b => Assert.True(b.Vertices.Max(v => v.Position.X) - b.Vertices.Min(v => v.Position.X) < 200));
    }

    /// <summary>
    /// Measures at the font size before scaling. The very wide extent and horizontal overflow keep
    /// the text on one line, so the result is its full width.
    /// </summary>
    private static float UnscaledWidth(string text) =>
        TextGenerator.Layout(text, new TextSettings
        {
            Font = UiFonts.Default,
            FontSize = DebugGui.FontSize,
            Extents = new Vector2(100000, 1000),
            HorizontalOverflow = HorizontalWrapMode.Overflow,
        }).Width;
}
