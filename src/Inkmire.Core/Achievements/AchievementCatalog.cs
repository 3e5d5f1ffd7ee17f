/*
 * Builds the achievement list in code, mixing single entries with loops over parallel title and
 * target arrays. All holds one shared read-only copy made at class initialisation, while each call
 * to Create returns a fresh array that its caller may change. Position in the list is its order,
 * so moving a block reorders the achievements.
 */
using System.Globalization;

namespace Inkmire.Core;

/// <summary>The fixed catalogue of 28 achievements, in the order they are listed and unlocked.</summary>
public static class AchievementCatalog
{
    public static readonly IReadOnlyList<AchievementDefinition> All = Array.AsReadOnly(Create());

    /// <summary>Builds the catalogue anew.</summary>
    public static AchievementDefinition[] Create()
    {
        // Five for pages, two for variants, four endings, seven for matches, eight for modes and
        // two last ones make 28.
        var list = new List<AchievementDefinition>(28);
        string[] pageTitles = ["駆け出しの挿絵画家", "25の異形", "50の異形", "75の異形", "100の異形"];
        int[] pageTargets = [10, 25, 50, 75, 100];
        for (int i = 0; i < pageTargets.Length; i++)
            list.Add(new("ACH_PAGES_" + N(pageTargets[i]), pageTitles[i], "ネクロノミコンの挿絵が" + N(pageTargets[i]) + "種類採用される", "pages", 0, pageTargets[i], false));

        list.Add(new("ACH_VARIANTS_2", "描き分け", "同じお題を2種類の描写文で描く", "variants", 0, 2, false));
        list.Add(new("ACH_VARIANTS_4", "描き分けの達人", "同じお題を4種類の描写文すべてで描く", "variants", 0, 4, false));

        string[] endTitles = ["つかの間の平穏", "新たなる支配者", "取り戻した日常", "永遠の支配者"];
        // The letter comes from the index: 2 gives C, hence ACH_END_C counted under "endC". Only
        // these four pass true as the last argument.
        for (int i = 0; i < 4; i++)
        {
            string letter = ((char)('A' + i)).ToString();
            list.Add(new("ACH_END_" + letter, endTitles[i], "END " + letter + "に到達する", "end" + letter, 0, 1, true));
        }

        list.Add(new("ACH_MATCH_1", "初めての部活動", "対戦を5ラウンド最後まで遊ぶ", "matches", 1, 1, false));
        list.Add(new("ACH_ADOPTED_1", "採用！", "自分の絵が初めて挿絵に採用される", "adopted", 1, 1, false));
        list.Add(new("ACH_UNANIMOUS", "パーフェクトな挿絵", "回答者が2人以上いるラウンドで、自分の絵を全員に当ててもらう", "unanimous", 1, 1, false));
        list.Add(new("ACH_ALL_CORRECT", "全問正解", "回答対象が2枚以上あるラウンドで全問正解する", "allCorrect", 1, 1, false));
        list.Add(new("ACH_WIN", "今日の優秀部員", "優秀部員になる", "wins", 1, 1, false));
        list.Add(new("ACH_MATCH_10", "中堅部員", "対戦で10回遊ぶ", "matches", 1, 10, false));
        list.Add(new("ACH_MATCH_50", "常連部員", "対戦で50回遊ぶ", "matches", 1, 50, false));

        string[] levels = ["初級", "中級", "上級", "免許皆伝"];
        int[] modeTargets = [5, 15, 30, 50];
        // All oil levels come before the shapes ones, from ACH_OIL_5 to ACH_SHAPES_50. Invariant
        // upper-casing keeps the ids the same under a Turkish culture, where "i" would become a
        // dotted capital.
        foreach (var (mode, word) in new[] { ("oil", "クレヨン"), ("shapes", "図形") })
            for (int i = 0; i < modeTargets.Length; i++)
                list.Add(new("ACH_" + mode.ToUpperInvariant() + "_" + N(modeTargets[i]), word + levels[i],
                    word + "モードで自分の絵が" + N(modeTargets[i]) + "回採用される", mode, 1, modeTargets[i], false));

        list.Add(new("ACH_ORDER_10", "優秀な後輩", "部長の注文があるラウンドで、注文を守った自分の絵が10回採用される", "orders", 1, 10, false));
        list.Add(new("ACH_FIVE_ADOPTED", "素敵な五枚", "1回の対戦で自分の絵が5枚すべて採用される", "fiveAdopted", 1, 1, false));
        return list.ToArray();
    }

    /// <summary>
    /// Invariant, so ids don't vary with the player's culture.
    /// </summary>
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
