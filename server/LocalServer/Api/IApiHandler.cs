namespace Kerbside.LocalServer.Api;

/// <summary>One transaction the server answers at "api/&lt;Id&gt;".</summary>
internal interface IApiHandler
{
    string Id { get; }

    IdentityRule Identity { get; }

    /// <summary>Writes nothing: runs on a read-only snapshot beside other requests instead of queueing for the writer.</summary>
    bool ReadsOnly => false;

    /// <summary>
    /// Slow work that needs no write lock (key hashing), before the write transaction; it may read a snapshot
    /// through <see cref="ApiContext.Services"/> and leaves its result in <see cref="ApiContext.Prepared"/>. Throws <see cref="ApiRejection"/> on bad input.
    /// </summary>
    Task PrepareAsync(ApiContext context) => Task.CompletedTask;

    /// <summary>Reads the request, changes state through the context's session and sets the reply; throws <see cref="ApiRejection"/> on bad input.</summary>
    void Handle(ApiContext context);
}
