namespace Kerbside.Engine.Animation;

/// <summary>One clip of an animator state, with the value of the state's blend parameter at which it plays alone.</summary>
public readonly record struct BlendMotion(float Threshold, MotionClip Clip);
