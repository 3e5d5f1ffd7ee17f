/*
 * Checks how TalkLines parses hand-broken dialogue and finds its pages again. In the text format
 * "@" names a source line, a bracketed header lists layouts, devices and a language, and "---"
 * starts a new page. Each test runs through Own, loads a text, then looks pages up by source and
 * layout; the language and device come from Loc.Language and GameUI.Phone at the time of the
 * lookup, so a body may change them after loading.
 */
namespace Inkmire.Tests.Ui;

public sealed class TalkLinesTests
{
    /// <summary>
    /// English covers both layouts on both devices, Japanese only the bottom layout on pc; the
    /// tests below rely on those gaps.
    /// </summary>
    const string File = """
        # hand-broken lines
        @ 部長の命令です。
        [bottom,side pc,phone en]
        It is the president's
        order.
        ---
        Obey it.
        [bottom pc ja]
        部長の
        命令です。
        """;

    /// <summary>
    /// Runs a test's body off every host, in an application's toolkit state of its own (see <see cref="Apart"/>),
    /// in Japanese on the desktop: on a test thread, the pages, the language and the layout would be those of
    /// whichever host another test left current there.
    /// </summary>
    static void Own(Action body) => Apart.Run(() =>
    {
        Loc.Language = "ja";
        GameUI.Phone = false;
        body();
    });

    /// <summary>
    /// For lookups that must succeed: a missing section fails here, before any pages are compared.
    /// </summary>
    static string[] Found(string key, string layout)
    {
        var pages = TalkLines.Pages(key, layout);
        Assert.NotNull(pages);
        return pages;
    }

    /// <summary>
    /// Two layouts times two devices give four keys, and the one section must answer each of them.
    /// </summary>
    [Theory]
    [InlineData("bottom", false)]
    [InlineData("bottom", true)]
    [InlineData("side", false)]
    [InlineData("side", true)]
    public void SectionCoversEveryLayoutAndDeviceOfItsHeader(string layout, bool phone) => Own(() =>
    {
        TalkLines.Load(File);
        Loc.Language = "en";
        GameUI.Phone = phone;
        Assert.Equal(["It is the president's\norder.", "Obey it."], Found("部長の命令です。", layout));
    });

    [Theory]
    [InlineData("zh", "bottom")]
    [InlineData("ko", "side")]
    [InlineData("en", "prompt")]
    public void OtherLanguagesAndLayoutsHaveNoPages(string language, string layout) => Own(() =>
    {
        TalkLines.Load(File);
        Loc.Language = language;
        Assert.Null(TalkLines.Pages("部長の命令です。", layout));
    });

    [Fact]
    public void NoFallbackToTheOtherDevice() => Own(() =>
    {
        TalkLines.Load(File);
        Assert.Equal(["部長の\n命令です。"], Found("部長の命令です。", "bottom"));
        GameUI.Phone = true;
        // Pages stored for pc are not lent to the phone: the result is null.
        Assert.Null(TalkLines.Pages("部長の命令です。", "bottom"));
    });

    [Fact]
    public void CrLfLineEndsReadAsLf() => Own(() =>
    {
        TalkLines.Load(File.Replace("\n", "\r\n"));
        Loc.Language = "en";
        // Text joins the pages with a line feed, so the page break after "order." becomes an
        // ordinary line break.
        Assert.Equal("It is the president's\norder.\nObey it.", TalkLines.Text("部長の命令です。", "side"));
    });

    [Fact]
    public void BackslashNInSourceStandsForLineFeed() => Own(() =>
    {
        // The C# "\\n" puts a backslash and an n in the file. The parser turns them into a real
        // line feed, so only the key with the line feed is found.
        TalkLines.Load("@ 一行目\\n二行目\n[prompt pc ja]\nA\n");
        Assert.Equal(["A"], Found("一行目\n二行目", "prompt"));
        Assert.Null(TalkLines.Pages("一行目\\n二行目", "prompt"));
    });

    [Fact]
    public void CommentsAndEmptyLinesInsideAPageAreSkipped() => Own(() =>
    {
        TalkLines.Load("@ 源\n[bottom pc ja]\n一\n\n# note\n二\n---\n三\n");
        Assert.Equal(["一\n二", "三"], Found("源", "bottom"));
    });

    [Fact]
    public void NewSourceClosesTheOpenSection() => Own(() =>
    {
        // "stray" follows a new source but no header, so it joins neither the page A before it nor
        // the page B after it.
        TalkLines.Load("@ 一\n[bottom pc ja]\nA\n@ 二\nstray\n[bottom pc ja]\nB\n");
        Assert.Equal(["A"], Found("一", "bottom"));
        Assert.Equal(["B"], Found("二", "bottom"));
    });

    /// <summary>
    /// A doubled space, a missing part and an extra part each spoil the header. The line under it
    /// is dropped, and the next good header is read as usual.
    /// </summary>
    [Theory]
    [InlineData("[bottom  pc ja]")]
    [InlineData("[bottom pc]")]
    [InlineData("[bottom pc ja extra]")]
    public void MalformedHeaderStoresNothingAndKeepsParsing(string header) => Own(() =>
    {
        TalkLines.Load($"@ 源\n{header}\nlost\n[side pc ja]\nkept\n");
        Assert.Null(TalkLines.Pages("源", "bottom"));
        Assert.Equal(["kept"], Found("源", "side"));
    });

    [Fact]
    public void HeaderBeforeAnySourceIsUnreachable() => Own(() =>
    {
        TalkLines.Load("[bottom pc ja]\norphan\n@ 源\n[bottom pc ja]\nA\n");
        Assert.Equal(["A"], Found("源", "bottom"));
    });

    [Fact]
    public void LaterSectionForTheSameKeyWins() => Own(() =>
    {
        // The later section replaces the pages of "bottom" whole, with no "old" left in front, and
        // also fills "side".
        TalkLines.Load("@ 源\n[bottom pc ja]\nold\n[bottom,side pc ja]\nnew\n");
        Assert.Equal(["new"], Found("源", "bottom"));
        Assert.Equal(["new"], Found("源", "side"));
    });

    [Fact]
    public void EmptyPageIsAnEmptyString() => Own(() =>
    {
        // A separator at the very start or end still divides pages, so two of them around B give
        // three pages, the outer two empty.
        TalkLines.Load("@ 源\n[bottom pc ja]\n---\nB\n---\n");
        Assert.Equal(["", "B", ""], Found("源", "bottom"));
    });

    [Fact]
    public void TextWithoutSectionIsTheTranslatedSource() => Own(() =>
    {
        TalkLines.Load(File);
        Assert.Equal(Loc.T("知らない台詞"), TalkLines.Text("知らない台詞", "bottom"));
    });

    [Fact]
    public void MissingResourceGivesAnEmptyTable() => Own(() =>
    {
        // Null is accepted as a table with no sections; Text then gives the source, as the
        // language is Japanese.
        TalkLines.Load(null);
        Assert.Null(TalkLines.Pages("部長の命令です。", "bottom"));
        Assert.Equal("部長の命令です。", TalkLines.Text("部長の命令です。", "bottom"));
    });

    [Fact]
    public void KeyJoinsItsPartsWithControlOne() => Own(() =>
        Assert.Equal("源\u0001order\u0001phone\u0001ko", TalkLines.Key("源", "order", "phone", "ko")));
}
