namespace Inkmire.Core;

/// <summary>The root record of a prompt catalogue resource.</summary>
public sealed class DrawPromptList
{
    public DrawPrompt[] prompts = [];
}
