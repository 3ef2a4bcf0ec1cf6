/*
 * Checks the NTP client's packet functions on plain byte arrays, and its query as a component
 * talking to a UDP port on the loopback address. The query tests start a request and then pump
 * frames until the callback has run. The small pump class at the end serves them because they have
 * a headless host but no backend scene.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class NtpTests
{
    /// <summary>
    /// The fraction counts in units of 1/2^32 second: 0x80000000 is one half, so 500 ms. 0xFFFFFFFF
    /// is just under 1000 ms and must be cut to 999, as rounding would carry into the next second.
    /// </summary>
    [Theory]
    [InlineData(3913000000u, 0u, 0)]
    [InlineData(3913000000u, 0x80000000u, 500)]
    [InlineData(3913000000u, 0xFFFFFFFFu, 999)]
    public void The_transmit_stamp_converts_to_whole_milliseconds(uint seconds, uint fraction, int milliseconds)
    {
        var packet = new byte[48];
        // The transmit stamp fills the last eight bytes of the packet, seconds at 40 and fraction
        // at 44, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), seconds);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), fraction);
        DateTime expected = new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(seconds).AddMilliseconds(milliseconds);
        Assert.Equal(expected, NTP.ReadTransmitTime(packet));
    }

    [Fact]
    public void The_request_is_one_48_byte_client_packet()
    {
        byte[] request = NTP.BuildRequest();
        Assert.Equal(48, request.Length);
        // 0x1B is binary 00 011 011: no leap warning, version 3, mode 3 for a client.
        Assert.Equal(0x1B, request[0]);
        Assert.All(request.Skip(1), b => Assert.Equal(0, b));
    }

    private static NTP MakeNtp(int port, int timeoutMs = 10000)
    {
        // Only the access matters, so the value is discarded. Call this method once a host exists,
        // as both query tests do.
        _ = TaskManager.Instance;
        var ntp = new SceneObject("ntp").AddComponent<NTP>();
        ntp.m_host = "127.0.0.1";
        ntp.m_port = port;
        ntp.m_timeoutMs = timeoutMs;
        return ntp;
    }

    [Fact]
    public void A_query_against_a_responder_reports_its_time_and_a_second_query_meanwhile_does_nothing()
    {
        using var responder = new FakeNtpServer(3913000000u, 0x80000000u);
        using var host = new HeadlessHost();
        NTP ntp = MakeNtp(responder.Port);
        var calls = new List<(bool, DateTime)>();
        bool secondCalled = false;

        ntp.GetUtcTime((ok, t) => calls.Add((ok, t)));
        // Made with no frame in between, while the first query is still pending. It must be
        // dropped and not queued, hence one request at the responder and no second callback.
        ntp.GetUtcTime((_, _) => secondCalled = true);
        var scene = new BackendSceneless(host);
        Assert.True(scene.Pump(() => calls.Count > 0));

        Assert.True(ntp.LastCallSucceeded);
        Assert.Equal(new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(3913000000u).AddMilliseconds(500), calls[0].Item2);
        Assert.True(calls[0].Item1);
        Assert.False(secondCalled);
        Assert.Equal(1, responder.RequestCount);
        Assert.Equal(0x1B, responder.LastFirstByte);
    }

    [Fact]
    public void Without_an_answer_the_query_fails_and_keeps_the_previous_time()
    {
        using var host = new HeadlessHost();
        NTP ntp = MakeNtp(Ports.SilentUdp, timeoutMs: 300);
        // Taken before the query, because a failed query hands its callback the last good time and
        // not a blank one.
        DateTime previous = ntp.LastGoodTime;
        var calls = new List<(bool, DateTime)>();
        ntp.GetUtcTime((ok, t) => calls.Add((ok, t)));
        Assert.True(new BackendSceneless(host).Pump(() => calls.Count > 0));
        Assert.False(ntp.LastCallSucceeded);
        Assert.Equal((false, previous), calls[0]);
        Assert.False(ntp.IsBusy);
    }
}

/// <summary>Pumping for tests that need no backend managers.</summary>
internal sealed class BackendSceneless
{
    /// <summary>
    /// Borrowed: the test that passes the host in also disposes it.
    /// </summary>
    private readonly HeadlessHost m_host;

    public BackendSceneless(HeadlessHost host) => m_host = host;

    public bool Pump(Func<bool> condition, double wallSeconds = 20) => FramePump.Until(m_host, condition, wallSeconds);
}
