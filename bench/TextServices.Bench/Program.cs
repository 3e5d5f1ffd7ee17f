using System.Diagnostics;
using System.Text;
using Inkmire;
using Inkmire.Core;
using Inkmire.Engine;

// Book layout of every catalogue description at the creature page's width (470 units, size 26)
// in the book font of each language, best of three runs after a warm-up; then Ruby.Rebreak, which
// walks the text from its start for every span, on pages of growing length.
// Then a 300-character talk page broken at the bottom talk window's width (1026 units, size 32) in
// the talk's handwriting face: with the phrase model against the breaker the game had before it.
// The catalogue and the fonts are read from the game's resources as built beside this program.
const int Runs = 3;

var books = new (string language, string catalogue, string font)[]
{
    ("ja", "DrawPrompts", "Fonts/NotoSansJP"),
    ("en", "DrawPrompts_en", "Fonts/NotoSansJP"),
    ("zh", "DrawPrompts_zh", "Fonts/NotoSansSC"),
    ("ko", "DrawPrompts_ko", "Fonts/NotoSansKR"),
};
Console.WriteLine($"{"language",-9} {"texts",6} {"chars",7} {"lines",6} {"mean µs",8} {"max µs",8} {"µs/char",8}");
foreach (var (language, catalogue, fontName) in books)
{
    var font = FontLibrary.Load(fontName);
    var breaks = new LineBreaker(Resources.LoadText, () => language);
    var list = RecordJson.Read<DrawPromptList>(Resources.LoadText(catalogue) ?? "{}")!;
    var texts = list.prompts.SelectMany(p => p.texts is { Length: > 0 } ? p.texts : [p.text]).Where(t => t.Length > 0).ToList();
    foreach (var t in texts.Take(5)) BookLayout.Format(t, font, 470, 26, language, breaks, out _, out _);
    double total = 0, worst = 0;
    int chars = 0, lines = 0;
    foreach (var text in texts)
    {
        var best = double.MaxValue;
        string laid = "";
        for (var run = 0; run < Runs; run++)
        {
            var start = Stopwatch.GetTimestamp();
            laid = BookLayout.Format(text, font, 470, 26, language, breaks, out _, out _);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        total += best;
        worst = Math.Max(worst, best);
        chars += text.Length;
        lines += laid.Count(c => c == '\n') + 1;
    }
    Console.WriteLine($"{language,-9} {texts.Count,6} {chars,7} {lines,6} {total / texts.Count,8:F0} {worst,8:F0} {total / chars,8:F2}");
}
Console.WriteLine();

Console.WriteLine($"{"page chars",10} {"readings",9} {"rebreak ms",11}");
foreach (var length in new[] { 200, 500, 1000, 2000 })
{
    var marked = new StringBuilder();
    while (Ruby.Plain(marked.ToString()).Length < length) marked.Append("古い書物《しょもつ》の頁をめくる。");
    var plain = Ruby.Plain(marked.ToString(), out var spans);
    var broken = new StringBuilder();
    for (var i = 0; i < plain.Length; i++)
    {
        // A break inside every reading's base, as a careless breaker would leave it.
        if (i > 0 && spans.Any(s => s.start + 1 == i)) broken.Append('\n');
        broken.Append(plain[i]);
    }
    var best = double.MaxValue;
    for (var run = 0; run < Runs; run++)
    {
        var start = Stopwatch.GetTimestamp();
        Ruby.Rebreak(plain, broken.ToString(), spans, out _);
        best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    Console.WriteLine($"{plain.Length,10} {spans.Count,9} {best,11:F2}");
}
Console.WriteLine();

Inkmire.Bench.TextServices.TalkPages.Run();
return 0;
