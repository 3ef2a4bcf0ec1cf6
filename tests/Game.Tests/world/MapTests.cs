/*
 * Covers how the map turns world positions into picture positions, keeps one icon per tracked
 * object and zooms around the player. The Scene fixture supplies the camera picture, an icon
 * template and factories for maps and markers; a test adds what it needs and steps the host, which
 * is when markers find the map and get their icons. Map.Instance is shared state: the newest
 * enabled map takes the icons over from the previous one. The pure calculations, such as map
 * position, the rim of the minimap and the "new" badge, are tested as static calls without a
 * scene.
 */
using System.Numerics;
using DovikTasks;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class MapTests
{
    /// <summary>A canvas with a map 1500 x 1125 wide, an icon template and a world picture of the given width.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The host is a field initialiser, so it exists before the constructor body creates its
        /// first object.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Canvas Canvas;
        public readonly MapTexture? Picture;
        public readonly MapWidget Template;

        /// <summary>
        /// With picture set to false no MapTexture is made, and Picture stays null.
        /// </summary>
        public Scene(float worldWidth = 1500f, bool picture = true)
        {
            Canvas = UiObjects.CreateCanvas("Canvas", new Vector2(1920f, 1080f));
            if (picture)
            {
                var top = new SceneObject("MapCamera");
                // The camera's x and z are the centre of the picture, so world point (100, -50)
                // lies in the middle of the map. Its height plays no part in the mapping.
                top.Transform.Position = new Vector3(100f, 500f, -50f);
                top.AddComponent<Camera>().Orthographic = true;
                Picture = top.AddComponent<MapTexture>();
                // The height follows at three quarters of the width: 1500 gives 1125 and 3000
                // gives 2250. The texture of 64 by 48 and the map image of 1500 by 1125 have the
                // same shape, so one scale serves both axes.
                Picture.m_worldSize = new Vector2(worldWidth, worldWidth * 0.75f);
                Picture.m_targetTexWidth = 64;
                Picture.m_targetTexHeight = 48;
            }
            RectTransform icon = UiObjects.Create("Icon", Canvas.Transform);
            icon.SizeDelta = new Vector2(40f, 40f);
            Template = icon.SceneObject.AddComponent<MapWidget>();
            icon.SceneObject.AddComponent<UIDataDictionary>();
            // The template itself stays inactive, so it does not show up as an icon of its own on
            // the canvas.
            icon.SceneObject.SetActive(false);
        }

        /// <summary>
        /// At 1500 by 1125 UI units, a 1500 m picture gives one unit per metre. m_mapImage is
        /// assigned after AddComponent returns, so it is in place by the next host step but not
        /// while the component is being added.
        /// </summary>
        public Map NewMap(string name = "Map")
        {
            RawImage image = UiObjects.Create<RawImage>(name, Canvas.Transform);
            image.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(1500f, 1125f));
            Map map = image.SceneObject.AddComponent<Map>();
            map.m_mapImage = image;
            return map;
        }

        /// <summary>
        /// Makes a world object with a marker but no icon yet; the icon appears on a later host
        /// step, and then just if a map exists.
        /// </summary>
        public MapObject Tracked(string name, Vector3 at, int sortOrder = 0)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            MapObject marker = o.AddComponent<MapObject>();
            marker.m_iconTemplate = Template;
            marker.m_sortOrder = sortOrder;
            return marker;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The result is the distance from the centre divided by the size, plus one half. For the
    /// second row, (-650 - 100) / 1500 + 0.5 = 0 and (-612.5 + 50) / 1125 + 0.5 = 0. Points outside
    /// are not clamped: x = 1600 gives 1500 / 1500 + 0.5 = 1.5.
    /// </summary>
    [Theory]
    // centre of the picture, its corners, beyond its edge
    [InlineData(100f, -50f, 0.5f, 0.5f)]
    [InlineData(-650f, -612.5f, 0f, 0f)]
    [InlineData(850f, 512.5f, 1f, 1f)]
    [InlineData(1600f, -50f, 1.5f, 0.5f)]
    public void A_world_point_maps_to_its_place_on_the_picture(float x, float z, float u, float v)
    {
        Vector2 uv = Map.MapPosition(new Vector3(x, 30f, z), new Vector3(100f, 500f, -50f), new Vector2(1500f, 1125f));
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
    }

    /// <summary>
    /// Icon scale is 1500 divided by the world width. Zoom falls in a straight line from 1.5 at
    /// rest to 0.5 at speed 1, divided by the icon scale: speed 0.5 gives 1, and a 3000 m picture
    /// at rest gives 1.5 / 0.5 = 3. Speeds above 1 are held at 1, so 2.5 still gives 0.5.
    /// </summary>
    [Theory]
    // a 1500 m picture keeps icons at scale 1, a 3000 m one halves them; the zoom follows from rest to full speed
    [InlineData(1500f, 1f, 0f, 1.5f)]
    [InlineData(1500f, 1f, 1f, 0.5f)]
    [InlineData(1500f, 1f, 2.5f, 0.5f)]
    [InlineData(1500f, 1f, 0.5f, 1f)]
    [InlineData(3000f, 0.5f, 0f, 3f)]
    [InlineData(3000f, 0.5f, 1f, 1f)]
    public void Icons_scale_with_the_picture_and_the_minimap_zooms_out_with_speed(float worldWidth, float iconScale, float speed, float zoom)
    {
        using var scene = new Scene(worldWidth);
        Map map = scene.NewMap();
        // The player stands 300 m and 150 m away from the picture's centre, so centring really has
        // to move the map.
        MapObject player = scene.Tracked("Player", new Vector3(400f, 0f, 100f));
        scene.Host.Step(2);
        Assert.Equal(iconScale, map.WorldScale, 4);
        Assert.NotNull(map.m_mapImage!.Texture);
        MapWidget icon = map.m_trackedObjects.Single().m_mapObject!;
        Assert.Equal(iconScale, icon.Transform.LocalScale.X, 4);
        Assert.Equal(zoom, map.ZoomFor(speed), 4);

        map.CentreOn(player.Transform, speed);
        Assert.Equal(zoom, map.Transform.LocalScale.X, 4);
        // The player's icon lands on the centre of the map's parent, and a world point maps through the same sum.
        Assert.Equal(Vector3.Zero, map.GetOffset(player.Transform.Position), new Vector3Comparer(0.01f));
        // Ten metres east come to 10 * 1500 / 3000 * 3 = 15 units on the large picture at rest,
        // and 10 * 1 * 1.5 = 15 on the small one. Dividing the zoom by the icon scale keeps
        // distances equal on both.
        Vector3 east = map.GetOffset(player.Transform.Position + new Vector3(10f, 0f, 0f));
        Assert.Equal(10f * 1500f / worldWidth * zoom, east.X, 2);
    }

    [Fact]
    public void An_untracked_object_leaves_the_map_where_it_was_and_without_a_picture_nothing_is_placed()
    {
        using var scene = new Scene(picture: false);
        Map map = scene.NewMap();
        scene.Tracked("Player", new Vector3(400f, 0f, 100f));
        scene.Host.Step(2);
        Assert.Null(map.m_mapImage!.Texture);
        // This transform carries no marker, so the map has nothing to centre on and must keep the
        // scale and position it was placed with.
        map.CentreOn(new SceneObject("Elsewhere").Transform, 0f);
        Assert.Equal(Vector3.One, map.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, map.Transform.LocalPosition);
    }

    [Fact]
    public void Icons_go_in_sort_order_and_equal_orders_land_below_earlier_ones()
    {
        using var scene = new Scene();
        Map map = scene.NewMap();
        scene.Host.Step();
        MapObject low = scene.Tracked("Low", Vector3.Zero, 0);
        MapObject high = scene.Tracked("High", Vector3.Zero, 5);
        scene.Host.Step();
        MapObject middle = scene.Tracked("Middle", Vector3.Zero, 2);
        MapObject secondLow = scene.Tracked("SecondLow", Vector3.Zero, 0);
        scene.Host.Step();
        // Walks the map's children in sibling order and translates each icon back to the name of
        // its world object. Children that belong to no tracked object give null and are filtered
        // out.
        string Order() => string.Join(" ", map.Transform.Children.Select(c => map.m_trackedObjects.FirstOrDefault(e => e.m_mapObject!.Transform == c)?.m_worldObject?.Name)
            .Where(n => n != null));
        // Middle, added later, slots in between Low and High. SecondLow ties with Low at 0 and
        // goes in front of it, and an earlier sibling is drawn first and so lies underneath.
        Assert.Equal("SecondLow Low Middle High", Order());
        _ = low; _ = high; _ = middle; _ = secondLow;
    }

    [Fact]
    public void Enabling_a_second_map_moves_every_icon_to_it_and_disabling_it_keeps_it_the_instance()
    {
        using var scene = new Scene();
        Map first = scene.NewMap("First");
        scene.Tracked("A", new Vector3(10f, 0f, 0f), 1);
        scene.Tracked("B", new Vector3(20f, 0f, 0f), 3);
        scene.Host.Step(2);
        Assert.Equal(2, first.m_trackedObjects.Count);
        Map second = scene.NewMap("Second");
        scene.Host.Step();
        Assert.Same(second, Map.Instance);
        // The first map must let go of its entries, or one marker would have icons on two maps.
        Assert.Empty(first.m_trackedObjects);
        Assert.Equal(new[] { "A", "B" }, second.m_trackedObjects.Select(e => e.m_worldObject!.Name));
        // The icons have to be children of the second map's transform, since their placement is
        // relative to their parent.
        Assert.All(second.m_trackedObjects, e => Assert.Same(second.Transform, e.m_mapObject!.Transform.Parent));
        second.Enabled = false;
        Assert.Same(second, Map.Instance);
    }

    [Fact]
    public void Markers_show_and_go_with_their_objects_and_wait_for_a_map()
    {
        using var scene = new Scene();
        MapObject early = scene.Tracked("Early", Vector3.Zero);
        scene.Host.Step();
        // A frame without a map leaves the marker waiting rather than failing; it is picked up
        // once a map exists.
        Assert.False(early.IsActivated);
        Map map = scene.NewMap();
        scene.Host.Step(2);
        Assert.True(early.IsActivated);
        Assert.NotNull(early.DataDictionary);
        // Variables set on the map reach the icons that come later too.
        map.SetDictionaryVariable("is_fullscreen", true);
        MapObject late = scene.Tracked("Late", Vector3.Zero);
        scene.Host.Step();
        Assert.Equal(true, late.DataDictionary!.GetVariable("is_fullscreen", null));
        early.Enabled = false;
        // Disabling takes effect at once, without a step, and leaves Late as the one entry.
        // Destroying an object, as below, is given a frame before it is checked.
        Assert.Single(map.m_trackedObjects);
        SceneObject.Destroy(late.SceneObject);
        scene.Host.Step();
        Assert.Empty(map.m_trackedObjects);
        // Counts active icons, so an icon kept under the map in an inactive state would not fail
        // the check.
        Assert.Equal(0, map.Transform.Children.Count(c => c.SceneObject.GetComponent<MapWidget>() != null && c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_full_map_opens_zoomed_on_the_player_and_tells_its_icons_so()
    {
        using var scene = new Scene();
        RectTransform viewport = UiObjects.Create("Viewport", scene.Canvas.Transform);
        viewport.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(1600f, 900f));
        RectTransform content = UiObjects.Create("Content", viewport.Transform);
        content.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(1500f, 1125f));
        // The zoom sits on the content between the viewport and the map, so scaling and moving the
        // content carries the map and its icons along.
        UIZoomImage zoom = content.SceneObject.AddComponent<UIZoomImage>();
        RawImage image = UiObjects.Create<RawImage>("Map", content.Transform);
        image.RectTransform.Place(UiAnchor.Centre, Vector2.Zero, new Vector2(1500f, 1125f));
        Map map = image.SceneObject.AddComponent<Map>();
        map.m_mapImage = image;
        viewport.SceneObject.AddComponent<UIDataDictionary>();
        MapScreen screen = viewport.SceneObject.AddComponent<MapScreen>();
        // Only the zoom is assigned by hand. The screen's m_map is left alone and checked after
        // the steps, which proves that the screen finds the map itself.
        screen.m_zoom = zoom;
        var coordinator = new SceneObject("World").AddComponent<WorldNetController>();
        coordinator.LocalPlayer = new SceneObject("Me").AddComponent<NetPlayer>();
        // The z matches the picture's centre and x is 250 - 100 = 150 m east of it. At one unit
        // per metre and zoom 3, the content has to shift 450 units to the left.
        coordinator.LocalPlayer.Transform.Position = new Vector3(250f, 0f, -50f);
        MapObject me = scene.Tracked("Me", coordinator.LocalPlayer.Transform.Position);
        scene.Host.Step(2);
        Assert.Same(map, screen.m_map);
        screen.OnTransitionInStarted();
        Assert.Equal(3f, zoom.CurrentZoom);
        // 150 m east of the picture's centre is 150 UI units at this map's scale: the player lands in the middle.
        Assert.Equal(-150f * 3f, zoom.Transform.LocalPosition.X, 1);
        // With no guided task the variable holds the word "none" rather than being left unset.
        Assert.Equal("none", viewport.SceneObject.GetComponent<UIDataDictionary>()!.GetVariable("task_type", null));
        Assert.Equal(true, me.DataDictionary!.GetVariable("is_fullscreen", null));
    }

    /// <summary>
    /// An activity that is not new stays without the badge. A new one shows it when nothing is
    /// guided, and otherwise when its kind matches the guided task, as time_trials does with
    /// time_trial. In the last row goto_loc does not match a time trial, so the badge is hidden.
    /// </summary>
    [Theory]
    [InlineData(true, null, WorldData.eActivityType.speed_trap, true)]
    [InlineData(false, null, WorldData.eActivityType.speed_trap, false)]
    [InlineData(true, eTaskTypes.time_trials, WorldData.eActivityType.time_trial, true)]
    [InlineData(true, eTaskTypes.time_trials, WorldData.eActivityType.speed_trap, false)]
    [InlineData(true, eTaskTypes.race_meets, WorldData.eActivityType.race, true)]
    [InlineData(true, eTaskTypes.speed_traps, WorldData.eActivityType.speed_trap, true)]
    [InlineData(true, eTaskTypes.goto_loc, WorldData.eActivityType.time_trial, false)]
    public void With_a_guided_task_only_its_own_kind_of_activity_shows_new(bool isNew, eTaskTypes? guided, WorldData.eActivityType kind, bool shows) =>
        Assert.Equal(shows, Map.ShowsNew(isNew, guided, kind));

    /// <summary>
    /// A target no farther than the rim gives null: (60, 80) has length 100 and counts as near at
    /// rim 100. A farther one keeps its direction and is scaled to the rim, so (300, 400) with
    /// length 500 becomes 100 / 500 of itself, which is (60, 80).
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 100f, false, 0f, 0f)]
    [InlineData(60f, 80f, 100f, false, 0f, 0f)]
    [InlineData(300f, 400f, 100f, true, 60f, 80f)]
    [InlineData(-500f, 0f, 120f, true, -120f, 0f)]
    public void The_minimap_pins_a_far_target_to_its_rim_and_hides_a_near_one(float x, float y, float rim, bool pinned, float px, float py)
    {
        Vector3? at = MapLayer.PinnedTarget(new Vector3(x, y, 0f), rim);
        Assert.Equal(pinned, at.HasValue);
        // In the rows without a pin the last two numbers are placeholders and are not compared.
        if (at is Vector3 p)
        {
            Assert.Equal(px, p.X, 3);
            Assert.Equal(py, p.Y, 3);
        }
    }

    /// <summary>
    /// Compares by distance, since the map offsets come out of several float operations and rarely
    /// hit zero exactly.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance that can be had
        /// just by giving all of them the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
