using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Hokm.Testing;

/// <summary>
/// A throw-away PostgreSQL server for one test run: initdb and pg_ctl in a fresh temporary folder, listening on
/// 127.0.0.1 on a free port with its socket in that folder, started at the first use and stopped when the test process
/// ends. It runs as the "postgres" user when the tests run as root, since PostgreSQL refuses to run as root. Where it
/// cannot start, every use throws the reason, so the PostgreSQL cases fail rather than pass unnoticed.
/// </summary>
public sealed class PostgresInstance
{
    private const string Superuser = "postgres";

    private static readonly Lazy<PostgresInstance> SharedInstance = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string folder;
    private readonly string bin;

    private PostgresInstance(string folder, string bin, int port)
    {
        this.folder = folder;
        this.bin = bin;
        Port = port;
    }

    /// <exception cref="InvalidOperationException">PostgreSQL is not installed or would not start; the message says why.</exception>
    public static PostgresInstance Shared => SharedInstance.Value;

    public int Port { get; }

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>Creates an empty database of its own and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "hokm_" + Guid.NewGuid().ToString("N");
        await AdminAsync("CREATE DATABASE " + name);
        return ConnectionString(name);
    }

    /// <summary>Drops the database, ending any session still connected to it.</summary>
    public Task DropDatabaseAsync(string connectionString) =>
        AdminAsync("DROP DATABASE IF EXISTS " + new NpgsqlConnectionStringBuilder(connectionString).Database + " WITH (FORCE)");

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = Superuser,
        Database = database,
        Pooling = true,
    }.ConnectionString;

    private async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static PostgresInstance Start()
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no initdb in PATH or /usr/lib/postgresql/*/bin); ./test.sh installs the Debian package \"postgresql\"");
        var folder = Path.Combine(Path.GetTempPath(), "hokm-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(folder, "sock"));
        try
        {
            if (RunsAsRoot)
                Run("chown", ["-R", Superuser, folder]);
            RunAsServerUser(Path.Combine(bin, "initdb"), ["-D", Path.Combine(folder, "data"), "-U", Superuser, "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync"]);
            for (var attempt = 1; ; attempt++)
            {
                var instance = new PostgresInstance(folder, bin, FreePort());
                try
                {
                    instance.StartServer();
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => instance.Stop();
                    return instance;
                }
                catch (InvalidOperationException) when (attempt < 3)
                {
                    // Another process may have taken the port between choosing and binding it.
                }
            }
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    private void StartServer()
    {
        var settings = string.Join(' ',
            "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", Path.Combine(folder, "sock"),
            "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=500", "-c", "fsync=off",
            "-c", "synchronous_commit=off", "-c", "full_page_writes=off");
        RunAsServerUser(Path.Combine(bin, "pg_ctl"), ["-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", settings, "start"]);
    }

    private void Stop()
    {
        try
        {
            RunAsServerUser(Path.Combine(bin, "pg_ctl"), ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Stopping is best effort at exit; the folder goes either way.
        }
        Directory.Delete(folder, recursive: true);
    }

    private static string? FindBinaries()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(v => int.TryParse(Path.GetFileName(v), out var n) ? n : 0).Select(v => Path.Combine(v, "bin"))
            : [];
        return path.Concat(installed).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static bool RunsAsRoot => Environment.UserName == "root";

    private static void RunAsServerUser(string program, string[] arguments)
    {
        if (RunsAsRoot)
            Run("runuser", ["-u", Superuser, "--", program, .. arguments]);
        else
            Run(program, arguments);
    }

    private static void Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot run " + program);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(program) + " " + string.Join(' ', arguments) + " failed with " + process.ExitCode + ": "
                + output.Result + error.Result);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
