using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// Lays a group out the moment its view is switched on, before the lists inside it are filled: a list fills
/// against its own width, which the group would otherwise only set at the frame's layout pass.
/// </summary>
public sealed class RebuildLayoutOnEnable : Component
{
    public RectTransform? Target;

    protected override void OnEnabled()
    {
        if (Target != null && Target.SceneObject.ActiveInHierarchy)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(Target);
        }
    }
}
