namespace Kerbside.Engine;

/// <summary>Feeds the frame's keys to the open on-screen keyboard; one per run, made when a keyboard first opens.</summary>
internal sealed class ScreenKeyboardPump : Component
{
    public static void Ensure()
    {
        if (SceneObject.FindFirst<ScreenKeyboardPump>(includeInactive: true).IsAlive()) return;
        var host = new SceneObject("ScreenKeyboard");
        host.MarkSurvivesSceneLoads();
        host.AddComponent<ScreenKeyboardPump>();
    }

    protected override void OnFrame() => ScreenKeyboard.Pump();
}
