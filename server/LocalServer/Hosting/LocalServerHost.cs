using System.Net;
using Kerbside.LocalServer.Api;
using Kerbside.LocalServer.GameData;
using Kerbside.LocalServer.Ping;
using Kerbside.LocalServer.Settings;
using Kerbside.LocalServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kerbside.LocalServer.Hosting;

/// <summary>
/// The local game backend, run inside the calling process on 127.0.0.1. Start it, read <see cref="BaseUrl"/>,
/// point the client there, dispose it when done.
/// </summary>
public sealed class LocalServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ServerDatabase _database;
    private int _stopped;

    private LocalServerHost(WebApplication app, ServerDatabase database, ServerSettings settings, PingControl ping, Uri baseUri, Sockets.SocketServer sockets)
    {
        Sockets = sockets;
        _app = app;
        _database = database;
        Settings = settings;
        PingControl = ping;
        BaseUri = baseUri;
        Admin = new LocalServerAdmin(database, sockets.World.EndPlayer);
    }

    /// <summary>The server's root, ending in "/": the client pings BaseUrl + "ping" and posts to BaseUrl + "api/" + handler id.</summary>
    public string BaseUrl => BaseUri.ToString();

    public Uri BaseUri { get; }

    public int Port => BaseUri.Port;

    public ServerSettings Settings { get; }

    /// <summary>Steers the ping's answer (the same switch the test control endpoint sets).</summary>
    public PingControl PingControl { get; }

    public LocalServerAdmin Admin { get; }

    /// <summary>The socket server on the same port ("/socket.io/"): its world, for tests and server pushes.</summary>
    internal Sockets.SocketServer Sockets { get; }

    /// <summary>How long stopping waits for requests in flight before it closes their connections.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    public static LocalServerHost Start(LocalServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<LocalServerHost> StartAsync(LocalServerOptions options)
    {
        var log = new RequestLog(options.Log ?? Console.WriteLine, options.ErrorLog);
        var settings = options.Settings ?? ServerSettings.Load(options.SettingsPath ?? ServerSettings.DefaultPath);
        var gameData = GameDataCatalogue.Load(options.TablesFolder ?? GameDataCatalogue.DefaultFolder, log.Error);
        foreach (var (table, change) in options.TableChanges ?? [])
        {
            if (gameData.Find(table) is null)
            {
                throw new InvalidDataException($"no game-data table \"{table}\" to change");
            }
            gameData.Rewrite(table, change, newVersion: true);
        }
        var database = new ServerDatabase(options.DatabasePath);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ApplicationName = typeof(LocalServerHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });
            // The request log below is the server's only output: framework logging could echo request details.
            builder.Logging.ClearProviders();
            // The process that embeds the server owns its signals (the executable stops on SIGTERM and SIGINT
            // itself); stopping waits this long for requests in flight.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = ShutdownTimeout);
            var (httpConnections, socketLimit) = options.Limits.ConnectionLimits();
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.Listen(IPAddress.Loopback, options.Port);
                // Connections past these are closed at once: the process never runs out of file handles (an
                // accept that fails for want of one would spin) and idle clients cannot hold it for ever.
                kestrel.Limits.MaxConcurrentConnections = httpConnections;
                // WebSockets are counted by the socket server itself, which answers 503 past its limit.
                kestrel.Limits.MaxConcurrentUpgradedConnections = null;
                kestrel.Limits.MaxRequestBodySize = options.Limits.MaxRequestBodyBytes;
                kestrel.Limits.RequestHeadersTimeout = options.Limits.RequestHeadersTimeout;
                kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
                kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            });

            var app = builder.Build();
            var ping = new PingControl();
            var pingEndpoint = new PingEndpoint(settings, ping, options.Clock, log);
            var sockets = new Sockets.SocketServer(database, options.Clock, log, gameData, options.RaceLobbySeconds, options.Limits with { MaxSockets = socketLimit })
            {
                PingInterval = options.SocketPingInterval,
            };
            var api = new ApiEndpoint(settings, database, gameData, options.Clock, log, options.DebugTransactions, sockets.World, options.StarterMail, options.StartingBalances, options.DragRaceSpacing);
            app.MapPost("/ping", pingEndpoint.HandleAsync);
            app.MapGet("/ping", pingEndpoint.HandleAsync);
            app.MapPost("/api/{handler}", (HttpContext http, string handler) => api.HandleAsync(http, handler));
            new Bi.BiCollector(settings, database, options.Clock, log, options.Limits).MapOn(app);
            new Analytics.AnalyticsCollector(database, options.Clock, log, options.Limits).MapOn(app);
            new Images.ImageEndpoint(options.ImagesFolder ?? Images.ImageEndpoint.DefaultFolder, log).MapOn(app);
            if (options.EnableTestControl)
            {
                app.MapPost("/test/ping", pingEndpoint.HandleControlAsync);
            }
            sockets.MapOn(app);
            api.Chat = sockets.Chat;

            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            return new LocalServerHost(app, database, settings, ping, new Uri(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/")), sockets);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
        _database.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
