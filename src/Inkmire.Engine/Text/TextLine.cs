namespace Inkmire.Engine;

/// <summary>One laid-out line: its first character index, the y of its top edge (y up) and its height.</summary>
public readonly record struct TextLine(int startCharIdx, float topY, float height);
