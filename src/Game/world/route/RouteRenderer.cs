using KV;

/// <summary>Draws the route to drive. So far it only knows which route it was asked to draw.</summary>
[StandIn("world")]
public class RouteRenderer : SingletonBehaviour<RouteRenderer>
{
    public string? RenderedRoute { get; private set; }

    public void RenderRoute(string? routeId) => RenderedRoute = routeId;

    public void DisableRendering() => RenderedRoute = null;
}
