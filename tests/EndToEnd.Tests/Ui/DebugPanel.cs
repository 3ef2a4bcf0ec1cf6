using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.EndToEnd.Tests.Ui;

/// <summary>Draws a debug-GUI box with a label every frame, in the top-right corner of the window.</summary>
internal sealed class DebugPanel : Component
{
    public static readonly UiRect Area = new(860, 10, 130, 60);

    protected override void OnFrame()
    {
        DebugGui.BeginArea(Area);
        DebugGui.Box(new UiRect(Area.X, Area.Y, Area.Width, Area.Height));
        DebugGui.Label("Debug");
        DebugGui.EndArea();
    }
}
