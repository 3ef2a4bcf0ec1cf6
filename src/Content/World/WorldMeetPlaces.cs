using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using static Kerbside.Content.World.CityLayout;

namespace Kerbside.Content.World;

/// <summary>
/// The world's meets, trade meet, garage area and delivery spaces, placed on the city's lots: the customisation
/// meets at the docks and in the old town, the trade meet's showroom bays, the garage yard with its parking
/// poses and trigger volume, and the delivery bays the delivery tasks name ("docks", "yard").
/// </summary>
public static class WorldMeetPlaces
{
    public const string TradeMeetId = "TradeMeet";
    public const int TradeSpaces = 6;
    public const int MeetSpaces = 3;
    public const int GarageSpaces = 4;

    public static readonly Colour SignColour = new(0.95f, 0.78f, 0.1f);
    public static readonly Colour MeetColour = new(0.6f, 0.25f, 0.85f);

    public static void Build(CityLayout layout, SceneObject managers)
    {
        managers.AddComponent<TradeMeetBuyKey>();

        Lot docks = layout.Lots.Find(l => l.Name == "LotDocks")!;
        Lot oldTown = layout.Lots.Find(l => l.Name == "LotOldTown")!;
        Lot trade = layout.Lots.Find(l => l.Name == "LotTrade")!;
        Lot east = layout.Lots.Find(l => l.Name == "LotEast")!;

        // The docks lot: its first bay is the delivery point, the next ones the meet's.
        CustomisationMeet(managers, WorldScene.MeetDocks, Bays(docks).Skip(1).Take(MeetSpaces));
        CustomisationMeet(managers, WorldScene.MeetOldTown, Bays(oldTown).Take(MeetSpaces));
        TradeMeet(managers, Bays(trade).Take(TradeSpaces));
        Garage(managers, layout.Named["Garage"]);

        // On its own object: the manager takes every parking space below it for a delivery space.
        var deliveries = Child(managers, "Deliveries");
        Space(deliveries, "docks", Bays(docks).First(), DeliveryPadColour);
        Space(deliveries, "yard", Bays(east).Last(), DeliveryPadColour);
        deliveries.AddComponent<DeliveryManager>();
    }

    /// <summary>The bays of the lot's south row (facing the aisle to the north), west to east.</summary>
    private static IEnumerable<Prop> Bays(Lot lot) => lot.Spaces.Where(s => s.Yaw == 0f).OrderBy(s => s.Position.X);

    private static Quaternion Yaw(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    public static readonly Colour MeetPadColour = new(0.42f, 0.3f, 0.55f);
    public static readonly Colour DeliveryPadColour = new(0.2f, 0.62f, 0.32f);

    /// <summary>A parking space on a bay, its box painted so the player finds it among the lot's plain bays.</summary>
    private static ParkingSpace Space(SceneObject parent, string name, Prop bay, Colour pad)
    {
        SceneObject space = ActivityTemplates.BuildParkingSpace();
        space.Transform.SetParent(parent.Transform, keepWorldPose: false);
        space.Transform.SetPositionAndRotation(bay.Position, Yaw(bay.Yaw));
        space.Name = name;
        Vector3 size = ActivityTemplates.SpaceSize;
        Box(space, "Pad", new Vector3(0f, 0.015f, 0f), new Vector3(size.X - 0.3f, 0.01f, size.Z - 0.3f), pad);
        return space.GetComponent<ParkingSpace>()!;
    }

    private static void CustomisationMeet(SceneObject managers, string locationId, IEnumerable<Prop> bays)
    {
        List<Prop> spaces = bays.ToList();
        Vector3 middle = spaces.Aggregate(Vector3.Zero, (sum, bay) => sum + bay.Position) / spaces.Count;
        SceneObject location = Child(managers, locationId);
        location.Transform.Position = middle;
        location.AddComponent<MeetLocation>();
        SceneObject meet = Child(location, "CustomisationMeet");
        int i = 0;
        foreach (Prop bay in spaces)
        {
            Space(meet, "Space " + i++, bay, MeetPadColour);
        }
        SceneObject nav = Child(meet, VehicleCustomisationMeet.k_navTargetName);
        nav.Transform.Position = middle;
        // A banner on two posts behind the bays marks the meet from down the street.
        Vector3 back = Vector3.Transform(new Vector3(0f, 0f, -(ActivityTemplates.SpaceSize.Z / 2f + 0.8f)), Yaw(spaces[0].Yaw));
        Banner(meet, middle + back, spaces[0].Yaw, spaces.Count * 3f, MeetColour);
        meet.AddComponent<VehicleCustomisationMeet>();
    }

    private static void TradeMeet(SceneObject managers, IEnumerable<Prop> bays)
    {
        SceneObject meetObject = Child(managers, TradeMeetId);
        List<Prop> spaces = bays.ToList();
        meetObject.Transform.Position = spaces.Aggregate(Vector3.Zero, (sum, bay) => sum + bay.Position) / spaces.Count;
        int i = 0;
        foreach (Prop bay in spaces)
        {
            SceneObject space = Child(meetObject, "Space " + i++);
            space.Transform.SetPositionAndRotation(bay.Position, Yaw(bay.Yaw));
            space.AddComponent<UIDataDictionary>();
            space.AddComponent<VehicleTradeMeetSpace>();
            // A price board on a post at the bay's far end.
            Box(space, "Post", new Vector3(1.2f, 1.1f, -(ActivityTemplates.SpaceSize.Z / 2f + 0.4f)), new Vector3(0.12f, 2.2f, 0.12f), new Colour(0.3f, 0.3f, 0.32f));
            Box(space, "Board", new Vector3(1.2f, 2.3f, -(ActivityTemplates.SpaceSize.Z / 2f + 0.4f)), new Vector3(1.2f, 0.7f, 0.08f), SignColour);
            // The price, on the face the aisle sees.
            SceneObject price = Child(space, "Price");
            price.Transform.LocalPosition = new Vector3(1.2f, 2.3f, -(ActivityTemplates.SpaceSize.Z / 2f + 0.4f) + 0.045f);
            price.AddComponent<PriceBoardLabel>();
        }
        VehicleTradeMeet meet = meetObject.AddComponent<VehicleTradeMeet>();
        managers.GetComponent<VehicleTradeMeetManager>()!.m_showroom = meet;
    }

    private static void Garage(SceneObject managers, Block block)
    {
        // The yard in front of the garage building (which stands in the block's north-east).
        float x0 = block.MinX + Pavement, z0 = block.MinZ + Pavement, x1 = x0 + 3f + 34f, z1 = block.MaxZ - Pavement;
        SceneObject garage = Child(managers, "PlayerGarage");
        garage.Transform.Position = new Vector3((x0 + x1) / 2f, KerbHeight, (z0 + z1) / 2f);
        var volume = garage.AddComponent<BoxCollider>();
        volume.Size = new Vector3(x1 - x0, 6f, z1 - z0);
        volume.Centre = new Vector3(0f, 3f, 0f);
        volume.IsTrigger = true;
        for (int i = 0; i < GarageSpaces; i++)
        {
            // Nose to the building, side by side along the yard's back.
            SceneObject space = Child(garage, "GarageSpace " + i);
            space.Transform.SetPositionAndRotation(new Vector3(x0 + 6f + i * 4f, KerbHeight, z1 - 6f), Yaw(0f));
            space.AddComponent<PlayerGarageSpace>();
        }
        garage.AddComponent<PlayerGarage>();
        // The paint shop's and the tuning bay's pads carry on the row of spaces along the yard's back.
        GarageBay.Build(garage.Transform, "PaintBay", new Vector3(x0 + 26f, KerbHeight, z1 - 6f), 0f, Boot.GameFlows.CustomiseVehicleEvent, PaintBayColour);
        GarageBay.Build(garage.Transform, "TuningBay", new Vector3(x0 + 32f, KerbHeight, z1 - 6f), 0f, Boot.GameFlows.UpgradeVehicleEvent, TuningBayColour);
    }

    public static readonly Colour PaintBayColour = new(0.85f, 0.2f, 0.55f);
    public static readonly Colour TuningBayColour = new(0.15f, 0.55f, 0.9f);

    private static void Banner(SceneObject owner, Vector3 at, float yaw, float width, Colour colour)
    {
        SceneObject banner = Child(owner, "Banner");
        banner.Transform.SetPositionAndRotation(at, Yaw(yaw));
        Box(banner, "PostLeft", new Vector3(-width / 2f, 1.5f, 0f), new Vector3(0.2f, 3f, 0.2f), colour);
        Box(banner, "PostRight", new Vector3(width / 2f, 1.5f, 0f), new Vector3(0.2f, 3f, 0.2f), colour);
        Box(banner, "Cloth", new Vector3(0f, 2.7f, 0f), new Vector3(width, 0.6f, 0.06f), colour);
        // A prop placed in the city, marked as one.
        banner.AddComponent<PropInstance>();
    }

    private static void Box(SceneObject owner, string name, Vector3 at, Vector3 size, Colour colour) => ActivityTemplates.Box(owner, name, at, size, colour);
}
