/*
 * Runs redis-server as a child process for as long as the object lives. StartAsync picks a port,
 * launches the process and probes it until a connection succeeds, so its caller can use Url at
 * once. Dispose kills the process and waits for its end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Hokm.Bench.Matches;

/// <summary>A throw-away redis-server on a free loopback port for a cluster run's membership; nothing is saved.</summary>
internal sealed class RedisChild : IDisposable
{
    private readonly Process process;

    private RedisChild(Process process, int port)
    {
        this.process = process;
        Url = "redis://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    public string Url { get; }

    public static async Task<RedisChild> StartAsync(string folder)
    {
        int port;
        // Port 0 makes the system choose a free port; the listener is closed before redis-server
        // starts, which has to bind the same port.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = folder };
        foreach (var arg in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start (apt-get install redis-server)");
        // Reading the redirected output keeps a full pipe from blocking redis-server; the lines
        // are dropped.
        process.BeginOutputReadLine();
        var redis = new RedisChild(process, port);
        // A refused connection is retried after 25 ms, up to 200 times (about 5 seconds); after
        // that, or once the process has exited, the SocketException reaches the caller.
        for (var tries = 0; ; tries++)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) when (tries < 200 && !process.HasExited)
            {
                await Task.Delay(25);
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
