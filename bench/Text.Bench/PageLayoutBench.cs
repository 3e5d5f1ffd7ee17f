using BenchmarkDotNet.Attributes;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>Laying out the page and building its glyph quads, with the atlas and font caches cold or warm.</summary>
[MemoryDiagnoser]
public class PageLayoutBench
{
    Font font = null!;
    GlyphAtlas atlas = null!;
    readonly TextLayout layout = new();
    readonly List<TextQuad> quads = new(2100);

    [IterationSetup(Target = nameof(Cold))]
    public void ColdSetup()
    {
        font = JapanesePage.LoadFont();
        atlas = new GlyphAtlas();
    }

    /// <summary>A new face and an empty atlas: every distinct glyph is looked up and rasterised.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public int Cold()
    {
        quads.Clear();
        layout.Populate(JapanesePage.Text, JapanesePage.Settings(font));
        layout.BuildQuads(quads, atlas);
        return quads.Count + atlas.Texture.Version;
    }

    [GlobalSetup(Target = nameof(Warm))]
    public void WarmSetup()
    {
        font = JapanesePage.LoadFont();
        atlas = new GlyphAtlas();
        Cold();
    }

    /// <summary>Everything cached: the page is laid out again (a change of its text) and its quads rebuilt.</summary>
    [Benchmark(Baseline = true)]
    public int Warm()
    {
        quads.Clear();
        layout.Populate(string.Concat(JapanesePage.Text.AsSpan(0, 1999), "あ"), JapanesePage.Settings(font));
        layout.BuildQuads(quads, atlas);
        return quads.Count;
    }
}
