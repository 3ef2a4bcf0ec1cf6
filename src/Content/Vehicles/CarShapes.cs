using Kerbside.Engine;

namespace Kerbside.Content.Vehicles;

/// <summary>The body of every car template: a hatchback, a saloon, a drift coupé, a muscle car, a sports car and a supercar.</summary>
public static class CarShapes
{
    public static IReadOnlyList<CarShape> All { get; } =
    [
        // D: a tall, short hatchback with an upright tail.
        new CarShape
        {
            Template = "Hatch01", Length = 4.0f, Width = 1.76f, Wheelbase = 2.5f, WheelRadius = 0.31f, Clearance = 0.16f,
            NoseHeight = 0.72f, BeltHeight = 0.92f, TailHeight = 0.95f, RoofHeight = 1.48f,
            WindscreenBase = 0.95f, RoofFront = 0.25f, RoofRear = -1.55f, RearGlassBase = -1.92f, Tumblehome = 0.2f,
            Mass = 1100f, Paint = new Colour(0.9f, 0.9f, 0.9f),
        },
        // C: a three-box saloon.
        new CarShape
        {
            Template = "Coupe01", Length = 4.6f, Width = 1.8f, Wheelbase = 2.7f, WheelRadius = 0.32f, Clearance = 0.15f,
            NoseHeight = 0.7f, BeltHeight = 0.9f, TailHeight = 0.95f, RoofHeight = 1.42f,
            WindscreenBase = 0.75f, RoofFront = 0.05f, RoofRear = -0.95f, RearGlassBase = -1.45f, Tumblehome = 0.22f,
            Mass = 1300f, Paint = new Colour(0.95f, 0.8f, 0.1f),
        },
        // B: a low fastback drift coupé with a long bonnet and a ducktail.
        new CarShape
        {
            Template = "Drift01", Length = 4.4f, Width = 1.78f, Wheelbase = 2.55f, WheelRadius = 0.33f, Clearance = 0.13f,
            NoseHeight = 0.62f, BeltHeight = 0.84f, TailHeight = 0.88f, RoofHeight = 1.3f,
            WindscreenBase = 0.45f, RoofFront = -0.2f, RoofRear = -0.85f, RearGlassBase = -1.75f, Tumblehome = 0.24f,
            Mass = 1250f, Paint = new Colour(0.1f, 0.35f, 0.85f), Ducktail = true,
        },
        // B: a long, wide muscle car, the cabin pushed back behind a scooped bonnet.
        new CarShape
        {
            Template = "Muscle01", Length = 4.8f, Width = 1.9f, Wheelbase = 2.8f, WheelRadius = 0.35f, Clearance = 0.15f,
            NoseHeight = 0.78f, BeltHeight = 0.92f, TailHeight = 0.92f, RoofHeight = 1.36f,
            WindscreenBase = 0.3f, RoofFront = -0.3f, RoofRear = -1.1f, RearGlassBase = -1.6f, Tumblehome = 0.26f,
            Mass = 1500f, Paint = new Colour(0.15f, 0.15f, 0.15f), BonnetScoop = true,
        },
        // A: a low sports car with a rear wing.
        new CarShape
        {
            Template = "Super01", Length = 4.5f, Width = 1.88f, Wheelbase = 2.62f, WheelRadius = 0.34f, Clearance = 0.12f,
            NoseHeight = 0.55f, BeltHeight = 0.8f, TailHeight = 0.88f, RoofHeight = 1.25f,
            WindscreenBase = 0.6f, RoofFront = -0.1f, RoofRear = -0.75f, RearGlassBase = -1.85f, Tumblehome = 0.28f,
            Mass = 1400f, Paint = new Colour(0.85f, 0.1f, 0.1f), RearWing = true, SideIntakes = true,
        },
        // S: a wedge-shaped supercar, cabin forward, very low, with a wing.
        new CarShape
        {
            Template = "Hyper01", Length = 4.7f, Width = 1.9f, Wheelbase = 2.7f, WheelRadius = 0.35f, Clearance = 0.12f,
            NoseHeight = 0.48f, BeltHeight = 0.78f, TailHeight = 0.92f, RoofHeight = 1.2f,
            WindscreenBase = 1.0f, RoofFront = 0.15f, RoofRear = -0.55f, RearGlassBase = -1.9f, Tumblehome = 0.3f,
            Mass = 1450f, Paint = new Colour(0.1f, 0.7f, 0.6f), RearWing = true, SideIntakes = true,
        },
    ];

    public static CarShape? Find(string template)
    {
        foreach (var shape in All)
        {
            if (shape.Template == template) return shape;
        }
        return null;
    }
}
