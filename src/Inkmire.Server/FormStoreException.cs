namespace Inkmire.Server;

/// <summary>The forms' store cannot be reached now: the sender is told to try later, and the server goes on.</summary>
public sealed class FormStoreException(string message, Exception inner) : Exception(message, inner);
