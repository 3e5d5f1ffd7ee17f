/*
 * Pins the JSON that RecordJson writes for the game's records, so that a renamed, moved or dropped
 * field makes a test fail. Keys parses the text and returns the root's property names in written
 * order, which the order tests compare with fixed lists. The round trip compares written text with
 * written text, and the last test fixes how RoomError packs an argument into its message.
 */
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Core.Tests.Protocol;

public class RecordJsonTests
{
    static string[] Keys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // The names are copied into an array before the document is disposed, since its elements
        // cannot be read afterwards.
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    [Fact]
    public void RoomStateKeysFollowTheTableOrder()
    {
        string[] expected =
        [
            "code", "phase", "selfId", "ownArtId", "reason", "mode", "difficulty", "order", "genre", "answerTime",
            "duration", "remaining", "limit", "revision", "round", "rounds", "submittedCount", "answeredCount",
            "votedCount", "presentCount", "isHost", "submitted", "answered", "random", "voted", "waiting", "waitAll",
            "prompt", "players", "candidates", "arts", "guesses",
        ];
        // A default record is enough to see the whole list, because empty values are written too:
        // prompt is null here and its key is still expected.
        Assert.Equal(expected, Keys(RecordJson.Write(new RoomState())));
    }

    [Fact]
    public void RecordKeyOrders()
    {
        Assert.Equal(["id", "name", "ready", "online", "isHost", "total", "delta", "madness"], Keys(RecordJson.Write(new PlayerView())));
        Assert.Equal(
            ["id", "authorName", "authorSteamId", "authorDeviceId", "creatureId", "creatureName", "description", "guessedBy",
             "mine", "hidden", "disqualified", "adopted", "hasMyGuess", "myGuessCorrect", "number", "correctCount", "madness"],
            Keys(RecordJson.Write(new ArtView())));
        Assert.Equal(
            ["name", "code", "png", "mode", "difficulty", "lang", "artId", "playerId", "answerTime", "duration", "colors",
             "ready", "block", "waitAll", "guesses"],
            Keys(RecordJson.Write(new ActionRequest())));
        Assert.Equal(["id", "a", "d", "e"], Keys(RecordJson.Write(new Envelope())));
        Assert.Equal(["id", "name", "text", "kind", "genre", "texts", "variant"], Keys(RecordJson.Write(new DrawPrompt())));
        Assert.Equal(["reportedDeviceId", "reportedName", "roomCode", "creatureId", "artId", "round", "png"],
            Keys(RecordJson.Write(new ReportEvidence())));
    }

    [Fact]
    public void RoomStateRoundTripsEveryField()
    {
        var s = new RoomState
        {
            code = "ABC234", phase = "reveal", selfId = "s", ownArtId = "o", reason = "r", mode = "shapes",
            difficulty = "hard", order = "ink", genre = "g", answerTime = "long", duration = 180, remaining = 1.5f,
            limit = 30, revision = 7, round = 3, rounds = 5, submittedCount = 1, answeredCount = 2, votedCount = 3,
            presentCount = 4, isHost = true, submitted = true, answered = true, random = true, voted = true,
            waiting = true, waitAll = true,
            prompt = new DrawPrompt { id = "ent_x", name = "X", text = "t", variant = 2 },
            players = [new PlayerView { id = "p", name = "n", online = true, total = 9, delta = 2, madness = 3 }],
            candidates = [new CandidateView { id = "ent_x", text = "t" }],
            arts = [new ArtView { id = "a", guessedBy = ["n"], adopted = true, number = 1, correctCount = 1 }],
            guesses = [new Guess { artId = "a", creatureId = "ent_x" }],
        };
        string json = RecordJson.Write(s);
        // Comparing the two texts covers nested records and arrays without needing equality on the
        // types. A field lost in reading would fall back to its default and change the second text
        // wherever the sample value differs from that default.
        Assert.Equal(json, RecordJson.Write(RecordJson.Read<RoomState>(json)));

        // Empty arrays come back as empty arrays, not null, so a reader may loop over them
        // unchecked; only prompt is null.
        var empty = RecordJson.Read<RoomState>(RecordJson.Write(new RoomState()))!;
        Assert.Empty(empty.players);
        Assert.Empty(empty.guesses);
        Assert.Null(empty.prompt);
    }

    /// <summary>
    /// The argument follows the message behind the character U+001F. A null argument still leaves
    /// the mark, while a RoomError made without one has the bare message, so the two cases stay
    /// distinguishable.
    /// </summary>
    [Theory]
    [InlineData("a", 5, "a\u001f5")]
    [InlineData("a", null, "a\u001f")]
    public void RoomErrorCarriesItsArgumentBehindTheMark(string message, object? argument, string expected)
    {
        Assert.Equal(expected, new RoomError(message, argument).Message);
        Assert.Equal("plain", new RoomError("plain").Message);
    }
}
