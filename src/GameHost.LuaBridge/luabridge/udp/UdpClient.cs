using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Logging;
using Scripting;

namespace GameHost.LuaBridge.Udp;

/// <summary>
/// A UDP datagram endpoint for the scripts on the loopback address: <see cref="SendTo"/> sends to the last
/// peer, a receive thread of its own queues every datagram, and the scripts drain the queue from the main
/// thread with <see cref="GetDataList"/>. The launch closes every endpoint still open when it ends.
/// </summary>
[LuaBind]
public class UdpClient
{
    /// <summary>Datagrams kept between two drains; beyond it new ones are dropped (and the drop logged).</summary>
    public const int MaxQueuedDatagrams = 4096;
    private const int BufferSize = 3 * 1024 * 1024;

    public Socket? socket;
    public IPEndPoint remote;
    public List<byte[]> dataList;
    private readonly byte[] bs;
    private volatile bool isClose;
    private readonly Thread thread;
    private int _dropped;

    /// <summary>The bound of this endpoint's queue.</summary>
    internal int QueueLimit { get; set; } = MaxQueuedDatagrams;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: a socket the scripts open by a static call belongs to the flow's launch.")]
    public UdpClient(string ip, int port)
    {
        dataList = new List<byte[]>();
        bs = new byte[BufferSize];
        // Parsed first: a bad address must not leave a bound socket behind.
        remote = new IPEndPoint(IPAddress.Parse(ip), port);
        var bound = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            bound.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            bound.Dispose();
            throw;
        }
        socket = bound;
        LaunchServices.Current.Get<UdpEndpoints>().Add(this);
        thread = new Thread(Receive) { IsBackground = true, Name = "udp " + port };
        thread.Start();
    }

    public static UdpClient GetUdpClient(string ip, int port) => new(ip, port);

    /// <summary>Sends the whole array as one datagram to the last peer.</summary>
    public void SendTo(byte[] bs)
    {
        ArgumentNullException.ThrowIfNull(bs);
        var target = socket ?? throw new ObjectDisposedException(nameof(UdpClient), "the endpoint is closed");
        IPEndPoint to;
        lock (dataList) to = remote;
        target.SendTo(bs, to);
    }

    /// <summary>Every datagram received since the last call, oldest first; the queue is emptied.</summary>
    public List<LuaByteBuffer> GetDataList()
    {
        lock (dataList)
        {
            var result = new List<LuaByteBuffer>(dataList.Count);
            foreach (var d in dataList) result.Add(new LuaByteBuffer(d));
            dataList.Clear();
            if (_dropped > 0)
            {
                ConsoleLog.Warning($"UdpClient: {_dropped} datagrams were dropped: more than {QueueLimit} arrived between two drains");
                _dropped = 0;
            }
            return result;
        }
    }

    /// <summary>Stops the receive thread and closes the socket; queued datagrams can still be taken.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: a socket the scripts open by a static call belongs to the flow's launch.")]
    public void Close()
    {
        if (isClose) return;
        isClose = true;
        var s = socket;
        socket = null;
        // Closing the socket ends the blocked receive.
        s?.Dispose();
        if (thread.IsAlive && Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
        LaunchServices.Current.Find<UdpEndpoints>()?.Remove(this);
    }

    private void Receive()
    {
        while (!isClose && socket is { } s)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int count;
            try
            {
                count = s.ReceiveFrom(bs, ref from);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                if (isClose) return;
                // A peer that went away (a port-unreachable notice) or a passing fault: the endpoint stays open.
                ConsoleLog.Warning($"UdpClient: a receive failed ({e.SocketErrorCode}); receiving goes on");
                Thread.Sleep(10);
                continue;
            }
            if (count == 0) continue;
            var datagram = bs.AsSpan(0, count).ToArray();
            lock (dataList)
            {
                remote = (IPEndPoint)from;
                if (dataList.Count < QueueLimit) dataList.Add(datagram);
                else if (_dropped++ == 0)
                    ConsoleLog.Warning($"UdpClient: the queue holds {QueueLimit} datagrams; new ones are dropped until the scripts drain it");
            }
        }
    }
}
