using System.Globalization;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// The log monitor: keeps the last lines of the app's log with a time stamp and shows errors and exceptions in a
/// panel. One instance lives for the whole run under the persistent root; a second one destroys itself.
/// </summary>
public sealed class ErrorHandler : Behaviour
{
    public const int MaxMessages = 100;
    public const string LineFormat = "[{0}] [{1}] {2}";

    public static ErrorHandler? instance;

    public bool showDebugLogs = true;
    public bool showWarnings = true;
    public bool showErrors = true;
    public readonly List<string> errorMessages = new();

    /// <summary>Builds a fresh error panel; with <see cref="errorPanelParent"/> it makes the panel shown for errors.</summary>
    public Func<Node>? errorPanelTemplate;
    public Node? errorPanelParent;
    public Node? currentErrorPanel;

    private int mainThreadId;
    private bool showingPanel;

    /// <summary>Creates the monitor under the host's persistent root, showing its panel on the overlay.</summary>
    public static ErrorHandler Create(GameHost host)
    {
        var node = host.PersistentRoot.Add(new Node(nameof(ErrorHandler)));
        var handler = node.AddComponent(new ErrorHandler());
        handler.errorPanelTemplate = ErrorPanelTemplate.Build;
        handler.errorPanelParent = host.Overlay;
        return handler;
    }

    public void HandleLog(string logString, string stackTrace, LogType type) => HandleLog(logString, stackTrace, type, LocalNow());

    private void HandleLog(string logString, string stackTrace, LogType type, DateTime loggedAt)
    {
        if (!Retained(type))
            return;
        var time = loggedAt.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        var line = string.Format(CultureInfo.InvariantCulture, LineFormat, time, type, logString);
        errorMessages.Add(line);
        if (errorMessages.Count > MaxMessages)
            errorMessages.RemoveAt(0);
        if (type is LogType.Error or LogType.Exception)
            ShowErrorPanel(line, stackTrace);
    }

    public void ShowErrorPanel(string message, string stackTrace)
    {
        if (errorPanelTemplate is null || errorPanelParent is null || errorPanelParent.IsDestroyed || showingPanel)
            return;
        // A panel that fails to build logs an error, which must not try to build another panel.
        showingPanel = true;
        try
        {
            CloseErrorPanel();
            var panel = errorPanelParent.Add(errorPanelTemplate());
            currentErrorPanel = panel;
            if (panel.FindDeep("ErrorText")?.GetComponent<Text>() is { } errorText)
                errorText.Value = message;
            if (panel.FindDeep("StackTraceText")?.GetComponent<Text>() is { } stackText)
                stackText.Value = stackTrace;
            if (panel.FindDeep("CloseButton")?.GetComponent<Button>() is { } close)
                close.OnClick += () => RemovePanel(panel);
        }
        finally
        {
            showingPanel = false;
        }
    }

    /// <summary>The retained lines, oldest first, one per line.</summary>
    public string ShowAllLogs() => string.Join("\n", errorMessages);

    public void LogMessage(string message, LogType type)
    {
        if (type == LogType.Warning)
            Log.Warning(message);
        else if (type == LogType.Error)
            Log.Error(message);
    }

    protected override void OnAttach()
    {
        if (instance is not null && instance != this && instance.IsAttached && !instance.Node.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        Log.MessageLogged += OnMessageLogged;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        Log.MessageLogged -= OnMessageLogged;
        instance = null;
    }

    private bool Retained(LogType type) => type switch
    {
        LogType.Error => showErrors,
        LogType.Warning => showWarnings,
        LogType.Log => showDebugLogs,
        _ => true,
    };

    private DateTime LocalNow() => Node.Host?.Clock.LocalNow ?? DateTime.Now;

    /// <summary>Lines written on worker threads are handled on the main thread, in order, with the next frame, stamped with the time they were written.</summary>
    private void OnMessageLogged(string text, string stackTrace, LogType type)
    {
        var loggedAt = LocalNow();
        if (Environment.CurrentManagedThreadId == mainThreadId || Node.Host is not { } host)
            HandleLog(text, stackTrace, type, loggedAt);
        else
            host.MainThread.Post(() => HandleLog(text, stackTrace, type, loggedAt));
    }

    private void CloseErrorPanel()
    {
        if (currentErrorPanel is { } panel)
            RemovePanel(panel);
    }

    private void RemovePanel(Node panel)
    {
        if (!panel.IsDestroyed)
            panel.Destroy();
        if (currentErrorPanel == panel)
            currentErrorPanel = null;
    }
}
