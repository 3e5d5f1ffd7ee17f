/*
 * Writes one room state as a single JSON object into a writer that the caller owns; nothing here
 * flushes or resets it. Write puts out the plain fields first, then the prompt, players,
 * candidates, arts and guesses, handing prompts, players and arts to a method each. Those methods
 * share Text and Texts, and together with Float these decide how a null or non-finite value looks.
 * The only state is the set of property names, encoded once when the class is first used and read
 * by every call.
 */
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// A room state written field by field, keys in declaration order: the same bytes as the record's own JSON
/// form, without the serializer's per-field lookups. A state is written once per member and change, the
/// server's most frequent piece of work.
/// </summary>
static class StateJson
{
    /// <summary>
    /// One name serves every object that has such a key: id goes into players, candidates, arts and
    /// the prompt, and isHost into both the state and each player. A new field needs its name here
    /// and a write at the place of its declaration in the record, since the order of the calls is
    /// the order of the output.
    /// </summary>
    static readonly JsonEncodedText code = N("code"), phase = N("phase"), selfId = N("selfId"), ownArtId = N("ownArtId"),
        reason = N("reason"), mode = N("mode"), difficulty = N("difficulty"), order = N("order"), genre = N("genre"),
        answerTime = N("answerTime"), duration = N("duration"), remaining = N("remaining"), limit = N("limit"),
        revision = N("revision"), round = N("round"), rounds = N("rounds"), submittedCount = N("submittedCount"),
        answeredCount = N("answeredCount"), votedCount = N("votedCount"), presentCount = N("presentCount"), isHost = N("isHost"),
        submitted = N("submitted"), answered = N("answered"), random = N("random"), voted = N("voted"), waiting = N("waiting"),
        waitAll = N("waitAll"), prompt = N("prompt"), players = N("players"), candidates = N("candidates"), arts = N("arts"),
        guesses = N("guesses"), id = N("id"), name = N("name"), ready = N("ready"), online = N("online"), total = N("total"),
        delta = N("delta"), madness = N("madness"), text = N("text"), authorName = N("authorName"), authorSteamId = N("authorSteamId"),
        authorDeviceId = N("authorDeviceId"), creatureId = N("creatureId"), creatureName = N("creatureName"),
        description = N("description"), guessedBy = N("guessedBy"), mine = N("mine"), hidden = N("hidden"),
        disqualified = N("disqualified"), adopted = N("adopted"), hasMyGuess = N("hasMyGuess"), myGuessCorrect = N("myGuessCorrect"),
        number = N("number"), correctCount = N("correctCount"), artId = N("artId"), kind = N("kind"), texts = N("texts"),
        variant = N("variant");

    /// <summary>
    /// Escapes the key with the encoder of the record options, so it comes out as the serializer
    /// would write it under those options. The writer copies an encoded name without escaping it
    /// again. String values are different: they are escaped by the writer's own encoder.
    /// </summary>
    static JsonEncodedText N(string key) => JsonEncodedText.Encode(key, RecordJson.Options.Encoder);

    /// <summary>
    /// The writer must stand where a value may begin, because this adds exactly one complete
    /// object. The state itself is not tested for null, unlike the records inside it.
    /// </summary>
    public static void Write(Utf8JsonWriter w, RoomState s)
    {
        w.WriteStartObject();
        Text(w, code, s.code);
        Text(w, phase, s.phase);
        Text(w, selfId, s.selfId);
        Text(w, ownArtId, s.ownArtId);
        Text(w, reason, s.reason);
        Text(w, mode, s.mode);
        Text(w, difficulty, s.difficulty);
        Text(w, order, s.order);
        Text(w, genre, s.genre);
        Text(w, answerTime, s.answerTime);
        w.WriteNumber(duration, s.duration);
        Float(w, remaining, s.remaining);
        Float(w, limit, s.limit);
        w.WriteNumber(revision, s.revision);
        w.WriteNumber(round, s.round);
        w.WriteNumber(rounds, s.rounds);
        w.WriteNumber(submittedCount, s.submittedCount);
        w.WriteNumber(answeredCount, s.answeredCount);
        w.WriteNumber(votedCount, s.votedCount);
        w.WriteNumber(presentCount, s.presentCount);
        w.WriteBoolean(isHost, s.isHost);
        w.WriteBoolean(submitted, s.submitted);
        w.WriteBoolean(answered, s.answered);
        w.WriteBoolean(random, s.random);
        w.WriteBoolean(voted, s.voted);
        w.WriteBoolean(waiting, s.waiting);
        w.WriteBoolean(waitAll, s.waitAll);
        // The name is written apart from its value because Prompt writes only the value. Prompt
        // must therefore write one in every case, null included, or the name would be left without
        // a value.
        w.WritePropertyName(prompt);
        Prompt(w, s.prompt);
        w.WritePropertyName(players);
        // A null array becomes null and an empty one becomes [], so a reader can still tell the
        // two apart. The other arrays keep the same rule.
        if (s.players is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            // Player writes one value per element, so the output has as many elements as the
            // array, in the same order.
            foreach (var p in s.players) Player(w, p);
            w.WriteEndArray();
        }
        w.WritePropertyName(candidates);
        if (s.candidates is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (var c in s.candidates)
            {
                // A null candidate is written as null, not skipped, so the candidates after it
                // keep their index.
                if (c is null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                Text(w, id, c.id);
                Text(w, text, c.text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WritePropertyName(arts);
        if (s.arts is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            // Null arts are passed on too; Art writes null for them.
            foreach (var a in s.arts) Art(w, a);
            w.WriteEndArray();
        }
        w.WritePropertyName(guesses);
        if (s.guesses is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (var g in s.guesses)
            {
                // As with the candidates, a null guess holds its place in the array.
                if (g is null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                Text(w, artId, g.artId);
                Text(w, creatureId, g.creatureId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void Player(Utf8JsonWriter w, PlayerView? p)
    {
        // Returning before the object starts leaves a bare null as the whole element.
        if (p is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        Text(w, id, p.id);
        Text(w, name, p.name);
        w.WriteBoolean(ready, p.ready);
        w.WriteBoolean(online, p.online);
        // This is the player's own flag; the state's isHost is written under the same name at the
        // top level.
        w.WriteBoolean(isHost, p.isHost);
        w.WriteNumber(total, p.total);
        w.WriteNumber(delta, p.delta);
        w.WriteNumber(madness, p.madness);
        w.WriteEndObject();
    }

    static void Art(Utf8JsonWriter w, ArtView? a)
    {
        if (a is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        Text(w, id, a.id);
        Text(w, authorName, a.authorName);
        Text(w, authorSteamId, a.authorSteamId);
        Text(w, authorDeviceId, a.authorDeviceId);
        Text(w, creatureId, a.creatureId);
        Text(w, creatureName, a.creatureName);
        Text(w, description, a.description);
        // Texts writes a value without a name, so the name has to go first.
        w.WritePropertyName(guessedBy);
        Texts(w, a.guessedBy);
        w.WriteBoolean(mine, a.mine);
        w.WriteBoolean(hidden, a.hidden);
        w.WriteBoolean(disqualified, a.disqualified);
        w.WriteBoolean(adopted, a.adopted);
        w.WriteBoolean(hasMyGuess, a.hasMyGuess);
        w.WriteBoolean(myGuessCorrect, a.myGuessCorrect);
        w.WriteNumber(number, a.number);
        w.WriteNumber(correctCount, a.correctCount);
        w.WriteNumber(madness, a.madness);
        w.WriteEndObject();
    }

    static void Prompt(Utf8JsonWriter w, DrawPrompt? p)
    {
        // A state without a prompt still has the key, as "prompt":null.
        if (p is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        Text(w, id, p.id);
        Text(w, name, p.name);
        Text(w, text, p.text);
        Text(w, kind, p.kind);
        Text(w, genre, p.genre);
        w.WritePropertyName(texts);
        Texts(w, p.texts);
        w.WriteNumber(variant, p.variant);
        w.WriteEndObject();
    }

    static void Texts(Utf8JsonWriter w, string[]? values)
    {
        // Null gives null, an empty array gives [], and a null inside stays in place: the values
        // a, null, b come out as ["a",null,"b"].
        if (values is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var v in values)
        {
            if (v is null) w.WriteNullValue();
            else w.WriteStringValue(v);
        }
        w.WriteEndArray();
    }

    static void Text(Utf8JsonWriter w, JsonEncodedText key, string? value)
    {
        // A null string keeps its key with the value null, so the object has the same keys
        // whatever is filled in. An empty string is written as "".
        if (value is null) w.WriteNull(key);
        else w.WriteString(key, value);
    }

    // As the record form writes them: numbers when finite, else their names as text.
    static void Float(Utf8JsonWriter w, JsonEncodedText key, float value)
    {
        // The writer's WriteNumber throws on NaN and the infinities, so those go out as strings:
        // 12.5 is written as 12.5, positive infinity as "Infinity". Once finite values and NaN are
        // ruled out only the two infinities remain, so the sign alone picks the name.
        if (float.IsFinite(value)) w.WriteNumber(key, value);
        else w.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }
}
