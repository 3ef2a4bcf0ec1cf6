using Kerbside.Engine;

namespace Kerbside.Content.World;

/// <summary>
/// The map markers of the player root and of every car: shown and hidden by the replicated player and car (on
/// foot the player's, driving the car's), drawn over the activities and the objective pin.
/// </summary>
public static class MapMarkers
{
    public const int CarSortOrder = 8;
    public const int PlayerSortOrder = 10;

    public static MapObject Add(SceneObject root, int sortOrder)
    {
        MapObject marker = root.AddComponent<MapObject>();
        marker.m_activeOnStart = false;
        marker.m_iconTemplatePath = NavigationTemplates.PlayerIcon;
        marker.m_sortOrder = sortOrder;
        return marker;
    }
}
