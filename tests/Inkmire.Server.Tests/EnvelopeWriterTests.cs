/*
 * Compares EnvelopeWriter's output with the JSON of a complete Envelope record. Payloads supplies
 * objects, ready JSON text and null; the test builds the reference through RecordJson and then
 * writes the same message twice with one writer.
 */
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>The connection's envelope writer gives exactly the bytes of the envelope record written as a whole.</summary>
public sealed class EnvelopeWriterTests
{
    /// <summary>
    /// Data that is a string is taken as finished JSON and not serialized again; null stands for an
    /// empty d.
    /// </summary>
    public static TheoryData<string, object?, string> Payloads => new()
    {
        { "push", new RoomState
            {
                code = "AB12CD", phase = "reveal", remaining = 12.5f, revision = 7,
                players = [new PlayerView { id = RoomHost.Id(), name = "\"引用\" \\ 🐙\t\u0001</script>&'+\u2028\u00a0\ufeff\u001f한국어", madness = 2 }],
                arts = [new ArtView { id = RoomHost.Id(), authorName = "ＡＢ", guessedBy = ["x", "ü"], number = 1 }],
                prompt = new DrawPrompt { id = "ent", name = "ク・リトル", text = "line\nbreak" },
            }, "" },
        { "peer-room", new PeerRoom { code = "X", selfId = RoomHost.Id(), peers = [RoomHost.Id()] }, "" },
        { "peer-room", "{\"already\":\"json \\\" text\"}", "" },
        { "pong", null, "" },
        { "err", null, "部屋が見つかりません。\u001f3" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Bytes_equal_the_whole_envelope_record(string kind, object? data, string error)
    {
        var writer = new EnvelopeWriter();
        // An object becomes JSON text inside d and is escaped again with the envelope. The dynamic
        // cast binds Write to the payload's runtime type instead of object.
        var expected = RecordJson.Write(new Envelope
        {
            id = 42,
            a = kind,
            d = data switch { null => "", string s => s, _ => RecordJson.Write((dynamic)data) },
            e = error,
        });
        // The second round shows that nothing from the first message stays behind after Release;
        // the bytes are read before it.
        for (int i = 0; i < 2; i++)
        {
            var bytes = writer.Write(42, kind, data, error);
            Assert.Equal(expected, Encoding.UTF8.GetString(bytes.Span));
            writer.Release();
        }
    }
}
