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
    // Every face of the table, asked for characters each interface language may show in another's
    // text (a room's reason, a typed message, a name): each resolves to a glyph that leaves ink,
    // from the face or from a fallback. The Korean handwritten face maps hanja to blank glyphs.
    public static TheoryData<string> Roles() =>
        ["Fonts/NotoSansJP", "Fonts/NotoSansSC", "Fonts/NotoSansKR", "Fonts/NotoSerifSC", "Fonts/NotoSerifKR",
         "Fonts/ZenOldMincho", "Fonts/YuseiMagic", "Fonts/ZCOOLKuaiLe", "Fonts/Jua", "Fonts/LondrinaSolid"];

    [Theory]
    [MemberData(nameof(Roles))]
    public void Every_character_of_the_games_scripts_is_drawn_with_ink(string name)
    {
        var font = FontLibrary.Load(name);
        Assert.NotNull(font);
        foreach (var c in "部屋が閉じられました夜少動見絵気汉字한글Aあア")
        {
            var (face, glyph) = font!.Resolve(c);
            Assert.True(glyph != 0 && face.GlyphBounds(glyph, 32) != null, $"{name} ({font.Family}) draws {c} as a blank with {face.Name}");
        }
    }
}
