using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// One glyph's quad in local units (y up) with its atlas uv rectangle (v up), the character it
/// draws and its colour.
/// </summary>
public readonly record struct TextQuad(int charIndex, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color);
