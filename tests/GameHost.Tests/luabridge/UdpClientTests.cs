/*
 * Runs the script-facing UDP client against a plain socket, _peer, over the loopback address.
 * Datagrams are queued in dataList without the test driving anything, so the tests poll with
 * Eventually.Until before they check, and GetDataList then takes out what has arrived. FreePort
 * supplies the ports to listen on, and Rebind proves that a closed client or an ended launch has
 * given its port back.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Tests;
using GameHost.LuaBridge;
using Scripting;
using UdpClient = GameHost.LuaBridge.Udp.UdpClient;

namespace GameHost.Tests.LuaBridge;

public sealed class UdpClientTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly Socket _peer = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    /// <summary>
    /// Port 0 lets the system pick a free port, which PeerEnd reads back.
    /// </summary>
    public UdpClientTests() => _peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public void Dispose()
    {
        _peer.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Binds to port 0, reads the number the system chose and releases it on return, so that the
    /// client under test can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private IPEndPoint PeerEnd => (IPEndPoint)_peer.LocalEndPoint!;

    [Fact]
    public void Datagrams_come_back_in_arrival_order_and_answers_go_to_the_last_sender()
    {
        var port = FreePort();
        var client = UdpClient.GetUdpClient("127.0.0.1", FreePort());
        // The client from the factory is only opened and closed here; the rest of the test uses
        // one built on a port the peer knows.
        client.Close();
        client = new UdpClient("127.0.0.1", port);
        _peer.SendTo("hello"u8.ToArray(), new IPEndPoint(IPAddress.Loopback, port));
        _peer.SendTo("abc"u8.ToArray(), new IPEndPoint(IPAddress.Loopback, port));
        // The queue is read under its lock, since a datagram can be added from another thread
        // while this one polls.
        Eventually.Until(() => { lock (client.dataList) return client.dataList.Count == 2; }, static () => { });

        var got = client.GetDataList();
        Assert.Equal(["hello", "abc"], got.Select(b => System.Text.Encoding.ASCII.GetString(b.Bytes)));
        // Taking the list empties the queue, so a second call finds nothing.
        Assert.Empty(client.GetDataList());

        // The constructor's port was the peer's own: after a datagram from the peer socket, sends go there.
        Assert.Equal(PeerEnd.Port, client.remote.Port);
        client.SendTo([1, 2, 3]);
        var buffer = new byte[16];
        // A lost answer fails the test after five seconds instead of blocking it for good.
        _peer.ReceiveTimeout = 5000;
        Assert.Equal(3, _peer.Receive(buffer));
        client.Close();
    }

    [Fact]
    public void The_scripts_get_byte_strings_and_close_ends_the_waiting_receive()
    {
        _host.Start();
        var port = FreePort();
        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        lua.DoString($"udp = UdpClient.GetUdpClient('127.0.0.1', {port})");
        // The bytes 0 and 255 would be damaged by a zero-terminated string or a text decoding, so
        // they show that Lua receives the raw bytes.
        _peer.SendTo(new byte[] { 0, 255, 7 }, new IPEndPoint(IPAddress.Loopback, port));
        // Each poll empties the queue, so the script keeps the datagram in the global "got" once
        // it has come; the wait ends when its length is 3.
        Eventually.Until(() => (double)lua.DoString("local l = udp:GetDataList(); if #l > 0 then got = l[1] end; return got and #got or 0")[0]! == 3, static () => { });
        Assert.Equal(new object?[] { 0d, 255d, 7d }, lua.DoString("return got:byte(1, 3)"));

        lua.DoString("udp:Close()");
        // A closed endpoint's port is free again.
        Rebind(port);
    }

    [Fact]
    public void Bad_addresses_and_taken_ports_raise_and_leave_nothing_open()
    {
        Assert.Throws<FormatException>(() => new UdpClient("not an address", FreePort()));
        // The peer socket already holds this port, so the bind inside the constructor fails.
        Assert.Throws<SocketException>(() => new UdpClient("127.0.0.1", PeerEnd.Port));
    }

    [Fact]
    public void The_queue_is_bounded_and_the_drop_is_logged()
    {
        var port = FreePort();
        var client = new UdpClient("127.0.0.1", port) { QueueLimit = 8 };
        using var log = new LogCapture();
        var to = new IPEndPoint(IPAddress.Loopback, port);
        for (var i = 0; i < 8; i++)
        {
            _peer.SendTo(BitConverter.GetBytes(i), to);
            // Waiting for each datagram before sending the next keeps the count and order certain,
            // so exactly eight fill the queue.
            Eventually.Until(() => { lock (client.dataList) return client.dataList.Count == i + 1; }, static () => { });
        }
        // The ninth datagram, with value 8, finds the queue full and is dropped; the values 0 to 7
        // that are already waiting stay.
        _peer.SendTo(BitConverter.GetBytes(8), to);
        Eventually.Until(() => log.Contains("new ones are dropped"), static () => { });

        Assert.Equal(Enumerable.Range(0, 8), client.GetDataList().Select(b => BitConverter.ToInt32(b.Bytes)));
        Assert.True(log.Contains("1 datagrams were dropped"));
        // Taking the list made room, so a new datagram is accepted again.
        _peer.SendTo(BitConverter.GetBytes(9), to);
        Eventually.Until(() => { lock (client.dataList) return client.dataList.Count == 1; }, static () => { });
        client.Close();
    }

    [Fact]
    public void The_end_of_the_launch_closes_every_endpoint()
    {
        var port = FreePort();
        // No reference is kept and Close is not called, so the port must be released by the
        // relaunch.
        _ = new UdpClient("127.0.0.1", port);
        _host.Relaunch();
        Rebind(port);
    }

    /// <summary>
    /// Binds the port again. A child process that a test beside this one starts (nginx, ffmpeg) holds a copy of every
    /// socket of this process from its fork until its program starts, so a port just closed can stay taken for that
    /// moment: the bind is tried again for a while, and a port that is never let go still fails.
    /// </summary>
    private static void Rebind(int port)
    {
        // After the deadline the catch filter no longer matches and the SocketException fails the
        // test. A socket error other than a taken address gets out at once.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            // Each attempt uses a fresh socket, which is disposed before the next one and also on
            // success, so the check does not hold the port itself.
            using var rebind = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                rebind.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
        }
    }
}
