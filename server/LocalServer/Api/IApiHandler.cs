namespace Kerbside.LocalServer.Api;

/// <summary>One transaction the server answers at "api/&lt;Id&gt;".</summary>
internal interface IApiHandler
{
    string Id { get; }

    IdentityRule Identity { get; }

    /// <summary>Reads the request, changes state through the context's session and sets the reply; throws <see cref="ApiRejection"/> on bad input.</summary>
    void Handle(ApiContext context);
}
