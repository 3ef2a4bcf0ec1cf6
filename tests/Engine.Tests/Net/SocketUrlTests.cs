/*
 * Checks how a web address becomes a Socket.IO websocket address, and which thread may emit on a
 * connection. The address cases compare text and open no connection, and the socket in the last
 * test is never connected.
 */
using Kerbside.Engine;
using Kerbside.Engine.Net;
using Assert = Xunit.Assert;

namespace Kerbside.Engine.Tests.Net;

public class SocketUrlTests
{
    /// <summary>
    /// The first case already has the two parameters and gains nothing. The second gets them ahead
    /// of its own query, the third also gets the default path, and the fourth keeps its path and
    /// loses its fragment.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:7777/socket.io/?EIO=4&transport=websocket&player_id=3", "ws://127.0.0.1:7777/socket.io/?EIO=4&transport=websocket&player_id=3")]
    [InlineData("https://sockets.test/socket.io/?player_id=3&authtoken=a%2Bb", "wss://sockets.test/socket.io/?EIO=4&transport=websocket&player_id=3&authtoken=a%2Bb")]
    [InlineData("ws://sockets.test:81", "ws://sockets.test:81/socket.io/?EIO=4&transport=websocket")]
    [InlineData("http://sockets.test/io/?lang=en%26x%3D1#frag", "ws://sockets.test/io/?EIO=4&transport=websocket&lang=en%26x%3D1")]
    public void The_websocket_address_keeps_the_query_as_written_and_adds_only_what_socket_io_needs(string url, string expected)
    {
        // OriginalString is the text the Uri was built from, so escapes such as %2B are compared
        // as written.
        Assert.Equal(expected, SocketUrl.ToWebSocket(url).OriginalString);
    }

    [Theory]
    [InlineData("ftp://sockets.test/")]
    [InlineData("/socket.io/?EIO=4")]
    [InlineData("not a url")]
    public void Anything_but_an_absolute_web_address_is_refused(string url)
    {
        Assert.Throws<ArgumentException>(() => SocketUrl.ToWebSocket(url));
    }

    [Fact]
    public async Task Emitting_from_another_thread_is_refused_and_a_closed_socket_drops_its_emits()
    {
        using var host = new HeadlessHost();
        using var socket = new SocketIoConnection();
        // On the thread that made the socket, an emit without a connection returns quietly instead
        // of throwing.
        socket.Emit("time/send", "{}");
        Assert.False(socket.IsConnected);

        var error = await Task.Run(() => Record.Exception(() => socket.Emit("time/send", "{}")));
        Assert.IsType<InvalidOperationException>(error);
    }
}
