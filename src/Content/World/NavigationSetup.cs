using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// What the world brings for the guidance: the route drawing (arrows, and the line it falls back on), the map's
/// top camera over the whole city and the objective's map pin.
/// </summary>
public static class NavigationSetup
{
    /// <summary>The picture covers the city out to its edge: 2200 x 1650 m (the texture's 4:3) round the centre.</summary>
    public static readonly Vector2 MapWorldSize = new(2200f, 1650f);

    public const float MapCameraHeight = 400f;

    public static void Add(SceneObject managers)
    {
        var route = new SceneObject("RouteRenderer");
        route.Transform.SetParent(managers.Transform, keepWorldPose: false);
        var line = new SceneObject("RouteLine");
        line.Transform.SetParent(route.Transform, keepWorldPose: false);
        LineRenderer ribbon = line.AddComponent<LineRenderer>();
        ribbon.StartWidth = ribbon.EndWidth = 1.2f;
        ribbon.StartColour = ribbon.EndColour = NavigationTemplates.ArrowTop;
        route.AddComponent<RouteRenderer>();

        var top = new SceneObject("MapCamera");
        top.Transform.SetParent(managers.Transform, keepWorldPose: false);
        top.Transform.Position = new Vector3(0f, MapCameraHeight, 0f);
        // Looking straight down with world +z at the top of the picture, as the map's maths reads it.
        top.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        Camera camera = top.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = MapWorldSize.Y / 2f;
        camera.Near = 1f;
        camera.Far = MapCameraHeight + 50f;
        camera.ClearMode = CameraClearMode.SolidColour;
        camera.ClearColour = new Colour(0.2f, 0.36f, 0.5f);
        camera.Enabled = false;
        MapTexture picture = top.AddComponent<MapTexture>();
        picture.m_worldSize = MapWorldSize;
        picture.m_forceDetailEvent += force =>
        {
            foreach (CityChunkGrid grid in SceneObject.FindAll<CityChunkGrid>()) grid.ForceAllNear(force);
        };

        var pin = new SceneObject("ObjectiveMapPin");
        pin.Transform.SetParent(managers.Transform, keepWorldPose: false);
        pin.AddComponent<ObjectiveMapMarker>();
    }
}
