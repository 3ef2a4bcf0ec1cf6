/*
 * Builds the backend's world data as JSON text and writes it to disk. Write asks Texts for the
 * finished strings; Texts fills temporary parameter components through ReadMarkups and
 * WorldTableData, then serialises them. ReadMarkups takes routes and parking from the scene,
 * rounding their coordinates, and lets WorldTableData add the rest. Two results are wrapped as
 * versioned tables, while the live-activity list is written without that wrapper and goes to a
 * different folder.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using KV;
using MiniJSON;

namespace Kerbside.Content.World;

/// <summary>
/// Turns the layout markups into the "world" table (routes, parking, race configurations, ladder) and
/// writes it, the "activities" table and the local backend's list of live activities in the backend's
/// table form. The backend's tables are the source of the client's packaged copies (its own export).
/// </summary>
public static class WorldTableExport
{
    /// <summary>
    /// Written as "version" in both table files; the live-activity list does not carry it.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// Serves as the key in Texts and as the test in Write that picks the folder, so both must use
    /// this constant.
    /// </summary>
    public const string ActivitiesFile = "world_activities.json";

    /// <summary>The world table read from the markups below a root, plus the table data the markups do not carry.</summary>
    public static WorldParams ReadMarkups(SceneObject root, WorldParams into)
    {
        // Starting new lists here and for parking drops whatever the passed object held, so
        // reading twice does not duplicate entries. Inactive markups are exported too.
        into.m_routes = new();
        foreach (RouteMarkup route in root.GetComponentsInChildren<RouteMarkup>(includeInactive: true))
        {
            // Must come before Waypoints is read below.
            route.CollectWaypoints();
            var record = new WorldParams.Route { m_id = route.Name, m_maxDriveTime = route.m_maxDriveTime, m_minDriveTime = route.m_minDriveTime };
            foreach (RouteWaypointMarkup waypoint in route.Waypoints)
            {
                var position = new WorldParams.WorldPosition();
                position.ReadFromTransform(waypoint.Transform, waypoint.m_isGate);
                record.m_waypoints!.Add(Rounded(position));
            }
            foreach (PointActivityMarkup trap in route.GetComponentsInChildren<PointActivityMarkup>(includeInactive: true))
            {
                record.m_speedTraps!.Add(new WorldParams.SpeedTrap { m_position = Round(trap.Transform.Position, 100f), m_speed = trap.m_speed });
            }
            // Runs once the record holds its waypoints and speed traps.
            record.Rebuild();
            into.m_routes.Add(record);
        }
        into.m_parking = new();
        foreach (ParkingLocationMarkup location in root.GetComponentsInChildren<ParkingLocationMarkup>(includeInactive: true))
        {
            var parking = new WorldParams.Parking { m_id = location.Name, m_position = Round(location.Transform.Position, 100f) };
            foreach (ParkingSpaceMarkup space in location.GetComponentsInChildren<ParkingSpaceMarkup>(includeInactive: true))
            {
                var pose = new WorldParams.WorldPosition();
                pose.ReadFromTransform(space.Transform, false);
                parking.m_spaces!.Add(Rounded(pose));
            }
            // A location without a "Camera" child keeps the camera pose a new Parking starts with.
            Transform? camera = location.Transform.Find("Camera");
            if (camera != null)
            {
                parking.m_camera.ReadFromTransform(camera, false);
                parking.m_camera = Rounded(parking.m_camera);
            }
            into.m_parking.Add(parking);
        }
        WorldTableData.AddRacesAndLadder(into);
        return into;
    }

    /// <summary>
    /// A scale of 100 keeps two decimals: 12.3456 becomes 1234.56, then 1235, then 12.35. Exact
    /// halves go to the even neighbour, so 0.125 gives 0.12.
    /// </summary>
    private static Vector3 Round(Vector3 v, float scale) => new(MathF.Round(v.X * scale) / scale, MathF.Round(v.Y * scale) / scale, MathF.Round(v.Z * scale) / scale);

    /// <summary>
    /// Normalises the rotation before rounding to four decimals, so (0, 2, 0, 2) becomes (0,
    /// 0.7071, 0, 0.7071); the stored length is therefore only close to 1. Callers must use the
    /// returned value.
    /// </summary>
    private static WorldParams.WorldPosition Rounded(WorldParams.WorldPosition p)
    {
        Quaternion q = Quaternion.Normalize(p.m_rotation);
        p.m_position = Round(p.m_position, 100f);
        p.m_rotation = new Quaternion(MathF.Round(q.X * 10000f) / 10000f, MathF.Round(q.Y * 10000f) / 10000f, MathF.Round(q.Z * 10000f) / 10000f, MathF.Round(q.W * 10000f) / 10000f);
        return p;
    }

    /// <summary>The texts of the three files, by file name: "world.json", "activities.json" and the live-activity list.</summary>
    public static Dictionary<string, string> Texts(SceneObject markupRoot)
    {
        // The parameter objects are components and need an owner; the finally block destroys it
        // even when serialising throws, and only strings leave the method.
        var holder = new SceneObject("World Export");
        try
        {
            WorldParams world = ReadMarkups(markupRoot, holder.AddComponent<WorldParams>());
            WorldActivityParams activities = WorldTableData.Activities(holder.AddComponent<WorldActivityParams>());
            return new Dictionary<string, string>
            {
                ["world.json"] = TableFile(world.WriteGameData()),
                ["activities.json"] = TableFile(activities.WriteGameData()),
                [ActivitiesFile] = Indent(Json.Serialize(WorldTableData.LiveActivities())),
            };
        }
        finally
        {
            SceneObject.Destroy(holder);
        }
    }

    /// <summary>Writes the tables into the backend's table folder and the live-activity list beside it (in its "World" folder).</summary>
    public static IReadOnlyList<string> Write(SceneObject markupRoot, string tablesFolder)
    {
        // Building every text before touching the disk means a failed export leaves existing files
        // as they were.
        Dictionary<string, string> texts = Texts(markupRoot);
        Directory.CreateDirectory(tablesFolder);
        // The trailing separator is trimmed because GetDirectoryName would otherwise return the
        // folder itself: "/srv/tables/" must give "/srv/World", not "/srv/tables/World". The
        // folder needs a parent, so a root path throws.
        string worldFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(tablesFolder).TrimEnd(Path.DirectorySeparatorChar))!, "World");
        Directory.CreateDirectory(worldFolder);
        var written = new List<string>();
        foreach ((string file, string text) in texts)
        {
            string path = Path.Combine(file == ActivitiesFile ? worldFolder : tablesFolder, file);
            // Replaces an existing file; if a later write fails, the earlier ones stay.
            File.WriteAllText(path, text);
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// Wraps the data as the single entry of "segments", beside "version".
    /// </summary>
    private static string TableFile(Dictionary<string, object?> data) =>
        Indent(Json.Serialize(new Dictionary<string, object?> { ["version"] = Version, ["segments"] = new List<object?> { data } }));

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true, IndentSize = 1 };

    /// <summary>
    /// Parses the serialised text again so that it can be written with one-space indentation, and
    /// ends it with a newline.
    /// </summary>
    private static string Indent(string json) => JsonNode.Parse(json)!.ToJsonString(s_indented) + "\n";
}
