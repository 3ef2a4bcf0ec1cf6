using System.Numerics;

namespace Kerbside.Engine.Audio;

/// <summary>What the mixer made of one playing voice in the last frame: what an output plays, and what tests check.</summary>
public readonly record struct AudioVoiceState(
    AudioVoice Voice,
    Vector3 Position,
    float Gain,
    float Pan,
    float Pitch,
    float Attenuation,
    string? Group,
    bool Audible);
