namespace Hokm.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>The remote server's base address ending with "/", or null to run the embedded server.</summary>
    public string? ServerUrl { get; init; }

    public string DataDir { get; init; } = DataFolder.Default();

    /// <summary>0 Persian, 1 English, or null when not given.</summary>
    public int? Language { get; init; }

    public string? Market { get; init; }

    public bool Headless { get; init; }

    public string? CaptureDir { get; init; }

    public bool CaptureMoments { get; init; }

    public string? QuitOn { get; init; }

    public double? TimeoutSeconds { get; init; }

    public bool FastPace { get; init; }

    public bool Autopilot { get; init; }

    public int? Games { get; init; }

    public bool SocialTour { get; init; }

    public ChaosOptions Chaos { get; init; } = new();
}
