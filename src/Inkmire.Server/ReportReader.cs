using System.Buffers;
using System.Buffers.Text;
using System.Text.Json;

namespace Inkmire.Server;

/// <summary>
/// Reads the body of "/report" from the bytes as they arrived: the reporter's identity from the head alone,
/// before the picture has come, and then the whole form with the picture decoded straight from its Base64.
/// </summary>
static class ReportReader
{
    /// <summary>The device id and secret at the head of a body, when both come before the picture; none otherwise.</summary>
    public static (string deviceId, string deviceSecret)? Identity(ReadOnlySequence<byte> head, bool final)
    {
        var reader = new Utf8JsonReader(head, final, default);
        string? id = null, secret = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (id is null || secret is null)
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName) return null;
                bool isId = reader.ValueTextEquals("deviceId"u8), isSecret = reader.ValueTextEquals("deviceSecret"u8);
                if (reader.ValueTextEquals("png"u8)) return null;
                if (!reader.Read()) return null;
                if (isId || isSecret)
                {
                    if (reader.TokenType != JsonTokenType.String || (isId ? id : secret) is not null) return null;
                    if (isId) id = reader.GetString();
                    else secret = reader.GetString();
                }
                else if (!reader.TrySkip()) return null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
        return (id, secret);
    }

    /// <summary>The whole form and its picture's bytes; none when the body is not one JSON object of the form's text
    /// fields, names one twice, or the picture is not Base64 (then the form comes back without a picture).</summary>
    public static ReportForm? Form(ReadOnlySequence<byte> body, out byte[]? png)
    {
        png = null;
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
        var form = new ReportForm();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool pictured = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!seen.Add(name)) return null;
                reader.Read();
                if (name is not ("deviceId" or "deviceSecret" or "artId" or "playerId" or "png"))
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (reader.TokenType != JsonTokenType.String) return null;
                switch (name)
                {
                    case "deviceId": form.deviceId = reader.GetString()!; break;
                    case "deviceSecret": form.deviceSecret = reader.GetString()!; break;
                    case "artId": form.artId = reader.GetString()!; break;
                    case "playerId": form.playerId = reader.GetString()!; break;
                    default:
                        pictured = true;
                        png = Picture(ref reader);
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            png = null;
            return null;
        }
        if (!pictured) png = null;
        return form;
    }

    static byte[]? Picture(ref Utf8JsonReader reader)
    {
        long length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        var text = new byte[length];
        int written = reader.CopyString(text);
        var base64 = text.AsSpan(0, written);
        int padding = base64.EndsWith("=="u8) ? 2 : base64.EndsWith("="u8) ? 1 : 0;
        if (base64.Length % 4 != 0) return null;
        var bytes = new byte[base64.Length / 4 * 3 - padding];
        var status = Base64.DecodeFromUtf8(base64, bytes, out int consumed, out int decoded);
        return status == OperationStatus.Done && consumed == base64.Length && decoded == bytes.Length ? bytes : null;
    }
}
