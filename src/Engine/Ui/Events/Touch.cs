using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>One finger this frame: id, position (UI screen pixels), movement since last frame and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
