#if DEBUG
using System.Text.Json.Nodes;

namespace Kerbside.LocalServer.Api.Debug;

/// <summary>"test": the debug transaction that exercises the pipeline; it changes nothing. Debug builds only.</summary>
internal sealed class TestHandler : IApiHandler
{
    public string Id => "test";

    public IdentityRule Identity => IdentityRule.Optional;

    public bool ReadsOnly => true;

    public void Handle(ApiContext context)
    {
        context.Reply(new JsonObject());
    }
}
#endif
