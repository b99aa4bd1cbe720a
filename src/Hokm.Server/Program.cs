/*
 * Runs the server as a console process, from arguments through startup to an orderly stop. The
 * signal handlers cancel one token, which both startup and the final wait observe. Exit codes
 * separate the outcomes: 0 for help or a normal stop, 2 for bad arguments, 3 for configuration, 4
 * for file, access or database errors.
 */
using System.Data.Common;
using System.Runtime.InteropServices;
using Hokm.Server;
using Hokm.Server.Configuration;
using Hokm.Server.Storage;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("usage: Hokm.Server [options]");
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("hokm-server: " + e.Message);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext signal)
{
    // Suppresses the signal's default handling, which would end the process before the host is
    // disposed.
    signal.Cancel = true;
    stop.Cancel();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

ServerHost host;
try
{
    host = await ServerHost.StartAsync(options, stop.Token);
}
catch (ServerConfigurationException e)
{
    Console.Error.WriteLine("hokm-server: " + e.Message);
    return 3;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException)
{
    Console.Error.WriteLine("hokm-server: cannot start: " + e.Message);
    return 4;
}

Console.WriteLine("hokm-server listening on " + host.BaseAddress + " (database " + host.Services.GetRequiredService<Database>().Target.Display + ")");
if (options.Chaos.Any)
    Console.WriteLine("hokm-server chaos: " + options.Chaos);
try
{
    // The delay never completes by itself; cancelling the token ends it by throwing.
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
    Console.WriteLine("hokm-server stopping");
}
await host.DisposeAsync();
return 0;
