using System.Diagnostics;

namespace Hokm.Server.Tests.Faults;

public sealed class ProgramChaosOptionsTests
{
    [Theory]
    [InlineData("--chaos-drop", "9-1", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-delay-ms", "soon", "--chaos-delay-ms must be a whole number")]
    public async Task The_server_program_refuses_a_malformed_chaos_option_with_exit_code_2(string option, string value, string expected)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Hokm.Server.dll"), "--db", Path.Combine(Path.GetTempPath(), "never-created.db"), option, value })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(expected, await stderr, StringComparison.Ordinal);
        Assert.Contains("--chaos-refuse SECONDS", await stderr, StringComparison.Ordinal);
        Assert.Equal("", await stdout);
    }
}
