namespace Kerbside.Engine.Animation;

/// <summary>One test a transition needs to pass: a parameter (by name) against a mode and threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
