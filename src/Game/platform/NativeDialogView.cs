using Kerbside.Engine;

/// <summary>
/// Shows the open native alert in the game window and answers it from the keyboard: Enter presses the
/// first (positive) button, the number keys 1 and 2 press the first or second, Escape cancels.
/// </summary>
public class NativeDialogView : Component
{
    public const string k_sTemplateName = "NativeDialogView";

    /// <summary>Makes sure one view exists for the run; the publisher core asks for it when it shows an alert.</summary>
    public static NativeDialogView Ensure()
    {
        var existing = SceneObject.FindFirst<NativeDialogView>(includeInactive: true);
        if (existing.IsAlive()) return existing;
        var host = new SceneObject(k_sTemplateName);
        host.MarkSurvivesSceneLoads();
        return host.AddComponent<NativeDialogView>();
    }

    protected override void OnFrame()
    {
        var alert = NativeDialogs.Current;
        if (alert == null) return;
        if (Input.KeyDown(Key.Enter) || Input.KeyDown(Key.Digit1))
        {
            NativeDialogs.Press(alert.PositiveButton);
        }
        else if (alert.NegativeButton != null && Input.KeyDown(Key.Digit2))
        {
            NativeDialogs.Press(alert.NegativeButton);
        }
        else if (Input.KeyDown(Key.Escape))
        {
            NativeDialogs.Cancel();
        }
    }
}
