namespace Hokm.Server.Configuration;

/// <summary>The "server" section that answers the launch handshake.</summary>
public sealed record LaunchSettings(bool Maintenance, int MinVersion, int HttpTimeout, int HttpRetryLimit);
