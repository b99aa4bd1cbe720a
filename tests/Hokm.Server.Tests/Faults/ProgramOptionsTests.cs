using System.Diagnostics;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Faults;

/// <summary>The server program itself, started with a bad command line: it must stop at once, say why, and touch nothing.</summary>
public sealed class ProgramOptionsTests
{
    [Theory]
    [InlineData("--chaos-drop|9-1", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-delay-ms|soon", "--chaos-delay-ms must be a whole number")]
    [InlineData("--urls|http://127.0.0.1:99999", "--urls: the port of \"http://127.0.0.1:99999\" must be between 0 and 65535")]
    [InlineData("--cluster|x", "unknown option --cluster")]
    [InlineData("--dbb|other.db", "unknown option --dbb")]
    [InlineData("--max-connections|-1", "--max-connections must be a whole number of at least 1")]
    [InlineData("--db|mysql://hokm:secret@localhost/hokm", "--db takes a SQLite file or a PostgreSQL address; \"mysql://\" is not supported")]
    public async Task A_bad_command_line_stops_the_program_with_exit_code_2_and_a_line_naming_the_option(string args, string expected)
    {
        var folder = RunningServer.NewFolder();
        try
        {
            var given = args.Split('|');
            var (exitCode, stdout, stderr) = await RunAsync(folder, given.Contains("--db") ? given : ["--db", Path.Combine(folder, "never-created.db"), .. given]);

            Assert.Equal(2, exitCode);
            Assert.Contains("hokm-server: " + expected, stderr, StringComparison.Ordinal);
            Assert.Contains("--chaos-refuse SECONDS", stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_unreachable_postgresql_stops_the_program_with_exit_code_4_naming_the_server_but_not_the_password()
    {
        var folder = RunningServer.NewFolder();
        try
        {
            var port = FreePort();
            var (exitCode, stdout, stderr) = await RunAsync(folder, ["--db", $"postgres://hokm:s3cret-word@127.0.0.1:{port}/hokm", "--urls", "http://127.0.0.1:0"]);

            Assert.Equal(4, exitCode);
            Assert.Contains($"hokm-server: cannot start: database postgres://hokm@127.0.0.1:{port}/hokm cannot be opened", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("s3cret-word", stdout + stderr, StringComparison.Ordinal);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs the program with <paramref name="folder"/> as its working directory, so anything it creates shows there.</summary>
    public static async Task<(int ExitCode, string Stdout, string Stderr)> RunAsync(string folder, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var arg in args.Prepend(Path.Combine(AppContext.BaseDirectory, "Hokm.Server.dll")))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await stdout, await stderr);
    }
}
