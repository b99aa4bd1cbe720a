namespace Hokm.Server.Configuration;

/// <summary>The configuration tree could not be read or lacks something the server or its clients need.</summary>
public sealed class ServerConfigurationException(string message, Exception? inner = null) : Exception(message, inner);
