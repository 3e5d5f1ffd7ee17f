using Inkmire.Engine;

namespace Inkmire.Tests;

public class InstalledFontTableTests
{
    [Theory]
    [InlineData("Fonts/NotoSansJP", '漢')]
    [InlineData("Fonts/NotoSansSC", '汉')]
    [InlineData("Fonts/NotoSansKR", '한')]
    [InlineData("Fonts/NotoSerifSC", '汉')]
    [InlineData("Fonts/NotoSerifKR", '한')]
    [InlineData("Fonts/ZenOldMincho", 'あ')]
    [InlineData("Fonts/YuseiMagic", 'あ')]
    [InlineData("Fonts/ZCOOLKuaiLe", '汉')]
    [InlineData("Fonts/Jua", '한')]
    [InlineData("Fonts/LondrinaSolid", 'A')]
    public void Every_font_role_is_served_by_an_installed_face_that_has_its_script(string name, char sample)
    {
        var font = FontLibrary.Load(name);
        Assert.NotNull(font);
        Assert.True(font!.HasCharacter(sample), $"{name} ({font.Family}) lacks {sample}");
    }
}
