namespace GameHost.LuaBridge.Udp;

/// <summary>The UDP endpoints open in a launch; the launch's end closes them (their threads end with their sockets).</summary>
internal sealed class UdpEndpoints : IDisposable
{
    private readonly List<UdpClient> _open = new();

    public void Add(UdpClient client)
    {
        lock (_open) _open.Add(client);
    }

    public void Remove(UdpClient client)
    {
        lock (_open) _open.Remove(client);
    }

    public void Dispose()
    {
        UdpClient[] open;
        lock (_open) open = _open.ToArray();
        foreach (var c in open) c.Close();
    }
}
