using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>
/// The measurements of one car body, metres in the car's frame (x right, y up from the ground, z forward,
/// the origin halfway between the axles). The side profile runs from the nose to the tail over the bonnet,
/// the glasshouse and the boot or hatch; everything else follows from it.
/// </summary>
public sealed record CarShape
{
    public required string Template { get; init; }
    public float Length { get; init; } = 4.3f;
    public float Width { get; init; } = 1.8f;
    public float Wheelbase { get; init; } = 2.6f;
    public float WheelRadius { get; init; } = 0.33f;
    public float TyreWidth { get; init; } = 0.24f;
    public float Clearance { get; init; } = 0.15f;

    /// <summary>Height of the nose's top edge and of the bonnet where it meets the windscreen.</summary>
    public float NoseHeight { get; init; } = 0.72f;
    public float BeltHeight { get; init; } = 0.95f;

    /// <summary>Height of the tail's top edge (the boot lid's rear or the hatch's bottom).</summary>
    public float TailHeight { get; init; } = 0.9f;
    public float RoofHeight { get; init; } = 1.42f;

    /// <summary>Where the windscreen starts (its base) and the roof starts and ends, z.</summary>
    public float WindscreenBase { get; init; } = 0.7f;
    public float RoofFront { get; init; } = 0.0f;
    public float RoofRear { get; init; } = -0.9f;

    /// <summary>Where the rear glass meets the body (a hatch: at the tail; a saloon: ahead of the boot).</summary>
    public float RearGlassBase { get; init; } = -1.5f;

    /// <summary>How far the glasshouse's roof is drawn in from the body's sides, each side.</summary>
    public float Tumblehome { get; init; } = 0.22f;
    public float Mass { get; init; } = 1250f;
    public Colour Paint { get; init; } = new(0.8f, 0.1f, 0.1f);
    public bool RearWing { get; init; }
    public bool Ducktail { get; init; }
    public bool BonnetScoop { get; init; }
    public bool SideIntakes { get; init; }
}
