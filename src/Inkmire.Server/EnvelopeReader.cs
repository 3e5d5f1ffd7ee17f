using System.Text;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Reads a request's envelope straight from its UTF-8 bytes, as the serializer reads the record and refusing
/// what it refuses, without its per-message overhead; a request's kind comes back as the server's own text,
/// so the most frequent ones cost no string.
/// </summary>
static class EnvelopeReader
{
    static readonly string[] Kinds =
    [
        "ping", "hello", "create", "join", "random", "state", "image", "image-route", "peer-signal", "settings", "start",
        "ready", "draw", "loaded", "answer", "next", "replay", "block", "leave",
    ];

    static readonly byte[][] KindBytes = [.. Kinds.Select(Encoding.UTF8.GetBytes)];

    /// <summary>The envelope, or none for a JSON null.</summary>
    /// <exception cref="JsonException">the bytes are not one JSON object of the envelope's fields</exception>
    public static Envelope? Read(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        try
        {
            if (!reader.Read()) throw new JsonException("no value");
            Envelope? envelope = null;
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                envelope = new Envelope();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (reader.ValueTextEquals("id"u8))
                    {
                        reader.Read();
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out envelope.id)) throw new JsonException("id");
                    }
                    else if (reader.ValueTextEquals("a"u8)) envelope.a = Text(ref reader, kind: true)!;
                    else if (reader.ValueTextEquals("d"u8)) envelope.d = Text(ref reader, kind: false)!;
                    else if (reader.ValueTextEquals("e"u8)) envelope.e = Text(ref reader, kind: false)!;
                    else
                    {
                        reader.Read();
                        reader.Skip();
                    }
                }
            }
            else if (reader.TokenType != JsonTokenType.Null) throw new JsonException("not an object");
            // Anything but white space after the value is refused by the reader itself.
            if (reader.Read()) throw new JsonException("more than one value");
            return envelope;
        }
        catch (InvalidOperationException e) { throw new JsonException(e.Message, e); }
    }

    static string? Text(ref Utf8JsonReader reader, bool kind)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("not a text");
        if (kind && !reader.ValueIsEscaped)
            for (int i = 0; i < KindBytes.Length; i++)
                if (reader.ValueSpan.SequenceEqual(KindBytes[i])) return Kinds[i];
        return reader.GetString();
    }
}
