using Kerbside.Engine;

/// <summary>The root of the layout markups: authoring data only, so it removes its own object as soon as it exists.</summary>
public class WorldParamsMarkup : Component
{
    protected override void OnCreated() => SceneObject.Destroy(SceneObject);
}
