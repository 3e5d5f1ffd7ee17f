namespace Inkmire.Engine;

/// <summary>
/// One line of the installed-font table (the resource "Fonts/Installed"): a font resource name served
/// by a font file of the machine, the first of <see cref="files"/> that exists, face chosen by family.
/// </summary>
public sealed class InstalledFont
{
    public string name = "";
    public string[] files = [];
    public string family = "";
}
