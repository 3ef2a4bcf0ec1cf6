using System.Diagnostics;
using Kerbside.LocalServer.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kerbside.LocalServer.Images;

/// <summary>
/// The image server: GET "images/&lt;name&gt;.png" (or ".etc", ".jpg") answers the file of that name from the
/// images data folder, folders in the name included. Anything else is 404: an unknown name, another
/// extension, and every name that is absolute, holds "..", a backslash or a control character, or would
/// resolve outside the folder. Nothing but the files of the folder is ever read.
/// </summary>
internal sealed class ImageEndpoint
{
    public const string PathPrefix = "images";

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.Ordinal)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".etc"] = "application/octet-stream",
    };

    private readonly string _root;
    private readonly RequestLog _log;

    public ImageEndpoint(string folder, RequestLog log)
    {
        var full = Path.GetFullPath(folder);
        _root = full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
        _log = log;
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "ServerData", "Images");

    /// <summary>Maps the endpoint on the application.</summary>
    public ImageEndpoint MapOn(IEndpointRouteBuilder app)
    {
        app.MapGet("/" + PathPrefix + "/{**name}", (HttpContext http, string? name) => HandleAsync(http, name ?? ""));
        return this;
    }

    /// <summary>The file a requested name stands for, or null when it names none (or may not be served).</summary>
    public string? Resolve(string name)
    {
        if (name.Length == 0 || name.Length > 512 || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\')
            || name[0] == '/' || Path.IsPathRooted(name) || name.Contains(':') || name.Any(char.IsControl))
        {
            return null;
        }
        if (!ContentTypes.ContainsKey(Path.GetExtension(name)))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, name));
        return full.StartsWith(_root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private async Task HandleAsync(HttpContext http, string name)
    {
        var started = Stopwatch.GetTimestamp();
        var file = Resolve(name);
        if (file is null)
        {
            http.Response.StatusCode = 404;
        }
        else
        {
            byte[] bytes;
            try
            {
                bytes = await File.ReadAllBytesAsync(file, http.RequestAborted);
            }
            catch (IOException e)
            {
                _log.Error("images: " + name + " could not be read: " + e.Message);
                http.Response.StatusCode = 500;
                _log.Request(PathPrefix, null, 500, started);
                return;
            }
            http.Response.StatusCode = 200;
            http.Response.ContentType = ContentTypes[Path.GetExtension(file)];
            http.Response.ContentLength = bytes.Length;
            await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
        }
        _log.Request(PathPrefix, null, http.Response.StatusCode, started);
    }
}
