namespace Kerbside.Engine.Animation;

/// <summary>
/// One curve of a clip: which transform it drives (a path of child names below the animated object,
/// empty for the object itself), which property, and the keyed values over time.
/// </summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, KeyframeCurve Curve);
