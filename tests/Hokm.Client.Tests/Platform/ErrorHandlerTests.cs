/*
 * Tests the log monitor that keeps recent log lines and shows a panel for errors and exceptions.
 * Tests write through the static Log and then read the monitor's retained lines or the panels in
 * the host's overlay. The monitor registers itself as a static instance, so Dispose must destroy
 * it before the next test creates its own. The clock is set by hand, which makes the time stamps
 * exact.
 */
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Tests.Platform;

public sealed class ErrorHandlerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly ErrorHandler monitor;

    public ErrorHandlerTests()
    {
        host.ManualClock.SetNow(new DateTime(2026, 12, 22, 9, 5, 7));
        monitor = ErrorHandler.Create(host);
    }

    public void Dispose()
    {
        // The list is copied first, because destroying a node can change the Children collection
        // being walked.
        foreach (var node in host.PersistentRoot.Children.ToList())
            node.Destroy();
        // A leftover instance would make the next test's monitor count as a second one and destroy
        // itself, so the release is checked after every test.
        Assert.Null(ErrorHandler.instance);
    }

    /// <summary>
    /// Panels are found by node name, so a replacement template must also name its node
    /// "ErrorPanel" to be counted.
    /// </summary>
    private List<Node> Panels => host.Overlay.Children.Where(n => n.Name == "ErrorPanel").ToList();

    [Fact]
    public void LinesAreStampedWithTheLocalTimeAndTheirKind()
    {
        Log.Info("launch sent");
        Log.Warning("slow answer");

        Assert.Equal(["[09:05:07] [Log] launch sent", "[09:05:07] [Warning] slow answer"], monitor.errorMessages);
        Assert.Equal("[09:05:07] [Log] launch sent\n[09:05:07] [Warning] slow answer", monitor.ShowAllLogs());
    }

    [Fact]
    public void OnlyTheLastHundredLinesAreKept()
    {
        for (var i = 1; i <= 101; i++)
            Log.Info($"line {i}");

        Assert.Equal(ErrorHandler.MaxMessages, monitor.errorMessages.Count);
        Assert.EndsWith("line 2", monitor.errorMessages[0], StringComparison.Ordinal);
        Assert.EndsWith("line 101", monitor.errorMessages[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The first three rows switch off only the flag of their own kind, so a mix-up between flags
    /// would keep the line. The last two switch off all three flags and still expect it to be kept.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, false, true, true, false)]
    [InlineData(LogType.Warning, true, false, true, false)]
    [InlineData(LogType.Error, true, true, false, false)]
    [InlineData(LogType.Assert, false, false, false, true)]
    [InlineData(LogType.Exception, false, false, false, true)]
    public void RetentionFollowsTheFlagsButAssertsAndExceptionsAreAlwaysKept(LogType type, bool debug, bool warnings, bool errors, bool retained)
    {
        monitor.showDebugLogs = debug;
        monitor.showWarnings = warnings;
        monitor.showErrors = errors;

        Log.Write("something", "at Somewhere()", type);

        Assert.Equal(retained ? 1 : 0, monitor.errorMessages.Count);
        // Only the exception row brings up a panel: an assert is kept without one, and the error
        // row has its own flag off.
        Assert.Equal(retained && type == LogType.Exception ? 1 : 0, Panels.Count);
    }

    [Fact]
    public void AWarningWithWarningsSwitchedOffIsNotRetainedAndShowsNoPanel()
    {
        monitor.showWarnings = false;

        Log.Warning("ignored");

        Assert.Empty(monitor.errorMessages);
        Assert.Empty(Panels);
        Assert.Null(monitor.currentErrorPanel);
    }

    [Fact]
    public void AnErrorShowsThePanelWithTheLineAndTheStackTrace()
    {
        Log.Write("account failed", "at NetHandler.Account()", LogType.Error);

        var panel = Assert.Single(Panels);
        Assert.Same(panel, monitor.currentErrorPanel);
        Assert.Equal("[09:05:07] [Error] account failed", TextOf(panel, "ErrorText"));
        Assert.Equal("at NetHandler.Account()", TextOf(panel, "StackTraceText"));
    }

    [Fact]
    public void AnExceptionShowsThePanelToo()
    {
        // An exception has no message text of its own in the log, so the line is made from its
        // type name and message.
        Log.Exception(new InvalidOperationException("bad state"));

        var panel = Assert.Single(Panels);
        Assert.Equal("[09:05:07] [Exception] InvalidOperationException: bad state", TextOf(panel, "ErrorText"));
    }

    [Fact]
    public void TwoErrorsInARowLeaveOnePanelShowingTheSecond()
    {
        Log.Error("first");
        Log.Error("second");

        // The second error replaces the open panel instead of stacking another on top of it.
        var panel = Assert.Single(Panels);
        Assert.EndsWith("[Error] second", TextOf(panel, "ErrorText"), StringComparison.Ordinal);
    }

    [Fact]
    public void TheCloseButtonRemovesThePanel()
    {
        Log.Error("boom");
        var close = monitor.currentErrorPanel!.FindDeep("CloseButton")!;
        host.Step();

        host.Tap(close);

        Assert.Empty(Panels);
        Assert.Null(monitor.currentErrorPanel);
    }

    [Fact]
    public void ATemplateWithoutTheNamedChildrenIsStillShown()
    {
        // This template has neither text nodes nor a close button, so filling in the panel must
        // tolerate missing children.
        monitor.errorPanelTemplate = () => new Node("ErrorPanel");

        Log.Error("bare");

        var panel = Assert.Single(Panels);
        Assert.Empty(panel.Children);
    }

    [Fact]
    public void WithoutATemplateOrParentNoPanelIsShownButTheLineIsKept()
    {
        // Clearing the parent alone is enough to suppress the panel, while keeping the line does
        // not depend on it.
        monitor.errorPanelParent = null;

        Log.Error("quiet");

        Assert.Empty(Panels);
        Assert.Single(monitor.errorMessages);
    }

    [Fact]
    public void ASecondMonitorDestroysItselfAndTheFirstKeepsWorking()
    {
        var second = ErrorHandler.Create(host);

        Assert.True(second.Node.IsDestroyed);
        Assert.Same(monitor, ErrorHandler.instance);
        Log.Info("once");
        Assert.Single(monitor.errorMessages);
        // Had the second monitor gone on listening, the line would show up here as well.
        Assert.Empty(second.errorMessages);
    }

    [Fact]
    public void TheMonitorSurvivesScreenLoads()
    {
        // The screens are empty; loading them in turn only shows that the monitor, under the
        // persistent root, is not torn down with a screen.
        host.Screens.Register("Loading", _ => { });
        host.Screens.Register("Menu", _ => { });
        host.Screens.Load("Loading");
        host.Step();
        host.Screens.Load("Menu");
        host.Step();

        Assert.False(monitor.Node.IsDestroyed);
        Log.Info("still here");
        Assert.Single(monitor.errorMessages);
    }

    [Fact]
    public void ADestroyedMonitorStopsListening()
    {
        monitor.Node.Destroy();

        Log.Info("after");

        Assert.Empty(monitor.errorMessages);
        Assert.Null(ErrorHandler.instance);
    }

    [Fact]
    public void LinesFromWorkerThreadsAreHandledOnTheMainThreadWithTheNextFrame()
    {
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // Join guarantees that the line has been written, so the empty list shows it is waiting
        // for a frame and not merely late.
        worker.Join();
        Assert.Empty(monitor.errorMessages);
        // Moving the clock on separates the two moments: the stamp must still read 09:05:07, when
        // the line was logged, and not 09:06:00, when it is handled.
        host.ManualClock.SetNow(new DateTime(2026, 12, 22, 9, 6, 0));

        host.Step();

        Assert.Equal("[09:05:07] [Error] from a worker", Assert.Single(monitor.errorMessages));
        Assert.Single(Panels);
    }

    /// <summary>
    /// A null expectation means that LogMessage drops the line for that type.
    /// </summary>
    [Theory]
    [InlineData(LogType.Warning, "[Warning] careful")]
    [InlineData(LogType.Error, "[Error] careful")]
    [InlineData(LogType.Log, null)]
    [InlineData(LogType.Exception, null)]
    public void LogMessageWritesOnlyWarningsAndErrors(LogType type, string? expected)
    {
        monitor.LogMessage("careful", type);

        if (expected is null)
            Assert.Empty(monitor.errorMessages);
        else
            Assert.EndsWith(expected, Assert.Single(monitor.errorMessages), StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives null both when the child is missing and when it has no Text, so a comparison with
    /// expected text fails instead of throwing.
    /// </summary>
    private static string? TextOf(Node panel, string child) => panel.FindDeep(child)?.GetComponent<Text>()?.Value;
}
