namespace Inkmire.Server;

/// <summary>A node's silo cannot have the port it was given, which another process holds: the node does not start.</summary>
public sealed class SiloPortException(string message) : Exception(message);
