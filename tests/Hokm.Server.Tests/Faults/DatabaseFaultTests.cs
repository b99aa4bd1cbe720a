/*
 * Takes the database away from a server, or makes it unusable, and checks what callers, the log
 * and the process report. Three tests break the storage under a running server: the folder is
 * deleted, the PostgreSQL database is dropped, or the file loses its write permission for a while.
 * The first two share AssertWritesAreRefusedAndLoggedOnceAsync, which repeats the same two writes.
 * The last test prepares an unusable path first and then runs the program on it, reading its exit
 * code and output.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Tests.Faults;

/// <summary>
/// A database file that vanishes or turns read-only, or a PostgreSQL database that is gone: writes are refused with a
/// clear 503 (and one log line) instead of being answered as stored and lost; at start such a file stops the program
/// with exit code 4.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DatabaseFaultTests
{
    private const string Refusal = "the server cannot store anything right now; try again later";

    [Fact]
    public async Task After_the_database_folder_is_removed_every_write_is_refused_with_503_and_logged_once()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        // The account has to exist before the fault, because the rename needs a valid token and
        // registering is itself a write.
        var token = await server.RegisterAsync();
        Directory.Delete(server.Folder, recursive: true);
        try
        {
            await AssertWritesAreRefusedAndLoggedOnceAsync(server, token, log);
            Assert.Contains(log.Lines, line => line.Contains("is gone", StringComparison.Ordinal));
            // SQLite can create a missing file on opening, which would make later writes look
            // stored in a new, empty database.
            Assert.False(File.Exists(server.DbPath), "the vanished file was created anew");
        }
        finally
        {
            // Puts the folder back before the server is disposed, which happens only when the
            // method ends.
            Directory.CreateDirectory(server.Folder);
        }
    }

    [Fact]
    public async Task After_the_postgresql_database_is_gone_every_request_that_stores_is_refused_with_503_and_logged_once()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach, engine: StorageEngine.Postgres);
        var token = await server.RegisterAsync();
        // With this engine DbPath identifies the database to drop rather than a file.
        await PostgresInstance.Shared.DropDatabaseAsync(server.DbPath);

        await AssertWritesAreRefusedAndLoggedOnceAsync(server, token, log);
    }

    /// <summary>
    /// Three rounds of two writes give six refusals, one kind without a token and one with it. All
    /// six must carry the same error, while the log holds a single line about it.
    /// </summary>
    private static async Task AssertWritesAreRefusedAndLoggedOnceAsync(RunningServer server, string token, CapturedLog log)
    {
        var answers = new List<(HttpStatusCode Status, JsonNode? Body)>();
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await server.SendAsync(HttpMethod.Post, "api/register", null, "{}"));
            answers.Add(await server.SendAsync(HttpMethod.Post, "api/account", token, """{"name":"Renamed"}"""));
        }

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Status));
        Assert.All(answers, a => Assert.Equal(Refusal, (string?)a.Body!["error"]));
        Assert.Single(log.Lines, line => line.Contains("writes are refused with 503", StringComparison.Ordinal));
        // "   at " is how a .NET stack trace line begins, so this also rules out exceptions dumped
        // into the log.
        Assert.DoesNotContain(log.Lines, line => line.Contains("-> 500", StringComparison.Ordinal) || line.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_database_made_read_only_while_running_refuses_writes_until_it_is_writable_again()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var token = await server.RegisterAsync();
        var mode = File.GetUnixFileMode(server.DbPath);

        // Only the permission bits change and the server keeps running, so connections it opened
        // earlier may still be around when the writes arrive.
        File.SetUnixFileMode(server.DbPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var register = await server.SendAsync(HttpMethod.Post, "api/register", null, "{}");
        var rename = await server.SendAsync(HttpMethod.Post, "api/account", token, """{"name":"Renamed"}""");
        var read = await server.SendAsync(HttpMethod.Get, "api/account", token);
        // The saved mode is restored without a restart; the same rename must then succeed on the
        // running server.
        File.SetUnixFileMode(server.DbPath, mode);
        var again = await server.SendAsync(HttpMethod.Post, "api/account", token, """{"name":"Renamed"}""");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, register.Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, rename.Status);
        Assert.Equal(Refusal, (string?)rename.Body!["error"]);
        Assert.Equal(HttpStatusCode.OK, read.Status);
        // Reading still works, and it shows that the refused rename was not stored after all.
        Assert.NotEqual("Renamed", (string?)read.Body!["name"]);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Single(log.Lines, line => line.Contains("is read-only; writes are refused with 503", StringComparison.Ordinal));
        Assert.Single(log.Lines, line => line.Contains("can be written again", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value selects the setup in the switch below; the second is text that the program
    /// must print to stderr.
    /// </summary>
    public static TheoryData<string, string> UnusableDatabases => new()
    {
        { "read-only file", "is read-only" },
        { "folder that is a file", "cannot start" },
        { "file that is not a database", "cannot start" },
    };

    [Theory]
    [MemberData(nameof(UnusableDatabases))]
    public async Task A_database_that_cannot_be_written_stops_the_program_with_exit_code_4(string kind, string expected)
    {
        var folder = RunningServer.NewFolder();
        try
        {
            var db = Path.Combine(folder, "server.db");
            switch (kind)
            {
                case "read-only file":
                    // Starting and stopping a server once leaves a complete, valid database, so
                    // the missing write permission is the only thing wrong with it.
                    await (await ServerHost.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DbPath = db, Logging = l => l.ClearProviders() })).DisposeAsync();
                    File.SetUnixFileMode(db, UnixFileMode.UserRead);
                    break;
                case "folder that is a file":
                    // A plain file stands where the database's folder should be, so the path can
                    // be neither opened nor created.
                    await File.WriteAllTextAsync(Path.Combine(folder, "data"), "not a folder");
                    db = Path.Combine(folder, "data", "server.db");
                    break;
                default:
                    // 8192 letters do not begin with the header that SQLite expects of a database
                    // file.
                    await File.WriteAllTextAsync(db, new string('x', 8192));
                    break;
            }

            var (exitCode, stdout, stderr) = await ProgramOptionsTests.RunAsync(folder, ["--urls", "http://127.0.0.1:0", "--db", db]);

            Assert.True(exitCode == 4, $"{kind}: exit code {exitCode}\n{stdout}\n{stderr}");
            Assert.Contains("hokm-server: cannot start: ", stderr, StringComparison.Ordinal);
            Assert.Contains(expected, stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("listening", stdout, StringComparison.Ordinal);
        }
        finally
        {
            // Works for the read-only file too, since on Unix deleting depends on the permissions
            // of the folder and not of the file.
            Directory.Delete(folder, recursive: true);
        }
    }
}
