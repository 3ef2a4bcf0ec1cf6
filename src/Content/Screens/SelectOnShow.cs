using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// On a screen object: selects a control when the screen comes in, so the keyboard works at once (arrows move
/// between the controls, Enter presses the selected one; a name field takes typing straight away).
/// </summary>
public sealed class SelectOnShow : Component
{
    public Func<Selectable?>? Target { get; set; }

    private void OnTransitionInStarted() => Select();

    private void OnFocus() => Select();

    private void Select()
    {
        Selectable? target = Target?.Invoke();
        if (target.IsAlive() && target.SceneObject.ActiveInHierarchy) EventSystem.Current?.SetSelectedObject(target.SceneObject);
    }
}
