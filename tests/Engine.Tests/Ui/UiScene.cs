using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

/// <summary>A headless runtime with one overlay canvas, an event system and scripted input.</summary>
sealed class UiScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public ScriptedUiInput Input { get; } = new();

    public UiScene(int width = 800, int height = 600, Vector2? referenceResolution = null)
    {
        Host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        UiFonts.Default = UiTestFonts.DejaVu;
        UiInput.Source = Input;
        Canvas = UiObjects.CreateCanvas("Canvas", referenceResolution);
        Events = UiObjects.CreateEventSystem();
        Host.Step();
    }

    public RectTransform Root => Canvas.RectTransform;

    public RectTransform Add(string name, Transform? parent = null) => UiObjects.Create(name, parent ?? Root.Transform);

    public T Add<T>(string name, Transform? parent = null) where T : Component, new() => UiObjects.Create<T>(name, parent ?? Root.Transform);

    public void Resize(int width, int height)
    {
        Host.Runtime.ScreenWidth = width;
        Host.Runtime.ScreenHeight = height;
        Host.Step();
    }

    /// <summary>Moves the mouse and runs a frame.</summary>
    public void MoveTo(float x, float y)
    {
        Input.MousePosition = new Vector2(x, y);
        Host.Step();
    }

    public void Press(float x, float y, int button = 0)
    {
        Input.MousePosition = new Vector2(x, y);
        Input.Press(button);
        Host.Step();
    }

    public void Release(float x, float y, int button = 0)
    {
        Input.MousePosition = new Vector2(x, y);
        Input.Release(button);
        Host.Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>Screen-space rectangle of a UI rectangle after the frame's layout.</summary>
    public static UiRect ScreenRect(RectTransform rt)
    {
        CanvasUpdates.PerformUpdate();
        return UiSpace.ScreenRect(rt, null);
    }

    /// <summary>A child's left and top edges measured from its parent's top-left corner, and its size.</summary>
    public static (float Left, float Top, float Width, float Height) InParent(RectTransform child)
    {
        CanvasUpdates.PerformUpdate();
        var parent = child.ParentRect!.Rect;
        var lp = child.Transform.LocalPosition;
        var r = child.Rect;
        float left = lp.X + r.XMin - parent.XMin;
        float top = parent.YMax - (lp.Y + r.YMax);
        return (left, top, r.Width, r.Height);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
