using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Servers;

/// <summary>
/// A real nginx on 127.0.0.1 on a free port, with its own configuration, logs and document root in a temporary
/// folder; stopped (with its workers) on dispose. "/slow/..." serves the same root at a limited rate.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";
    private Process? _process;

    /// <param name="slowBytesPerSecond">The rate of the "/slow/" mirror of the root.</param>
    public NginxServer(long slowBytesPerSecond = 256 * 1024)
    {
        Prefix = Path.Combine(Path.GetTempPath(), "nginx-test-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Prefix, "html");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Path.Combine(Prefix, "tmp"));
        // A free port can be taken between the probe and nginx's bind; try a few.
        for (var attempt = 0; attempt < 5 && _process is null; attempt++)
        {
            Port = FreePort();
            File.WriteAllText(ConfigPath, Config(slowBytesPerSecond));
            var process = Process.Start(new ProcessStartInfo(Binary, ["-p", Prefix, "-c", ConfigPath, "-e", Path.Combine(Prefix, "error.log")])
            {
                UseShellExecute = false,
            })!;
            if (WaitListening(process)) _process = process;
            else Kill(process);
        }
        if (_process is null)
            throw new InvalidOperationException("nginx did not start: " + ReadIfExists(Path.Combine(Prefix, "error.log")));
    }

    public static bool IsInstalled => File.Exists(Binary);

    public string Prefix { get; }

    /// <summary>The document root: files written here are served at <see cref="BaseUrl"/>.</summary>
    public string Root { get; }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string SlowUrl => BaseUrl + "slow/";

    private string ConfigPath => Path.Combine(Prefix, "nginx.conf");

    /// <summary>One line per request served: method, path, status, Range header ("-" when none), bytes sent.</summary>
    public IReadOnlyList<string> AccessLog => ReadIfExists(Path.Combine(Prefix, "access.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Writes a file under the root, creating its folders.</summary>
    public string Put(string relativePath, byte[] content)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    private string Config(long slowRate) => $$"""
        worker_processes 1;
        daemon off;
        pid {{Prefix}}/nginx.pid;
        error_log {{Prefix}}/error.log warn;
        events { worker_connections 128; }
        http {
            log_format probe '$request_method $uri $status $http_range $body_bytes_sent';
            access_log {{Prefix}}/access.log probe;
            client_body_temp_path {{Prefix}}/tmp/body;
            proxy_temp_path {{Prefix}}/tmp/proxy;
            default_type application/octet-stream;
            sendfile on;
            server {
                listen 127.0.0.1:{{Port}};
                root {{Root}};
                location /slow/ {
                    alias {{Root}}/;
                    limit_rate {{slowRate}};
                }
            }
        }
        """;

    private bool WaitListening(Process process)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string ReadIfExists(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        if (_process is not null) Kill(_process);
        try
        {
            Directory.Delete(Prefix, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
