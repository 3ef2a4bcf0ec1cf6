using Kerbside.Engine.Animation;

namespace KV;

/// <summary>The playing state of an animator as the real-time helpers find it.</summary>
internal static class AnimationStates
{
    /// <summary>The cached state while it is still enabled, else the first enabled state, else none.</summary>
    public static ClipState? Playing(ClipAnimator animator, ClipState? cached)
    {
        if (cached is { Enabled: true })
        {
            return cached;
        }
        foreach (ClipState state in animator.States)
        {
            if (state.Enabled)
            {
                return state;
            }
        }
        return null;
    }
}
