/*
 * Pins the achievement catalogue: the ids in order, the full contents of chosen entries, and the
 * copies that Create builds. The entry checks look achievements up by position, so adding or
 * moving one in the middle shifts the indices they use as well as the id list.
 */
using Inkmire.Core;

namespace Inkmire.Core.Tests.Achievements;

public class AchievementCatalogTests
{
    [Fact]
    public void TwentyEightEntriesInCatalogueOrder()
    {
        // The sequences must match in length and order, so this also proves the count of
        // twenty-eight.
        Assert.Equal(
            ["ACH_PAGES_10", "ACH_PAGES_25", "ACH_PAGES_50", "ACH_PAGES_75", "ACH_PAGES_100", "ACH_VARIANTS_2", "ACH_VARIANTS_4",
             "ACH_END_A", "ACH_END_B", "ACH_END_C", "ACH_END_D", "ACH_MATCH_1", "ACH_ADOPTED_1", "ACH_UNANIMOUS", "ACH_ALL_CORRECT",
             "ACH_WIN", "ACH_MATCH_10", "ACH_MATCH_50", "ACH_OIL_5", "ACH_OIL_15", "ACH_OIL_30", "ACH_OIL_50", "ACH_SHAPES_5",
             "ACH_SHAPES_15", "ACH_SHAPES_30", "ACH_SHAPES_50", "ACH_ORDER_10", "ACH_FIVE_ADOPTED"],
            AchievementCatalog.All.Select(a => a.id));
    }

    /// <summary>
    /// Each row starts with a zero-based place in the id list above: 18 is ACH_OIL_5, whose target
    /// is 5.
    /// </summary>
    [Theory]
    [InlineData(0, "駆け出しの挿絵画家", "ネクロノミコンの挿絵が10種類採用される", "pages", 0, 10, false)]
    [InlineData(4, "100の異形", "ネクロノミコンの挿絵が100種類採用される", "pages", 0, 100, false)]
    [InlineData(6, "描き分けの達人", "同じお題を4種類の描写文すべてで描く", "variants", 0, 4, false)]
    [InlineData(7, "つかの間の平穏", "END Aに到達する", "endA", 0, 1, true)]
    [InlineData(10, "永遠の支配者", "END Dに到達する", "endD", 0, 1, true)]
    [InlineData(13, "パーフェクトな挿絵", "回答者が2人以上いるラウンドで、自分の絵を全員に当ててもらう", "unanimous", 1, 1, false)]
    [InlineData(18, "クレヨン初級", "クレヨンモードで自分の絵が5回採用される", "oil", 1, 5, false)]
    [InlineData(21, "クレヨン免許皆伝", "クレヨンモードで自分の絵が50回採用される", "oil", 1, 50, false)]
    [InlineData(23, "図形中級", "図形モードで自分の絵が15回採用される", "shapes", 1, 15, false)]
    [InlineData(26, "優秀な後輩", "部長の注文があるラウンドで、注文を守った自分の絵が10回採用される", "orders", 1, 10, false)]
    [InlineData(27, "素敵な五枚", "1回の対戦で自分の絵が5枚すべて採用される", "fiveAdopted", 1, 1, false)]
    public void Entries(int index, string title, string description, string metric, int group, int target, bool hidden)
    {
        var a = AchievementCatalog.All[index];
        // Comparing tuples checks all six values at once, and a failure shows them together.
        Assert.Equal((title, description, metric, group, target, hidden), (a.title, a.description, a.metric, a.group, a.target, a.hidden));
    }

    [Fact]
    public void CreateBuildsAFreshCopy()
    {
        var made = AchievementCatalog.Create();
        // Two calls must return different objects, so a caller does not get one shared collection.
        Assert.NotSame(made, AchievementCatalog.Create());
        Assert.Equal(AchievementCatalog.All.Select(a => (a.id, a.title, a.target)), made.Select(a => (a.id, a.title, a.target)));
        Assert.Equal(4, made.Count(a => a.hidden));
        // Eleven equals the five page, two variant and four ending ids that open the list; the
        // rows above show group 0 up to index 10 and group 1 from 13.
        Assert.Equal(11, made.Count(a => a.group == 0));
    }
}
