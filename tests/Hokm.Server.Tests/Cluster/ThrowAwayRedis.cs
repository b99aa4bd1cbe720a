/*
 * Runs redis-server as a child process and hands it out once its port accepts a TCP connection.
 * The constructor is private, so an instance comes from StartAsync, and its holder must call
 * Dispose to end the process and remove its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hokm.Server.Tests.Cluster;

/// <summary>A real redis-server for one test's cluster membership: a free loopback port, nothing saved, killed at the end.</summary>
public sealed class ThrowAwayRedis : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private ThrowAwayRedis(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    public string Url => "redis://127.0.0.1:" + Port;

    public static async Task<ThrowAwayRedis> StartAsync()
    {
        var folder = RunningServer.NewFolder();
        var port = FreePort();
        var start = new ProcessStartInfo("redis-server")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // Both redirected streams have to be drained, or the child could block once a pipe's
        // buffer is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Wrapped before the wait, so that the failure path can clean up process and folder
        // through Dispose.
        var redis = new ThrowAwayRedis(process, folder, port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!await AcceptsAsync(port))
        {
            // An exited process ends the wait at once instead of using up the 20 seconds.
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                redis.Dispose();
                throw new InvalidOperationException("redis-server did not open port " + port);
            }
            await Task.Delay(20);
        }
        return redis;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        // The folder is the process's working directory, so it is deleted only after the process
        // has ended.
        process.WaitForExit();
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static async Task<bool> AcceptsAsync(int port)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            // A refused connection just means not yet; other exceptions reach the caller.
            return false;
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, and disposing the listener on return frees it
        // for redis-server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
