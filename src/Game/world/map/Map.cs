using System.Numerics;
using DovikTasks;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Task = DovikTasks.Task;

/// <summary>
/// The city from above with icons for the tracked world objects (players, cars) and the activities. The same
/// content serves the minimap and the full map: the map enabled last is the one in use and owns the icons.
/// Icons are scaled by <see cref="WorldScale"/> and the map by its inverse, so they keep their size on screen.
/// </summary>
public partial class Map : Component
{
    public const float REFERENCE_WORLD_SIZE = 1500f;
    private const float k_radiansToDegrees = 57.29578f;

    private static readonly RunLocal<Map?> g_instance = new(() => null);

    public RawImage? m_mapImage;
    public readonly List<TrackedObject> m_trackedObjects = new();
    public readonly List<MapActivity> m_mapActivities = new();
    public MapWidget? m_activityWidget;
    public bool m_showNewOnActivity;
    public readonly Dictionary<string, object?> m_dictionaryValues = new();
    public float m_fromScale = 1.5f;
    public float m_toScale = 0.5f;
    private readonly Dictionary<string, MapWidget?> m_iconTemplates = new();
    private WorldData? m_subscribedWorld;
    private RectTransform? m_rect;

    /// <summary>The map in use: the one enabled last (it stays the instance when disabled).</summary>
    public static Map? Instance => g_instance.Value.IsAlive() ? g_instance.Value : null;

    /// <summary>Icon scale: 1 until the world picture is known, then 1500 / the picture's world width.</summary>
    public float WorldScale { get; private set; } = 1f;

    private RectTransform? Rect => m_rect ??= GetComponent<RectTransform>();

    protected override void OnEnabled()
    {
        Map? current = Instance;
        if (current != null && current != this) current.DonateObjects(this);
        g_instance.Value = this;
        WorldData? world = PlayerData.Instance != null ? PlayerData.GetWorldData() : null;
        if (world != null && m_subscribedWorld == null)
        {
            world.m_updated += SyncActivities;
            m_subscribedWorld = world;
            SyncActivities();
        }
    }

    protected override void OnDisabled()
    {
        if (m_subscribedWorld != null) m_subscribedWorld.m_updated -= SyncActivities;
        m_subscribedWorld = null;
    }

    protected override void OnStart()
    {
        if (m_mapImage != null) m_mapImage.Texture = null;
    }

    protected override void OnFrame()
    {
        if (m_mapImage != null && m_mapImage.Texture == null)
        {
            MapTexture? picture = MapTexture.Instance;
            if (picture == null || picture.TargetTexture == null) return;
            m_mapImage.Texture = UiTexture.Of(picture.TargetTexture);
            SetWorldScale(REFERENCE_WORLD_SIZE / picture.m_worldSize.X);
        }
        for (int i = 0; i < m_trackedObjects.Count; i++)
        {
            TrackedObject entry = m_trackedObjects[i];
            if (!entry.m_worldObject.IsAlive())
            {
                if (entry.m_mapObject.IsAlive()) SceneObject.Destroy(entry.m_mapObject!.SceneObject);
                entry.m_worldObject = null;
                continue;
            }
            UpdateObject(entry);
        }
        m_trackedObjects.RemoveAll(entry => entry.m_worldObject == null);
        foreach (MapActivity entry in m_mapActivities)
        {
            if (entry.m_activity != null && entry.m_mapObject.IsAlive()) PlaceAt(entry.m_mapObject!, entry.m_activity.GetWorldPos());
        }
    }

    private void SetWorldScale(float scale)
    {
        WorldScale = scale;
        foreach (TrackedObject entry in m_trackedObjects)
        {
            if (entry.m_mapObject.IsAlive()) entry.m_mapObject!.Transform.LocalScale = new Vector3(scale);
        }
        foreach (MapActivity entry in m_mapActivities)
        {
            if (entry.m_mapObject.IsAlive()) entry.m_mapObject!.Transform.LocalScale = new Vector3(scale);
        }
    }

    // ---- tracked objects ----

    /// <summary>Puts a copy of the icon template under the map, in its sort order, and places it at once.</summary>
    public MapWidget? StartTracking(MapObject worldObject, MapWidget? template)
    {
        if (template == null) return null;
        SceneObject copy = SceneObject.Clone(template.SceneObject, Transform);
        copy.SetActive(true);
        copy.Transform.SiblingIndex = SiblingPlace(worldObject.m_sortOrder);
        copy.Transform.LocalScale = new Vector3(WorldScale);
        MapWidget widget = copy.GetComponent<MapWidget>()!;
        var entry = new TrackedObject { m_worldObject = worldObject, m_mapObject = widget };
        m_trackedObjects.Add(entry);
        UpdateObject(entry);
        if (m_dictionaryValues.Count > 0 && copy.GetComponent<UIDataDictionary>() is { } dd)
        {
            foreach ((string name, object? value) in m_dictionaryValues) dd.SetVariable(name, value, true);
        }
        return widget;
    }

    /// <summary>The icon template registered at a resource path, loaded once per map and kept inactive under it.</summary>
    public MapWidget? IconTemplate(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (m_iconTemplates.TryGetValue(path, out MapWidget? known) && known.IsAlive()) return known;
        SceneObject? loaded = Templates.Exists(path) ? Templates.Instantiate(path, null, null, Transform) : null;
        MapWidget? widget = loaded?.GetComponent<MapWidget>();
        if (loaded != null)
        {
            loaded.SetActive(false);
            if (widget == null) Debug.LogError("Map: the icon template " + path + " has no MapWidget");
        }
        else
        {
            Debug.LogError("Map: no icon template " + path);
        }
        m_iconTemplates[path] = widget;
        return widget;
    }

    /// <summary>Removes every icon of the world object.</summary>
    public void StopTracking(MapObject worldObject)
    {
        foreach (TrackedObject entry in m_trackedObjects)
        {
            if (entry.m_worldObject != worldObject) continue;
            if (entry.m_mapObject.IsAlive()) SceneObject.Destroy(entry.m_mapObject!.SceneObject);
            entry.m_worldObject = null;
        }
        m_trackedObjects.RemoveAll(entry => entry.m_worldObject == null);
    }

    /// <summary>Places one icon at its object's map position, turned to its heading when it has a rotation node.</summary>
    public void UpdateObject(TrackedObject entry)
    {
        if (!entry.m_worldObject.IsAlive() || !entry.m_mapObject.IsAlive()) return;
        Transform world = entry.m_worldObject!.Transform;
        PlaceAt(entry.m_mapObject!, world.Position);
        if (entry.m_mapObject!.m_rotationNode is { } node)
        {
            Vector3 forward = world.Forward;
            float degrees = MathF.Atan2(-forward.X, forward.Z) * k_radiansToDegrees;
            node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees / k_radiansToDegrees);
        }
    }

    /// <summary>Moves an icon from its map to this one, in its sort order and at this map's scale.</summary>
    public void InheritObject(TrackedObject entry)
    {
        if (entry.m_mapObject.IsAlive() && entry.m_worldObject.IsAlive())
        {
            Transform icon = entry.m_mapObject!.Transform;
            icon.SetParent(Transform, keepWorldPose: false);
            icon.SiblingIndex = SiblingPlace(entry.m_worldObject!.m_sortOrder);
            icon.LocalScale = new Vector3(WorldScale);
        }
        m_trackedObjects.Add(entry);
    }

    /// <summary>Hands every tracked icon to another map.</summary>
    public void DonateObjects(Map receiver)
    {
        foreach (TrackedObject entry in m_trackedObjects) receiver.InheritObject(entry);
        m_trackedObjects.Clear();
    }

    /// <summary>One past the highest sibling index among icons of a strictly lower sort order; 0 when there are none.</summary>
    private int SiblingPlace(int sortOrder)
    {
        int place = 0;
        foreach (TrackedObject entry in m_trackedObjects)
        {
            if (!entry.m_worldObject.IsAlive() || !entry.m_mapObject.IsAlive()) continue;
            if (entry.m_worldObject!.m_sortOrder >= sortOrder) continue;
            if (entry.m_mapObject!.Transform.Parent != Transform) continue;
            place = Math.Max(place, entry.m_mapObject.Transform.SiblingIndex + 1);
        }
        return place;
    }

    // ---- activities ----

    /// <summary>Brings the activity icons in line with the player's activity lists and the guided task.</summary>
    public void SyncActivities()
    {
        if (m_activityWidget == null) return;
        WorldData? world = PlayerData.GetWorldData();
        var activities = new List<WorldData.Activity>();
        if (world != null)
        {
            activities.AddRange(world.m_allActivities);
            if (world.m_ladderLevel < (WorldParams.Instance?.m_ladderLevels?.Count ?? 0)) activities.Add(world.m_ladderActivity);
        }
        Task? guided = null;
        TaskNavigationManager.Instance?.GetTargetTask(out guided);
        foreach (WorldData.Activity activity in activities)
        {
            MapActivity? entry = m_mapActivities.Find(a => a.m_activity == activity);
            if (entry == null)
            {
                SceneObject copy = SceneObject.Clone(m_activityWidget.SceneObject, Transform);
                copy.SetActive(true);
                entry = new MapActivity { m_activity = activity, m_mapObject = copy.GetComponent<MapWidget>() };
                m_mapActivities.Add(entry);
                copy.GetComponent<UIDataDictionary>()?.SetVariable("activity_type", activity.GetActivityType(), true);
                copy.Transform.LocalScale = new Vector3(WorldScale);
                if (entry.m_mapObject != null) PlaceAt(entry.m_mapObject, activity.GetWorldPos());
            }
            bool isNew = ShowsNew(m_showNewOnActivity && activity.IsNew(), guided?.Type, activity.GetActivityType());
            entry.m_mapObject?.GetComponent<UIDataDictionary>()?.SetVariable("is_new", isNew, true);
        }
        for (int i = m_mapActivities.Count - 1; i >= 0; i--)
        {
            MapActivity entry = m_mapActivities[i];
            if (entry.m_activity != null && activities.Contains(entry.m_activity)) continue;
            if (entry.m_mapObject.IsAlive()) SceneObject.Destroy(entry.m_mapObject!.SceneObject);
            m_mapActivities.RemoveAt(i);
        }
    }

    /// <summary>
    /// Whether an activity icon shows "new": with a guided task only for the activities that task asks for
    /// (time trials, race meets, speed traps), with none whenever the activity is new.
    /// </summary>
    public static bool ShowsNew(bool isNew, eTaskTypes? guided, WorldData.eActivityType kind)
    {
        if (!isNew || guided == null) return isNew;
        return (guided, kind) switch
        {
            (eTaskTypes.time_trials, WorldData.eActivityType.time_trial) => true,
            (eTaskTypes.race_meets, WorldData.eActivityType.race) => true,
            (eTaskTypes.speed_traps, WorldData.eActivityType.speed_trap) => true,
            _ => false,
        };
    }

    // ---- position and zoom ----

    /// <summary>Where a world point lies on the picture, 0..1 each way (outside for points beyond it); (0.5, 0.5) without a picture.</summary>
    public static Vector2 MapPosition(Vector3 world)
    {
        MapTexture? picture = MapTexture.Instance;
        if (picture == null) return new Vector2(0.5f, 0.5f);
        return MapPosition(world, picture.Transform.Position, picture.m_worldSize);
    }

    public static Vector2 MapPosition(Vector3 world, Vector3 centre, Vector2 size) =>
        new((world.X - centre.X) / size.X + 0.5f, (world.Z - centre.Z) / size.Y + 0.5f);

    private static void PlaceAt(MapWidget widget, Vector3 world)
    {
        RectTransform? rect = widget.Rect;
        if (rect == null) return;
        Vector2 uv = MapPosition(world);
        rect.AnchorMin = uv;
        rect.AnchorMax = uv;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The map's zoom for a normalised speed: from the rest zoom to the full-speed zoom, over the icon scale.</summary>
    public float ZoomFor(float normalisedSpeed) =>
        (m_fromScale + (m_toScale - m_fromScale) * Math.Clamp(normalisedSpeed, 0f, 1f)) / WorldScale;

    /// <summary>Centres the map on a tracked object's icon and zooms it by speed; an untracked object changes nothing.</summary>
    public void CentreOn(Transform worldObject, float normalisedSpeed)
    {
        // A loop, not a search with a closure: this runs every frame.
        TrackedObject? entry = null;
        foreach (TrackedObject tracked in m_trackedObjects)
        {
            if (tracked.m_worldObject.IsAlive() && tracked.m_worldObject!.Transform == worldObject)
            {
                entry = tracked;
                break;
            }
        }
        if (entry == null || !entry.m_mapObject.IsAlive()) return;
        float s = ZoomFor(normalisedSpeed);
        Transform.LocalScale = new Vector3(s);
        Vector3 icon = IconLocalPosition(entry.m_mapObject!);
        Transform.LocalPosition = -s * icon;
    }

    /// <summary>An icon's local position in the map, worked out from its anchors (the layout may not have run yet).</summary>
    private Vector3 IconLocalPosition(MapWidget widget)
    {
        RectTransform? rect = widget.Rect;
        RectTransform? map = Rect;
        if (rect == null || map == null) return widget.Transform.LocalPosition;
        UiRect r = map.Rect;
        Vector2 anchor = rect.AnchorMin;
        return new Vector3(r.XMin + anchor.X * r.Width + rect.AnchoredPosition.X, r.YMin + anchor.Y * r.Height + rect.AnchoredPosition.Y, 0f);
    }

    /// <summary>Where a world position lies in the map's parent space.</summary>
    public Vector3 GetOffset(Vector3 world)
    {
        Vector2 uv = MapPosition(world);
        Vector3 p = Transform.LocalPosition, k = Transform.LocalScale;
        UiRect r = Rect?.Rect ?? default;
        return new Vector3(p.X + k.X * (r.XMin + uv.X * r.Width), p.Y + k.Y * (r.YMin + uv.Y * r.Height), p.Z);
    }

    /// <summary>Sets a variable on every icon and remembers it for icons added later.</summary>
    public void SetDictionaryVariable(string name, object? value)
    {
        foreach (TrackedObject entry in m_trackedObjects)
        {
            if (entry.m_mapObject.IsAlive()) entry.m_mapObject!.GetComponent<UIDataDictionary>()?.SetVariable(name, value, true);
        }
        foreach (MapActivity entry in m_mapActivities)
        {
            if (entry.m_mapObject.IsAlive()) entry.m_mapObject!.GetComponent<UIDataDictionary>()?.SetVariable(name, value, true);
        }
        m_dictionaryValues[name] = value;
    }
}
