namespace Inkmire;

// The self-check folder's share of an application's state: the run prepared for it, if any.
public sealed partial class ToolkitState
{
    internal RuntimeQA.Prepared selfCheck = new();
}
