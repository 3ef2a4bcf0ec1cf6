/*
 * Answers the ping with a small JSON status chosen by the mode held in PingControl, and lets a
 * caller with the developer token change that mode over HTTP. The two handlers meet only in that
 * shared control: HandleControlAsync stores a mode with its URLs, and a later HandleAsync reads
 * them back, so a change shows from the next ping on. Both handlers log their request without a
 * player id.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.LocalServer.Hosting;
using Kerbside.LocalServer.Security;
using Kerbside.LocalServer.Settings;
using Microsoft.AspNetCore.Http;

namespace Kerbside.LocalServer.Ping;

/// <summary>"ping", the connection handshake (unsigned), and the test-only endpoint that steers it.</summary>
internal sealed class PingEndpoint
{
    private readonly ServerSettings _settings;
    private readonly PingControl _control;
    private readonly TimeProvider _clock;
    private readonly RequestLog _log;

    public PingEndpoint(ServerSettings settings, PingControl control, TimeProvider clock, RequestLog log)
    {
        _settings = settings;
        _control = control;
        _clock = clock;
        _log = log;
    }

    public async Task HandleAsync(HttpContext http)
    {
        var started = Stopwatch.GetTimestamp();
        // Read once, under the control's lock, so the mode and its URLs belong together even when
        // a test switches them during this request.
        var (mode, redirect, storeUrl) = _control.Current;
        if (mode == PingMode.Silent)
        {
            // Abort drops the connection with no response, so the method must return before the
            // code below writes one.
            http.Abort();
            _log.Request("ping", null, "dropped", started);
            return;
        }
        var reply = new JsonObject();
        switch (mode)
        {
            case PingMode.ServerDown:
                reply["status"] = "SERVER_DOWN";
                break;
            case PingMode.NeedsUpdate:
                reply["status"] = "NEEDS_UPDATE";
                reply["api"] = _settings.ApiVersion;
                reply["sts"] = Now();
                // Only null falls back to the configured URL; an empty string is sent as given.
                reply["store_url"] = storeUrl ?? _settings.StoreUrl;
                break;
            default:
                reply["status"] = "OK";
                reply["api"] = _settings.ApiVersion;
                reply["sts"] = Now();
                // Normal shares this branch. PingControl.Set refuses Redirect without a URL, so
                // the value is never empty here.
                if (mode == PingMode.Redirect)
                {
                    reply["redirect"] = redirect;
                }
                break;
        }
        http.Response.ContentType = "application/json";
        _log.Request("ping", null, 200, started);
        await http.Response.WriteAsync(reply.ToJsonString());
    }

    /// <summary>
    /// POST "test/ping" {"mode": "normal" | "server_down" | "needs_update" | "redirect" | "silent", "redirect": URL, "store_url": URL},
    /// with the developer token header. Served only when the host was started with test control.
    /// </summary>
    public async Task HandleControlAsync(HttpContext http)
    {
        var started = Stopwatch.GetTimestamp();
        int status;
        JsonObject reply;
        try
        {
            // Checked before the body is read: a wrong token gives 401 even when the JSON is
            // malformed.
            if (!RequestSignature.TextEquals(_settings.DevToken, http.Request.Headers["x-kv-developer"].FirstOrDefault()))
            {
                status = 401;
                reply = new JsonObject { ["error"] = "unknown developer token" };
            }
            else
            {
                var body = await JsonNode.ParseAsync(http.Request.Body) as JsonObject
                    ?? throw new FormatException("body must be a JSON object");
                // A missing mode, an object or an array becomes null and reaches the default arm;
                // a number makes GetValue throw InvalidOperationException. Both end as 400.
                var mode = (body["mode"] as JsonValue)?.GetValue<string>() switch
                {
                    "normal" => PingMode.Normal,
                    "server_down" => PingMode.ServerDown,
                    "needs_update" => PingMode.NeedsUpdate,
                    "redirect" => PingMode.Redirect,
                    "silent" => PingMode.Silent,
                    _ => throw new FormatException("\"mode\" must be normal, server_down, needs_update, redirect or silent"),
                };
                // Replaces all three values, so leaving out "store_url" clears an earlier one. Set
                // throws before changing anything when a redirect lacks its URL.
                _control.Set(mode, (body["redirect"] as JsonValue)?.GetValue<string>(), (body["store_url"] as JsonValue)?.GetValue<string>());
                status = 200;
                reply = new JsonObject { ["mode"] = (string)body["mode"]! };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            status = 400;
            reply = new JsonObject { ["error"] = e.Message };
        }
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        _log.Request("test/ping", null, status, started);
        await http.Response.WriteAsync(reply.ToJsonString());
    }

    /// <summary>
    /// Unix time in seconds; dividing by 1000.0 keeps the milliseconds, so 1500 ms gives 1.5.
    /// </summary>
    private double Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
}
