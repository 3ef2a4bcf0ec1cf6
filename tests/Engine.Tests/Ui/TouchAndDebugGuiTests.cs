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
        ui.Input.PressKey(UiKey.LeftControl);
        ui.Press(300, 300);
        Assert.True(UiTouches.PinchActive);
        Assert.Equal(2, UiTouches.Count);
        float Spread() => Vector2.Distance(UiTouches.Get(0).Position, UiTouches.Get(1).Position);
        Assert.Equal(UiTouches.StartSpread, Spread(), 3);
        ui.MoveTo(290, 300); // moving away from the second finger spreads them by twice the move
        Assert.Equal(UiTouches.StartSpread + 20, Spread(), 3);
        Assert.Equal(new Vector2(10, 0), UiTouches.Get(1).DeltaPosition);
        ui.Release(290, 300);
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
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Host.Step();
        Assert.Equal(2, UiTouches.Count);
        ui.Input.Scroll(new Vector2(0, 2));
        ui.Host.Step();
        Assert.Equal(UiTouches.StartSpread + 2 * UiTouches.WheelStep, Vector2.Distance(UiTouches.Get(0).Position, UiTouches.Get(1).Position), 3);
        ui.Host.StepSeconds(0.5f);
        Assert.Equal(0, UiTouches.Count);
    }

    [Fact]
    public void PinchFingersReachTheUiAsTwoPointers()
    {
        using var ui = new UiScene();
        var img = ui.Add<Image>("Zoomable");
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
        Assert.Equal(new UiRect(0, 0, 800, 600), UiScreen.SafeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, UiScreen.Orientation);
        UiScreen.SetSafeArea(new UiRect(40, 0, 720, 600));
        Assert.Equal(40, UiScreen.SafeArea.X);
        ui.Resize(600, 800);
        Assert.Equal(ScreenOrientation.Portrait, UiScreen.Orientation);
    }

    [Fact]
    public void DebugGuiLaysOutLabelsAndButtonsAndReportsClicks()
    {
        using var ui = new UiScene(800, 600);
        bool clicked = false;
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
        float buttonTop = 10 + MathF.Ceiling(line) + 2;
        var guiPoint = new Vector2(20, buttonTop + 5);
        ui.Input.MousePosition = UiScreen.FromWindow(guiPoint);
        ui.Input.Press();
        ui.Host.Step();
        ui.Input.Release();
        ui.Host.Step();
        Panel();
        Assert.True(clicked);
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
            var verts = DebugGui.TakeCommands().Single().Vertices;
            // Drawn at twice the size: x 20..120, and in screen pixels (y up) 600 - 120 .. 600 - 20.
            Assert.Equal(new Vector2(20, 480), verts[0].Position);
            Assert.Equal(new Vector2(120, 580), verts[2].Position);
            // Both axes mirrored: the bottom-left corner shows the texture's top-right.
            Assert.Equal(new Vector2(1, 1), verts[0].Uv);
            Assert.Equal(new Vector2(0, 0), verts[2].Uv);

            bool clicked = false;
            ui.Input.MousePosition = UiScreen.FromWindow(new Vector2(150, 150));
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
        Assert.Throws<ArgumentOutOfRangeException>(() => DebugGui.Scale = 0f);
    }
}
