/*
 * Writes the same room states once through StateJson and once through RecordJson and requires
 * equal text. States supplies the cases, and its fullest one comes from Filled and Value, which
 * call each other down through the nested types and share one counter. Since they go by
 * reflection, a public field added to RoomState is covered without a change here.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>The server's own room state writer gives the record form's bytes for every field, whatever it holds.</summary>
public sealed class StateJsonTests
{
    static string Written(RoomState state)
    {
        // The writer must use the encoder of RecordJson.Options, since another could escape the
        // same characters differently and fail the comparison.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = RecordJson.Options.Encoder, SkipValidation = true }))
            StateJson.Write(w, state);
        // The writer is disposed before this line, which flushes its last bytes into the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // Every public field of the record and of the records within it set to a value of its own, so that a
    // field left out, written twice or out of order changes the bytes.
    static object Filled(Type type, ref int n)
    {
        var value = Activator.CreateInstance(type)!;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            f.SetValue(value, Value(f.FieldType, ref n));
        return value;
    }

    static object? Value(Type type, ref int n)
    {
        n++;
        // The text mixes quotes, a backslash, a control character, HTML signs and characters
        // beyond ASCII, where encoders tend to differ.
        if (type == typeof(string)) return $"v{n} \"ü\" \\ 🐙 한 <&>\u0001";
        // Low counts give negative numbers: n = 1 makes -93, n = 15 makes 5.
        if (type == typeof(int)) return n * 7 - 100;
        if (type == typeof(float)) return n / 8f + 0.1f;
        if (type == typeof(bool)) return n % 2 == 0;
        if (type.IsArray)
        {
            // Two items make the separator between them part of the comparison.
            var items = Array.CreateInstance(type.GetElementType()!, 2);
            for (int i = 0; i < 2; i++) items.SetValue(Value(type.GetElementType()!, ref n), i);
            return items;
        }
        return Filled(Nullable.GetUnderlyingType(type) ?? type, ref n);
    }

    public static TheoryData<string, RoomState> States()
    {
        int n = 0;
        var full = (RoomState)Filled(typeof(RoomState), ref n);
        var nulls = new RoomState
        {
            code = null!, reason = null!, prompt = new DrawPrompt { id = null!, texts = null }, players = [null!, new PlayerView { name = null! }],
            candidates = null!, arts = [new ArtView { guessedBy = null! }, null!], guesses = [null!],
        };
        return new()
        {
            { "a new state", new RoomState() },
            { "every field set", full },
            { "nulls where the types allow them", nulls },
            { "float edges", new RoomState { remaining = float.NaN, limit = float.PositiveInfinity } },
            { "more float edges", new RoomState { remaining = float.NegativeInfinity, limit = 1e-7f } },
            { "large and negative zero", new RoomState { remaining = float.MaxValue, limit = -0f } },
        };
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Bytes_equal_the_records_own_form(string name, RoomState state) =>
        Assert.True(RecordJson.Write(state) == Written(state), name + ":\n" + RecordJson.Write(state) + "\n" + Written(state));
}
