using Kerbside.Engine;

namespace KV;

/// <summary>
/// How a layer shows or hides itself. The layer calls a start operation once per transition and
/// then polls the update, with the real seconds since the previous poll, until it reports done.
/// </summary>
public abstract class FELayerTransition : Component
{
    public abstract void StartTransitionIn();

    public abstract void StartTransitionOut();

    /// <summary>True while the transition in is still running.</summary>
    public abstract bool UpdateTransitionIn(float deltaTime);

    /// <summary>True while the transition out is still running.</summary>
    public abstract bool UpdateTransitionOut(float deltaTime);
}
