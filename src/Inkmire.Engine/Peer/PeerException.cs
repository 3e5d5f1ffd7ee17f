namespace Inkmire.Engine;

/// <summary>A peer stack refused an operation (no connection could be made, a malformed candidate, a closed channel).</summary>
public sealed class PeerException(string message) : Exception(message);
