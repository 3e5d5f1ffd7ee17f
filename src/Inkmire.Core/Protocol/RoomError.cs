namespace Inkmire.Core;

/// <summary>
/// The refusal of a room operation. The message is the player's text (a Japanese source string);
/// a value for its "{0}" may follow <see cref="ArgumentMark"/>.
/// </summary>
public class RoomError : Exception
{
    public const char ArgumentMark = '\u001f';

    public RoomError(string message) : base(message) { }

    public RoomError(string message, object? argument)
        : base(message + ArgumentMark + (argument?.ToString() ?? "")) { }
}
