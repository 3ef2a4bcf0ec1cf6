namespace Kerbside.Engine.Animation;

/// <summary>A declared parameter of an <see cref="AnimatorController"/>: its name, the id the name hashes to, its kind and starting value.</summary>
public sealed record AnimatorParameter(string Name, int Id, AnimatorParameterKind Kind, float Default);
