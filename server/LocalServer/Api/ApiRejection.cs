namespace Kerbside.LocalServer.Api;

/// <summary>Ends a request with an HTTP error and a JSON error body; whatever the request wrote is rolled back.</summary>
internal sealed class ApiRejection : Exception
{
    public ApiRejection(int status, string message, string? refusedKind = null) : base(message)
    {
        Status = status;
        RefusedKind = refusedKind;
    }

    public int Status { get; }

    /// <summary>Set when the request claimed what the server's record does not bear out (a result, a payout): it is logged as a refusal.</summary>
    public string? RefusedKind { get; }

    /// <summary>A 400 for a claim the server's own record refutes, logged once per player, kind and minute.</summary>
    public static ApiRejection Refused(string kind, string message) => new(400, message, kind);

    public static ApiRejection BadRequest(string message) => new(400, message);

    public static ApiRejection Unauthorised(string message) => new(401, message);

    public static ApiRejection TooManyRequests(string message) => new(429, message);
}
