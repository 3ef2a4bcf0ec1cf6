/*
 * Plays or stops a timeline found by object name among the direct children. Starting and stopping
 * share one lookup, so an unknown name logs an error and changes nothing.
 */
using Kerbside.Engine;
using Kerbside.Engine.Timeline;

namespace KV.CameraManager;

/// <summary>Keeps the scene's named timelines: each child object, by its name, carries one timeline player.</summary>
public class TimelineManager : SingletonBehaviour<TimelineManager>
{
    public Director? StartTimeline(string name)
    {
        var timeline = GetChildTimeline(name);
        if (timeline != null)
        {
            // Rewinding first makes a timeline that is already playing start over.
            timeline.Time = 0;
            timeline.Play();
        }
        return timeline;
    }

    public void StopTimeline(string name) => GetChildTimeline(name)?.Stop();

    public Director? GetChildTimeline(string name)
    {
        foreach (var child in Transform.Children)
        {
            // A child with the right name but no player is passed over and the search goes on.
            if (child.SceneObject.Name == name && child.SceneObject.GetComponent<Director>() is { } director)
            {
                return director;
            }
        }
        Debug.LogError("Failed to find timeline " + name);
        return null;
    }
}
