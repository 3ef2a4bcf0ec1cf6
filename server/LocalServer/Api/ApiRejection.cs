namespace Kerbside.LocalServer.Api;

/// <summary>Ends a request with an HTTP error and a JSON error body; whatever the request wrote is rolled back.</summary>
internal sealed class ApiRejection : Exception
{
    public ApiRejection(int status, string message) : base(message) => Status = status;

    public int Status { get; }

    public static ApiRejection BadRequest(string message) => new(400, message);

    public static ApiRejection Unauthorised(string message) => new(401, message);

    public static ApiRejection TooManyRequests(string message) => new(429, message);
}
