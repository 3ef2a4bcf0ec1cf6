namespace Kerbside.Engine.Ui;

/// <summary>Fades, disables or makes click-through a whole subtree of UI at once.</summary>
public sealed class CanvasGroup : Component
{
    float m_alpha = 1f;

    public float Alpha
    {
        get => m_alpha;
        set => m_alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Controls below a group that is not interactable ignore the pointer and keys.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below a group that does not block raycasts are invisible to hit tests.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above this one from having a say.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the enabled groups from an object up (to the first that ignores its parents).</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            // Asked for every graphic every frame: the components in place, no array.
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                a *= g.m_alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>Whether every enabled group from an object up allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
