/*
 * Checks the text-building methods of GameUI by building labels, buttons, tags and underlines on a
 * scene's page, then reading back the components and placed rectangles. A fresh KitScene backs
 * each test, so child indexes and child counts start from that test's own page. Expected positions
 * are either fixed rectangles or are worked out from the font's own measurements, so those checks
 * follow whatever advances the font reports.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class TextBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the scene is never shared,
    /// and Dispose releases it afterwards.
    /// </summary>
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    public void Dispose() => scene.Dispose();

    [Fact]
    public void LabelDefaultsToCreamHandUpperLeft()
    {
        var t = Ui.Label(scene.Page, "こんにちは", 10, 20, 300, 40);
        Assert.Equal("Text", t.Element.Name);
        Assert.Equal("こんにちは", t.Text);
        Assert.Equal(GameUI.Cream, t.Color);
        Assert.Same(Ui.Hand, t.Font);
        Assert.Equal(24, t.FontSize);
        Assert.Equal(TextAnchor.UpperLeft, t.Alignment);
        Assert.False(t.RichText);
        Assert.False(t.RaycastTarget);
        Assert.Equal(HorizontalWrapMode.Wrap, t.HorizontalOverflow);
        Assert.Equal(VerticalWrapMode.Truncate, t.VerticalOverflow);
    }

    [Fact]
    public void LabelShowsTheTranslationOfItsSource()
    {
        // The language outlives this test, so the finally block sets "ja" again even when an
        // assertion throws.
        Loc.Use("en");
        try
        {
            Assert.Equal("That room can't be found.", Ui.Label(scene.Page, "部屋が見つかりません。", 0, 0, 400, 40).Text);
            Assert.Equal("Hide", Ui.Button(scene.Page, "隠す", 0, 0, 110, 48, () => { }).Element.FindDeep("Text")!.GetComponent<TextGraphic>()!.Text);
            // The element is named after the source string, not the translation, so lookups by
            // name work in either language.
            Assert.NotNull(scene.Page.Find("Button 隠す"));
        }
        finally
        {
            Loc.Use("ja");
        }
    }

    [Theory]
    [InlineData("探索者（見習い）", "探索者", "（見習い）")]
    [InlineData("Seeker (novice)", "Seeker", "(novice)")]
    [InlineData("（見習い）", "（見習い）", null)]
    [InlineData("探索者", "探索者", null)]
    public void NameLabelsSplitTheSuffix(string name, string main, string? sub)
    {
        // A bracketed suffix, full-width or ASCII, becomes a second label, and the space before it
        // is dropped. A name that is nothing but a bracket stays whole, leaving one label.
        var first = Ui.NameLabel(scene.Page, name, 0, 0, 300, 100, 40, GameUI.Cream, GameUI.Muted, TextAnchor.MiddleCenter);
        var texts = new List<TextGraphic>();
        scene.Page.GetComponentsInChildren(texts);
        Assert.Equal(main, first.Text);
        Assert.Equal(14, first.MinSize);
        if (sub is null)
        {
            Assert.Single(texts);
            return;
        }
        Assert.Equal(2, texts.Count);
        Assert.Equal(sub, texts[1].Text);
        Assert.Equal(25, texts[1].FontSize);
        Assert.Equal(12, texts[1].MinSize);
        Assert.Equal(GameUI.Muted, texts[1].Color);
        // The suffix sits at the bottom of the 300 × 100 box: top 54 plus height 46 reaches 100.
        Assert.Equal(new Vector4(0, 54, 300, 46), scene.Placed(texts[1].Element));
    }

    [Fact]
    public void SpacedCentresOneLabelPerCharacter()
    {
        var font = Ui.Hand!;
        font.RequestCharacters("AW", 30);
        int a = font.CharacterAdvance('A', 30), w = font.CharacterAdvance('W', 30);
        Ui.Spaced(scene.Page, "AW", 0, 0, 100, 40, 30, 10);
        var texts = new List<TextGraphic>();
        scene.Page.GetComponentsInChildren(texts);
        Assert.Equal(2, texts.Count);
        // Two characters have one gap of 10 between them. Each label is 30 wider than its
        // character on both sides, hence the -30 on X and the +60 on width.
        float left = (100 - (a + w + 10)) / 2f;
        Assert.Equal(left - 30, scene.Placed(texts[0].Element).X, 3);
        Assert.Equal(left + a + 10 - 30, scene.Placed(texts[1].Element).X, 3);
        Assert.Equal(a + 60, scene.Placed(texts[0].Element).Z, 3);
        Assert.Equal(HorizontalWrapMode.Overflow, texts[0].HorizontalOverflow);
    }

    [Fact]
    public void TagAndBadgeRoundTheirWidthUpToTens()
    {
        float tag = Ui.Tag(scene.Page, "メモ", 0, 0, 40, 24, GameUI.Stamp);
        var label = scene.Page.Children[1].GetComponent<TextGraphic>()!;
        // A preferred width of 41 would give 77, rounded up to 80.
        Assert.Equal(MathF.Ceiling((36 + label.PreferredWidth) / 10) * 10, tag);
        Assert.Equal("Tag", scene.Page.Children[0].Name);
        Assert.Equal(0.7f, scene.Page.Children[0].GetComponent<Image>()!.Color.a, 4);
        float badge = Ui.Badge(scene.Page, "司書", 0, 60, 40, 24, GameUI.Stamp, GameUI.Cream);
        Assert.Equal(0, badge % 10);
        // The tag added two children, itself and its label, so the badge comes third.
        Assert.Equal("Badge", scene.Page.Children[2].Name);
        Assert.Equal(GameUI.Stamp, scene.Page.Children[2].GetComponent<Image>()!.Color);
    }

    [Fact]
    public void UnderlineIsCappedByTheHeadingBox()
    {
        var heading = Ui.Label(scene.Page, "とても長い見出しの文字列です", 0, 0, 100, 40, 40);
        Ui.Underline(scene.Page, heading, 0, 44, GameUI.Stamp);
        var line = scene.Page.Find("Underline")!;
        // The text is far wider than its box at size 40, so the line stops at 120, which is the
        // box's 100 plus 20.
        Assert.Equal(new Vector4(0, 44, 120, 12), scene.Placed(line));
    }
}
