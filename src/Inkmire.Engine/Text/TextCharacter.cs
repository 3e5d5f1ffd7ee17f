using System.Numerics;

namespace Inkmire.Engine;

/// <summary>One laid-out UTF-16 unit: the caret position before it (x, and the top of its line) and its advance.</summary>
public readonly record struct TextCharacter(Vector2 cursorPos, float charWidth);
