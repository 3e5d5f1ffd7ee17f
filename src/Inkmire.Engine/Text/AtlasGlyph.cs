namespace Inkmire.Engine;

/// <summary>
/// Where a rasterised glyph lies in the <see cref="GlyphAtlas"/> and how it sits on the baseline, in
/// pixels, y up: the bitmap spans [left, left + width] × [bottom, bottom + height] from the pen.
/// </summary>
public readonly record struct AtlasGlyph(int x, int y, int width, int height, int left, int bottom);
