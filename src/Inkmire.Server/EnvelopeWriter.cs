using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// Writes a text message's envelope straight to UTF-8: the payload record's JSON first, then the envelope
/// holding it as its escaped "d" text. The bytes equal those of the envelope record written as a whole,
/// without the two intermediate strings; between messages it holds no buffer.
/// </summary>
sealed class EnvelopeWriter
{
    static readonly JsonWriterOptions Json = new() { Encoder = RecordJson.Options.Encoder, SkipValidation = true };

    readonly PooledBuffer payload = new();
    readonly PooledBuffer escaped = new();
    readonly PooledBuffer envelope = new();
    Utf8JsonWriter? outer, inner;

    /// <summary>The message's bytes, valid until <see cref="Release"/>.</summary>
    public ReadOnlyMemory<byte> Write(int id, string kind, object? data, string error)
    {
        Release();
        var w = Start(ref outer, envelope);
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteString("a", kind);
        switch (data)
        {
            case null:
                w.WriteString("d", "");
                break;
            case string text:
                w.WriteString("d", text);
                break;
            default:
                var p = Start(ref inner, payload);
                if (data is RoomState state) StateJson.Write(p, state);
                else JsonSerializer.Serialize(p, data, data.GetType(), RecordJson.Options);
                p.Flush();
                w.WritePropertyName("d");
                w.WriteRawValue(Quote(payload.WrittenSpan, escaped), skipInputValidation: true);
                break;
        }
        w.WriteString("e", error);
        w.WriteEndObject();
        w.Flush();
        return envelope.WrittenMemory;
    }

    /// <summary>
    /// JSON text written with the same encoder as a string value: only its quotes and backslashes need a
    /// backslash more, since everything else the encoder would escape it has escaped already.
    /// </summary>
    static ReadOnlySpan<byte> Quote(ReadOnlySpan<byte> json, PooledBuffer target)
    {
        var span = target.GetSpan(json.Length * 2 + 2);
        int at = 0;
        span[at++] = (byte)'"';
        while (true)
        {
            int i = json.IndexOfAny((byte)'"', (byte)'\\');
            if (i < 0) break;
            json[..i].CopyTo(span[at..]);
            at += i;
            span[at++] = (byte)'\\';
            span[at++] = json[i];
            json = json[(i + 1)..];
        }
        json.CopyTo(span[at..]);
        at += json.Length;
        span[at++] = (byte)'"';
        target.Advance(at);
        return target.WrittenSpan;
    }

    static Utf8JsonWriter Start(ref Utf8JsonWriter? writer, PooledBuffer target)
    {
        if (writer is null) writer = new Utf8JsonWriter(target, Json);
        else writer.Reset(target);
        return writer;
    }

    /// <summary>Hands the buffers back to the pool.</summary>
    public void Release()
    {
        payload.Release();
        escaped.Release();
        envelope.Release();
    }
}
