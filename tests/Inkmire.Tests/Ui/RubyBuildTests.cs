/*
 * Checks where Ruby puts small reading labels over the characters they belong to. Label creates a
 * text element on a 1440 by 900 page; Ruby.Build then returns label elements directly, while
 * Ruby.Attach leaves the work to a RubyLayer that runs when the host renders a frame. Expected
 * positions come from a second layout of the same string through Populate, so they follow the
 * font's real metrics. Spans hold a start index, a length and the reading.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>Reading labels laid over real text layouts (headless, with the installed CJK face).</summary>
public sealed class RubyBuildTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Element page;

    public RubyBuildTests()
    {
        page = new Element("Page", host.CreateCanvas().Element);
        page.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(1440, 900));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Anchored to the page's top-left corner with Y pointing up, hence the negated y. The colour
    /// is fully opaque, so a label's alpha shows directly how far Ruby dims it.
    /// </summary>
    TextGraphic Label(string text, int size, float x = 100, float y = 200, float w = 800, float h = 300)
    {
        var element = new Element("Text", page);
        element.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        var label = element.AddComponent<TextGraphic>();
        label.Font = FontLibrary.Fallback;
        label.FontSize = size;
        label.LineSpacing = Ruby.LineSpacing;
        label.Color = new Color(0.2f, 0.1f, 0.1f, 1f);
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Half of 15 is 7.5, which the minimum lifts to 10. Half of 25 is 12.5 and rounds to the even
    /// 12, but 26 gives 13: only ties go to the even number.
    /// </summary>
    [Theory]
    [InlineData(15, 10)]
    [InlineData(36, 18)]
    [InlineData(25, 12)]
    [InlineData(26, 13)]
    public void ReadingSizeIsHalfTheTextSizeRoundedToEvenAndAtLeastTen(int textSize, int readingSize)
    {
        var text = Label("怪物", textSize);
        var labels = Ruby.Build(text, "怪物", [new Ruby.Span(0, 2, "かいぶつ")]);
        var reading = Assert.Single(labels!)!.GetComponent<TextGraphic>()!;
        Assert.Equal(readingSize, reading.FontSize);
        Assert.Equal(readingSize * 1.25f, reading.Element.SizeDelta.Y, 3);
    }

    [Fact]
    public void LabelSitsAboveItsBaseAndIsCentredOverIt()
    {
        var text = Label("その怪物は", 40);
        var layout = new TextLayout();
        text.Populate("その怪物は", layout);
        // The base 怪物 is characters 2 and 3. Text of size 40 gives a reading of size 20, from
        // which the width and height below are worked out.
        var label = Ruby.Build(text, "その怪物は", [new Ruby.Span(2, 2, "ばけものたち")])![0]!;
        var reading = label.GetComponent<TextGraphic>()!;

        Assert.Equal("Ruby", label.Name);
        Assert.Same(text.Element, label.Parent);
        Assert.Equal("ばけものたち", reading.Text);
        Assert.Equal(0.7f, reading.Color.a, 3);
        Assert.False(reading.RaycastTarget);
        Assert.Equal(TextAnchor.MiddleCenter, reading.Alignment);

        // Layout positions are relative to the element's own rectangle; subtracting XMin turns
        // them into distances from its left edge, the same measure as the label's
        // AnchoredPosition.
        var baseLeft = layout.characters[2].cursorPos.X - text.Element.Rect.XMin;
        var baseRight = layout.characters[3].cursorPos.X + layout.characters[3].charWidth - text.Element.Rect.XMin;
        var boxCentre = label.AnchoredPosition.X + label.SizeDelta.X / 2;
        Assert.Equal((baseLeft + baseRight) / 2, boxCentre, 2);
        // Six kana at size 20 need 120 units: wider than the two-character base, plus one size of margin.
        Assert.Equal(120 + 20, label.SizeDelta.X, 2);
        // Guards the case under test: the base must be narrower than the reading, or the label's
        // width would not come from the reading.
        Assert.True(baseRight - baseLeft < 120);
        Assert.Equal(20 * 1.25f * 0.62f, label.AnchoredPosition.Y, 2); // lifted above the first line's top
    }

    [Fact]
    public void LabelOnASecondLineFollowsThatLine()
    {
        // The line feed counts as a character: 古 0, い 1, feed 2, so 書 starts at 3.
        var text = Label("古い\n書物", 30);
        var labels = Ruby.Build(text, "古い\n書物", [new Ruby.Span(0, 1, "ふる"), new Ruby.Span(3, 2, "しょもつ")])!;
        var layout = new TextLayout();
        text.Populate("古い\n書物", layout);
        // Both readings have the same size and so the same lift above their line; their heights
        // differ only by the distance between the two line tops.
        var drop = layout.lines[0].topY - layout.lines[1].topY;
        Assert.Equal(labels[0]!.AnchoredPosition.Y - drop, labels[1]!.AnchoredPosition.Y, 2);
        var left = text.Element.Rect.XMin;
        var baseCentre = (layout.characters[3].cursorPos.X + layout.characters[4].cursorPos.X + layout.characters[4].charWidth) / 2 - left;
        Assert.Equal(baseCentre, labels[1]!.AnchoredPosition.X + labels[1]!.SizeDelta.X / 2, 2);
    }

    [Fact]
    public void SpanPastTheLaidOutCharactersGetsAnEmptyEntry()
    {
        var text = Label("怪物", 30);
        // The second span would end at index 6 in a text of two characters. It yields null instead
        // of being left out, so results still match spans by index, and no element is created for
        // it.
        var labels = Ruby.Build(text, "怪物", [new Ruby.Span(0, 2, "かいぶつ"), new Ruby.Span(1, 5, "ながい")])!;
        Assert.Equal(2, labels.Count);
        Assert.NotNull(labels[0]);
        Assert.Null(labels[1]);
        Assert.Single(text.Element.Children);
    }

    /// <summary>
    /// Attach only adds the layer; labels appear with the first rendered frame. Placement happens
    /// once, so a later change of text neither adds nor removes labels.
    /// </summary>
    [Fact]
    public void LayerPlacesLabelsOnceAtTheFirstRender()
    {
        var text = Label("怪物の影絵", 30);
        Ruby.Attach(text, [new Ruby.Span(0, 2, "かいぶつ"), new Ruby.Span(3, 2, "かげえ")]);
        var layer = text.Element.GetComponent<RubyLayer>()!;
        Assert.False(layer.placed);
        Assert.Empty(text.Element.Children);

        host.RunFrames(1);
        Assert.True(layer.placed);
        Assert.Equal(["Ruby", "Ruby"], text.Element.Children.Select(c => c.Name));

        text.Text = "別の文章";
        host.RunFrames(3);
        Assert.Equal(2, text.Element.Children.Count);
    }

    [Fact]
    public void AttachWithoutSpansAddsNothing()
    {
        var text = Label("ただの文", 30);
        Ruby.Attach(text, []);
        Assert.Null(text.Element.GetComponent<RubyLayer>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyedLayerOrTextPlacesNothing(bool wholeText)
    {
        var text = Label("怪物", 30);
        Ruby.Attach(text, [new Ruby.Span(0, 2, "かいぶつ")]);
        // Either removal comes before the first frame, while the labels are still pending.
        if (wholeText) text.Element.Destroy();
        else text.Element.GetComponent<RubyLayer>()!.Destroy();
        host.RunFrames(2);
        Assert.Empty(text.Element.Children);
    }
}
