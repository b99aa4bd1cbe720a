using System.Diagnostics;

namespace Hokm.Server.Tests.Stomp;

/// <summary>A fact that needs the node executable; it is skipped, saying why, on a machine without node.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> NodePresent = new(() =>
    {
        try
        {
            using var node = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            node!.WaitForExit(10_000);
            return node.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public NodeFactAttribute()
    {
        if (!NodePresent.Value)
        {
            Skip = "node is not installed, so the STOMP interoperability check against @stomp/stompjs cannot run";
        }
    }
}
