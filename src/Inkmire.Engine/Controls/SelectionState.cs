/*
 * Lists the states a control can be in.
 */
namespace Inkmire.Engine;

public enum SelectionState
{
    /// <summary>
    /// Value zero, so an unset field starts here.
    /// </summary>
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
