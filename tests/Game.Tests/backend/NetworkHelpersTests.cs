/*
 * Checks the helpers around the client's web calls: parsing an echoed IP address, picking a local
 * address, building query strings and URLs, reading server settings and finding a position from an
 * IP. The address, URL and settings tests call a function and compare its result. The geolocation
 * test runs a component against a fake HTTP server and pumps frames until it is no longer busy.
 * Its lookups share that one component, so each step relies on the position the step before it
 * left behind.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class NetworkHelpersTests
{
    /// <summary>
    /// Line ends around the text are dropped, and what remains must be an address as a whole, so a
    /// path, a zone suffix or brackets give null. "1" is refused too, although .NET's own
    /// IPAddress.Parse would read it as 0.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7\n", "203.0.113.7")]
    [InlineData("2001:db8::1\r\n", "2001:db8::1")]
    [InlineData("203.0.113.7/../../x", null)]
    [InlineData("<html>error</html>", null)]
    [InlineData("1", null)]
    [InlineData("", null)]
    [InlineData("fe80::1%2&evil=1", null)]
    [InlineData("fe80::1%25x", null)]
    [InlineData("[2001:db8::1]", null)]
    [InlineData("::ffff:203.0.113.7", "::ffff:203.0.113.7")]
    public void Only_an_ip_literal_from_the_echo_is_used(string echo, string? expected) =>
        Assert.Equal(expected, NetworkUtils.ParseIPLiteral(echo));

    [Theory]
    [InlineData(new[] { "10.0.0.5", "192.168.1.20", "192.168.1.3" }, "192.168.1.20")]
    [InlineData(new[] { "10.0.0.5" }, "127.0.0.1")]
    public void The_local_ip_is_the_first_home_network_address(string[] addresses, string expected) =>
        Assert.Equal(expected, NetworkUtils.PickLocalIP(addresses));

    [Fact]
    public void Query_parameters_are_joined_in_order_without_escaping()
    {
        // A null value keeps its key and leaves the part after "=" blank, while a null dictionary
        // gives an empty string without even the "?".
        Assert.Equal("?a=1&b=", RestService.FormatQueryParametersString(new Dictionary<string, object?> { ["a"] = 1, ["b"] = null }));
        Assert.Equal("", RestService.FormatQueryParametersString(null));
        Assert.True(RestService.IsNullOrEmpty(new Dictionary<string, string> { ["x"] = "application/json" }, "application/json"));
    }

    /// <summary>
    /// The space must become %20 and not "+", and the "&amp;" inside a value must become %26, or it
    /// would begin another parameter.
    /// </summary>
    [Fact]
    public void Make_url_escapes_values_and_forces_https_when_secure() =>
        Assert.Equal("https://h.invalid/p?q=a%20b&r=%26", HttpUtils.MakeURL("http://h.invalid/p", [new("q", "a b"), new("r", "&")], true));

    /// <summary>
    /// The log line is optional because the rows share this attribute and an accepted address gives
    /// no cause for it. The first row also shows that a missing trailing slash is added.
    /// </summary>
    [ExpectsLog("--server wants an http or https address", Optional = true)]
    [Theory]
    [InlineData("--server", "https://game.invalid", "https://game.invalid/")]
    [InlineData("--server", "ftp://game.invalid/", "http://127.0.0.1:7777/")]
    [InlineData("--other", "https://game.invalid/", "http://127.0.0.1:7777/")]
    public void The_command_line_may_replace_the_server_address(string option, string value, string expected)
    {
        ServerConfig config = ServerConfig.Parse("{\"host\":\"http://127.0.0.1:7777/\",\"api_version\":3,\"dev_token\":\"d\",\"app_secret\":\"s\"}", "test")
            .WithCommandLine(["Kerbside", option, value]);
        Assert.Equal(expected, config.Host);
        // Replacing or refusing the address must leave the other parsed settings as they were.
        Assert.Equal(3, config.ApiVersion);
        Assert.Equal("s", config.AppSecret);
    }

    [ExpectsLog("is not a whole number; default kept")]
    [Fact]
    public void A_settings_file_with_a_wrong_kind_keeps_the_default_and_says_where()
    {
        // The capture has to be open before Parse runs, since the message is written while the
        // text is being read.
        using var log = new LogCapture();
        ServerConfig config = ServerConfig.Parse("{\"api_version\":\"two\"}", "Config/server.json");
        Assert.Equal(1, config.ApiVersion);
        Assert.Contains(log.Errors, e => e.Contains("api_version", StringComparison.Ordinal) && e.Contains("Config/server.json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packaged_settings_are_the_ones_the_client_reads()
    {
        // Reads the settings file that lies beside the built tests, so a packaged file without the
        // trailing slash or the keys fails here.
        ServerConfig packaged = ServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "Config", "server.json"));
        Assert.EndsWith("/", packaged.Host);
        Assert.NotEmpty(packaged.DevToken);
        Assert.NotEmpty(packaged.AppSecret);
    }

    [Fact]
    public void Geolocation_reads_each_service_and_keeps_only_a_valid_position()
    {
        // The freegeo reply carries a latitude of 91, just out of range, and the keycdn reply sits
        // exactly on the limits. A path that fits no case gets a 404.
        using var server = new FakeHttpServer(r => r.Path switch
        {
            "ip" => FakeResponse.Json("198.51.100.4\n"),
            var p when p.StartsWith("hostip/get_json.php?ip=198.51.100.4", StringComparison.Ordinal) => FakeResponse.Json("{\"lat\":\"51.5\",\"lng\":\"-0.12\"}"),
            var p when p.StartsWith("freegeo/json/", StringComparison.Ordinal) => FakeResponse.Json("{\"latitude\":91,\"longitude\":10}"),
            var p when p.StartsWith("keycdn/geo.json", StringComparison.Ordinal) => FakeResponse.Json("{\"data\":{\"geo\":{\"latitude\":90,\"longitude\":-180}}}"),
            _ => FakeResponse.Json("{}", 404),
        });
        ServerConfig config = BackendScene.Config(server.BaseUrl) with
        {
            IpEchoUrl = server.BaseUrl + "ip",
            GeoHostIpUrl = server.BaseUrl + "hostip",
            GeoFreeGeoIpUrl = server.BaseUrl + "freegeo",
            GeoKeyCdnUrl = server.BaseUrl + "keycdn",
        };
        using var scene = new BackendScene(config, withController: false);
        var geo = scene.Root.AddComponent<GeoIP>();
        geo.Lookup_HostIP(null);
        // No frame has been pumped yet, so the lookup cannot have delivered a position.
        Assert.False(geo.HasGoodLonLat());
        Assert.True(scene.Pump(() => !geo.IsBusy()));
        Assert.Equal("198.51.100.4", geo.GetExternalIP());
        Assert.Equal(GeoIP.eStatus.SUCCESS_REAL, geo.GetStatus());
        Assert.Equal("198.51.100.4", StoredSettings.GetString(GeoIP.k_lastGoodIpSetting));

        geo.Lookup_HostIP(null);
        Assert.True(scene.Pump(() => !geo.IsBusy()));
        // X is the longitude and Y the latitude, the reverse of the reply's order. The service
        // sends both as JSON strings, so they must be parsed as well.
        Assert.Equal(new Vector2(-0.12f, 51.5f), geo.GetLastGoodLonLat());

        geo.Lookup_FreeGeoIP(null);
        Assert.True(scene.Pump(() => !geo.IsBusy()));
        // Latitude 91 is refused, so the position from the HostIP lookup is still the last good
        // one.
        Assert.Equal(new Vector2(-0.12f, 51.5f), geo.GetLastGoodLonLat());

        geo.Lookup_KeyCDN(null);
        Assert.True(scene.Pump(() => !geo.IsBusy()));
        // 90 and -180 are inside the range, limits included, so this reply replaces the older
        // position.
        Assert.Equal(new Vector2(-180f, 90f), geo.GetLastGoodLonLat());
    }

    /// <summary>
    /// Longitude comes first. Only both values being zero makes a position invalid: 12.3 with 0
    /// passes, 0 with 0 does not.
    /// </summary>
    [Theory]
    [InlineData(12.3f, 0f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(10f, 91f, false)]
    [InlineData(-180f, 90f, true)]
    public void A_position_is_valid_inside_the_globe_and_not_null_island(float lon, float lat, bool valid) =>
        Assert.Equal(valid, GeoIP.IsValid(lon, lat));
}
