/*
 * Checks rules that need no running application: values go in, plain values come out. The madness
 * tests read the static tables and call the functions that index them by level. The rest hand a
 * RoomState, number or string to static GameApp helpers and compare the result with literals. The
 * one piece of shared state is the current Loc language, which the translation test switches and
 * then sets back to "ja".
 */
using Inkmire.Core;

namespace Inkmire.Tests.MatchScreens;

/// <summary>The match's pure rules: the madness tables, the drawing sub-stages, the lobby's settings and sizes.</summary>
public sealed class MatchRulesTests
{
    /// <summary>
    /// Levels run from 0 to 3, matching the four entries of the per-level tables, so -1 becomes 0
    /// and 5 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void ClampLimitsTheLevel(int level, int clamped) => Assert.Equal(clamped, Madness.Clamp(level));

    /// <summary>
    /// Four levels share three tiers: 0 and 1 both use tier 0, 2 uses tier 1, 3 uses tier 2.
    /// Out-of-range levels are clamped first, so 7 counts as 3 and gives tier 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 2)]
    public void CandidatesAreTheTiersFiftyMurmursThenItsRealisation(int level, int tier)
    {
        var c = Madness.Candidates(level);
        Assert.Equal(51, c.Count);
        // Order matters as well as content: the tier's fifty voice lines come first and its single
        // entry of Lines is last.
        Assert.Equal(Madness.VoiceLines[tier], c.Take(50));
        Assert.Equal(Madness.Lines[tier], c[^1]);
        // Clearing the result and asking again shows that each call hands out its own list; a
        // shared one would come back with 0 entries instead of 51.
        c.Clear();
        Assert.Equal(51, Madness.Candidates(level).Count);
    }

    [Fact]
    public void EveryTierHasFiftyDistinctLinesAndEveryLineATranslation()
    {
        Assert.Equal(3, Madness.VoiceLines.Length);
        var all = Madness.VoiceLines.SelectMany(t => t).Concat(Madness.Lines).Concat(Madness.Sights).ToList();
        // Counts distinct lines only, so a tier of 51 with one doubled would pass here; the
        // comparison over all tables on the next step catches it.
        Assert.All(Madness.VoiceLines, t => Assert.Equal(50, t.Distinct().Count()));
        Assert.Equal(all.Count, all.Distinct().Count());
        // The Japanese line is itself the lookup key. A translation counts as present when Loc.T
        // returns something other than the line it was given.
        foreach (var lang in new[] { "en", "zh", "ko" })
        {
            Loc.Use(lang);
            try
            {
                Assert.All(all, line => Assert.NotEqual(line, Loc.T(line)));
            }
            finally
            {
                // The language is static, so it is put back even when an assertion throws;
                // otherwise later tests would read another language.
                Loc.Use("ja");
            }
        }
    }

    [Fact]
    public void PickLineComesFromTheCandidatesAndReachesMany()
    {
        var seen = new HashSet<string>();
        // With 51 candidates and an even choice, 2000 draws give each line about 39 chances, so
        // seeing more than 40 different lines leaves a wide margin for luck.
        for (int i = 0; i < 2000; i++)
        {
            var line = Madness.PickLine(2);
            Assert.Contains(line, Madness.Candidates(2));
            seen.Add(line);
        }
        Assert.True(seen.Count > 40);
    }

    [Fact]
    public void TablesHaveAnEntryPerLevel()
    {
        // One entry for each level from 0 to 3; a shorter table would make the highest level index
        // past its end.
        foreach (var t in new[] { Madness.PaperBend, Madness.PaperTilt, Madness.BackdropBend, Madness.EdgeNoise, Madness.NoiseInner, Madness.BurstEveryMin, Madness.BurstEveryMax })
            Assert.Equal(4, t.Length);
        Assert.Equal(4, Madness.BackdropTint.Length);
        Assert.Equal([0f, 10, 26, 48], Madness.BackdropBend);
        Assert.Equal(3, Madness.Sights.Length);
    }

    /// <summary>
    /// A boundary belongs to the later stage: 78.01 is still the round call, 78 is the order call.
    /// The times add up from the end: 60 for drawing, 10 for the prompt and 8 for an order give 78.
    /// The roll ends at 60 + 15 = 75 without an order and at 60 + 15 + 8 = 83 with one.
    /// </summary>
    [Theory]
    // A 60-second room in a round with an order: round call above 78, order call to 70, prompt to 60, then the drawing.
    [InlineData(60, "ink", false, 1, 83f, "round-call")]
    [InlineData(60, "ink", false, 1, 78.01f, "round-call")]
    [InlineData(60, "ink", false, 1, 78f, "order-call")]
    [InlineData(60, "ink", false, 1, 70.01f, "order-call")]
    [InlineData(60, "ink", false, 1, 70f, "prompt")]
    [InlineData(60, "ink", false, 1, 65f, "prompt")]
    [InlineData(60, "ink", false, 1, 60f, "drawing")]
    [InlineData(60, "ink", false, 1, 0f, "drawing")]
    // Without an order the prompt follows the round call directly.
    [InlineData(30, "", false, 2, 40.5f, "round-call")]
    [InlineData(30, "", false, 2, 40f, "prompt")]
    // A random room opens round 1 with the roll, until 15 s plus the order's time remain.
    [InlineData(60, "", true, 1, 79f, "roll")]
    [InlineData(60, "", true, 1, 75f, "round-call")]
    [InlineData(60, "", true, 2, 79f, "round-call")]
    [InlineData(60, "mono", true, 1, 84f, "roll")]
    [InlineData(60, "mono", true, 1, 83f, "round-call")]
    public void TheStageFollowsTheRemainingTime(int duration, string order, bool random, int round, float remaining, string stage)
    {
        var s = new RoomState { duration = duration, order = order, random = random, round = round };
        Assert.Equal(stage, GameApp.Stage(s, remaining));
    }

    /// <summary>
    /// Each result is the index of the chosen option. An unknown mode, difficulty or duration gives
    /// -1, so nothing is selected, while an unknown answer time falls to 0 and an empty one to 1.
    /// Durations 30, 60 and 180 are 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("oil", "normal", 30, "", false, 0, 0, 0, 1, 0)]
    [InlineData("shapes", "hard", 180, "long", true, 1, 1, 2, 2, 1)]
    [InlineData("pencil", "extreme", 45, "forever", false, -1, -1, -1, 0, 0)]
    [InlineData("oil", "hard", 60, "short", false, 0, 1, 1, 0, 0)]
    public void TheLobbySelectsTheStatesSettings(string mode, string difficulty, int duration, string answer, bool waitAll,
        int m, int d, int t, int a, int r)
    {
        var s = new RoomState { mode = mode, difficulty = difficulty, duration = duration, answerTime = answer, waitAll = waitAll };
        Assert.Equal((m, d, t, a, r), GameApp.Selections(s));
    }

    [Fact]
    public void AMissingAnswerTimeReadsAsNormal() =>
        Assert.Equal(1, GameApp.Selections(new RoomState { answerTime = null! }).answerTime);

    /// <summary>
    /// The value is an object because the settings are strings, an int and a bool. Each replacement
    /// differs from the starting state, so a request that ignored the field would fail.
    /// </summary>
    [Theory]
    [InlineData("mode", "shapes")]
    [InlineData("difficulty", "hard")]
    [InlineData("duration", 180)]
    [InlineData("answerTime", "long")]
    [InlineData("waitAll", true)]
    public void ASettingsRequestReplacesOneSettingAndKeepsTheOthers(string field, object value)
    {
        var s = new RoomState { mode = "oil", difficulty = "normal", duration = 60, answerTime = "short", waitAll = false };
        var r = GameApp.SettingsRequest(s, field, value);
        Assert.Equal(field == "mode" ? "shapes" : "oil", r.mode);
        Assert.Equal(field == "difficulty" ? "hard" : "normal", r.difficulty);
        Assert.Equal(field == "duration" ? 180 : 60, r.duration);
        Assert.Equal(field == "answerTime" ? "long" : "short", r.answerTime);
        Assert.Equal(field == "waitAll", r.waitAll);
        // The request type also carries guesses and a picture. Null and empty both pass, as either
        // means that nothing of the sort is sent with a settings change.
        Assert.Null(r.guesses is { Length: > 0 } ? r.guesses : null);
        Assert.True(string.IsNullOrEmpty(r.png));
    }

    [Theory]
    [InlineData(30, "30秒")]
    [InlineData(59, "59秒")]
    [InlineData(60, "1分")]
    [InlineData(180, "3分")]
    public void DurationsShowMinutesFromSixtySeconds(int seconds, string label) => Assert.Equal(label, GameApp.DurationLabel(seconds));

    /// <summary>
    /// Midpoints go to the even neighbour: 22.5 gives 22 and 23.5 gives 24. Rounding halves up
    /// would turn the first into 23.
    /// </summary>
    [Theory]
    [InlineData(22.5f, 22)]
    [InlineData(23.5f, 24)]
    [InlineData(33.6f, 34)]
    [InlineData(15f, 15)]
    public void SeatSizesRoundHalfToEven(float size, int points) => Assert.Equal(points, GameApp.PointSize(size));

    /// <summary>
    /// The mark, full-width or ASCII, stays with the first line and a space after it is dropped. A
    /// mark at the very end adds no empty second line, and empty text gives no lines at all.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("恐怖の海！深き者たちの季節", new[] { "恐怖の海！", "深き者たちの季節" })]
    [InlineData("Sea of dread! The season of the deep", new[] { "Sea of dread!", "The season of the deep" })]
    [InlineData("一行だけ！", new[] { "一行だけ！" })]
    [InlineData("no mark here", new[] { "no mark here" })]
    public void SubTextsSplitAfterTheirFirstExclamation(string text, string[] lines) => Assert.Equal(lines, GameApp.SubLines(text));

    [Theory]
    [InlineData("ink", "インク残量")]
    [InlineData("mono", "白黒")]
    [InlineData("colorful", "6色以上")]
    [InlineData("square", "四角だけ")]
    [InlineData("triangle", "三角だけ")]
    [InlineData("circle", "丸だけ")]
    [InlineData("star", "星だけ")]
    public void EveryOrderHasItsSentence(string order, string part) => Assert.Contains(part, GameApp.OrderText(order));

    /// <summary>
    /// Callers get an empty string, not null or an exception, for a missing or unknown order.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("rainbow")]
    public void NoOrderAndUnknownOrdersHaveNoSentence(string? order) => Assert.Equal("", GameApp.OrderText(order));
}
