using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Text that one member sends for another, written so that it never grows by more than a known factor. The usual
/// encoder writes every character it has no data for (an unassigned one, or any beyond the basic plane) as an
/// escape, which the envelope then escapes again: two bytes in could become seven out. Here only what JSON itself
/// requires is escaped, so a byte of relayed text takes at most <see cref="Growth"/> bytes on the wire (a control
/// character, escaped in the payload and again in the envelope), a quote or backslash four, and every other
/// character, of any script, assigned or not, exactly its own UTF-8 bytes.
/// </summary>
static class RelayText
{
    public const int Growth = 7;

    static readonly JsonSerializerOptions Json = new(RecordJson.Options) { Encoder = new JsonOnly() };
    static readonly JsonWriterOptions Writer = new() { Encoder = Json.Encoder };

    /// <summary>The whole envelope of a pushed message carrying <paramref name="record"/>, in UTF-8.</summary>
    public static byte[] Envelope(string kind, object record)
    {
        var payload = new ArrayBufferWriter<byte>(1024);
        using (var inner = new Utf8JsonWriter(payload, Writer)) JsonSerializer.Serialize(inner, record, record.GetType(), Json);
        var envelope = new ArrayBufferWriter<byte>(payload.WrittenCount + 64);
        using (var w = new Utf8JsonWriter(envelope, Writer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", 0);
            w.WriteString("a", kind);
            w.WriteString("d", payload.WrittenSpan);
            w.WriteString("e", "");
            w.WriteEndObject();
        }
        return envelope.WrittenSpan.ToArray();
    }

    public static int Bytes(string? text) => text is null ? 0 : Encoding.UTF8.GetByteCount(text);

    /// <summary>Escapes the quote, the backslash and the control characters, as JSON requires, and nothing else.</summary>
    sealed class JsonOnly : JavaScriptEncoder
    {
        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar is < 0x20 or '"' or '\\';

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
            {
                char c = text[i];
                if (c < 0x20 || c == '"' || c == '\\') return i;
                // A lone surrogate is no character: the writer replaces it.
                if (char.IsHighSurrogate(c) && (i + 1 == textLength || !char.IsLowSurrogate(text[i + 1]))) return i;
                if (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1]))) return i;
            }
            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            string escaped = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < 0x20 => "\\u" + unicodeScalar.ToString("X4"),
                _ => char.ConvertFromUtf32(unicodeScalar),
            };
            numberOfCharactersWritten = 0;
            if (escaped.Length > bufferLength) return false;
            for (int i = 0; i < escaped.Length; i++) buffer[i] = escaped[i];
            numberOfCharactersWritten = escaped.Length;
            return true;
        }
    }
}
