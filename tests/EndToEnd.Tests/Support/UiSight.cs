using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

namespace Kerbside.EndToEnd.Tests.Support;

/// <summary>
/// What a player sees where they tap, through the event system's own raycast: whether a tap at a point reaches the
/// element aimed at, and, for a failure's message, what takes the tap there instead and what the screen on top shows.
/// </summary>
internal static class UiSight
{
    /// <summary>The UI objects under a screen point (pixels, y up) that take a tap, topmost first.</summary>
    public static List<UiHit> Under(Vector2 at)
    {
        var hits = new List<UiHit>();
        if (EventSystem.Current is { } events)
        {
            events.RaycastAll(new PointerData(events) { Position = at }, hits);
        }
        return hits;
    }

    /// <summary>A tap at the point reaches the target: the topmost UI object there is the target or lies inside it.</summary>
    public static bool Reaches(Component target, Vector2 at) =>
        Under(at) is [{ Object: { } top }, ..] && top.Transform.IsChildOf(target.Transform);

    /// <summary>
    /// What the player sees at the point: the object that takes a tap there (with its layer), or that nothing does,
    /// and the screen on top with the texts its focused layers show.
    /// </summary>
    public static string Describe(Vector2 at)
    {
        if (EventSystem.Current == null)
        {
            return "the UI takes no input at all (no event system)";
        }
        List<UiHit> hits = Under(at);
        string under = hits is [{ Object: { } top }, ..]
            ? $"the tap lands on {top.Name} of {LayerOf(top)}"
            : "nothing there takes the tap (the screens under the one on top have no focus)";
        FEScreenManager? screens = FEScreenManager.Instance;
        if (screens == null)
        {
            return under + "; no screen manager";
        }
        IEnumerable<string> texts = screens.GetActiveLayers()
            .SelectMany(l => l.SceneObject.GetComponentsInChildren<Label>())
            .Where(l => l.SceneObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(l.Text))
            .Select(l => "\"" + l.Text + "\"").Distinct().Take(8);
        return $"{under}; on top: {screens.GetCurrentScreen()?.Name ?? "no screen"}{(screens.IsTransitioning() ? " (moving)" : "")} showing {string.Join(", ", texts)}";
    }

    private static string LayerOf(SceneObject o)
    {
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<FELayer>() is { } layer)
            {
                return layer.Name;
            }
        }
        return "no layer";
    }
}
