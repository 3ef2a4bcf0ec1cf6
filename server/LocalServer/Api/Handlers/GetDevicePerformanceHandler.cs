using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Api.Handlers;

/// <summary>"getDevicePerformance": the server could override the device's tier and resolution; this one leaves the client's own.</summary>
internal sealed class GetDevicePerformanceHandler : IApiHandler
{
    public string Id => "getDevicePerformance";

    public IdentityRule Identity => IdentityRule.Required;

    public bool ReadsOnly => true;

    public void Handle(ApiContext context)
    {
        context.RequirePlayer();
        // No "perf" and a negative "res": the client keeps the tier and resolution it chose.
        context.Reply(new JsonObject { ["res"] = -1 });
    }
}
