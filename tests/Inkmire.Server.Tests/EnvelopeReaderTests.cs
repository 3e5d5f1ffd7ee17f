/*
 * Runs the same bytes through JsonSerializer and EnvelopeReader and requires the same outcome.
 * Texts supplies whole JSON texts, and a second test splices broken UTF-8 into strings that no C#
 * string could carry. Both hand their bytes to Same, which takes the serializer as the reference,
 * so no expected result is written beside a case.
 */
using System.Text;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>The request envelope read by hand takes and refuses exactly what the serializer takes and refuses.</summary>
public sealed class EnvelopeReaderTests
{
    /// <summary>
    /// A new case needs just its text. The rows cover escaped and repeated names, nulls, wrong
    /// types, numbers out of range, trailing content and cut-off input; the last nests 70 arrays,
    /// past System.Text.Json's default depth of 64, under a name the envelope lacks.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        """{"id":7,"a":"ready","d":"{\"ready\":true}","e":""}""",
        """{"a":"ready"}""",
        """{}""",
        """ {"id":-0,"a":"state"} """,
        """{"id":3,"a":"somethingelse","d":"x"}""",
        """{"id":3,"a":"rea\u0064y"}""",
        """{"\u0069d":5,"a":"ping"}""",
        """{"id":1,"id":2,"a":"ping","a":"state"}""",
        """{"id":1,"a":null,"d":null,"e":null}""",
        """{"id":1,"extra":{"deep":[1,2,{"x":null}]},"a":"ping"}""",
        """{"ID":1,"A":"ping"}""",
        """null""",
        """{"id":"7","a":"ping"}""",
        """{"id":7.5,"a":"ping"}""",
        """{"id":1e3,"a":"ping"}""",
        """{"id":99999999999,"a":"ping"}""",
        """{"id":null}""",
        """{"id":1,"a":5}""",
        """{"id":1,"a":["ready"]}""",
        """{"id":1,"d":{"ready":true}}""",
        """{"id":1,"a":"ping"}x""",
        """{"id":1,"a":"ping"}{}""",
        """{"id":1,"a":"ping",}""",
        """{"id":1 /* note */,"a":"ping"}""",
        """[{"id":1}]""",
        """ "ping" """,
        """ 7 """,
        "",
        """{"id":1,"a":"ping""",
        """{"id":1,"x":""" + new string('[', 70) + new string(']', 70) + "}",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_as_the_serializer_does(string text) => Same(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Invalid_utf8_is_refused_as_the_serializer_refuses_it()
    {
        byte[] Bytes(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];
        // A lead byte without its continuation, a byte UTF-8 does not use, and an encoded
        // surrogate half.
        byte[][] bad = [[0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80]];
        foreach (var b in bad)
        {
            // The bad bytes go in turn into a known field, the action name and an unknown field,
            // since a reader could skip the last without looking at it. The space before the
            // closing quotes belongs to the value.
            Same(Bytes("""{"id":1,"a":"ping","d":" """, b, "\"}"));
            Same(Bytes("""{"id":1,"a":" """, b, "\"}"));
            Same(Bytes("""{"id":1,"unknown":" """, b, "\",\"a\":\"ping\"}"));
        }
    }

    /// <summary>
    /// Both calls are caught separately, so a refusal by one still lets the other run and be
    /// compared.
    /// </summary>
    static void Same(byte[] utf8)
    {
        Envelope? expected = null, actual = null;
        Exception? refused = null, refusedToo = null;
        try { expected = JsonSerializer.Deserialize<Envelope>(utf8, RecordJson.Options); }
        catch (Exception e) { refused = e; }
        try { actual = EnvelopeReader.Read(utf8); }
        catch (Exception e) { refusedToo = e; }
        if (refused is not null)
        {
            // Refusals must both be JsonException or derived from it; their messages and positions
            // may differ.
            Assert.IsAssignableFrom<JsonException>(refused);
            Assert.IsAssignableFrom<JsonException>(refusedToo);
            return;
        }
        Assert.Null(refusedToo);
        // The text null is accepted and yields no envelope, so both results must then be null.
        Assert.Equal(expected is null, actual is null);
        if (expected is null) return;
        Assert.Equal((expected.id, expected.a, expected.d, expected.e), (actual!.id, actual.a, actual.d, actual.e));
    }
}
