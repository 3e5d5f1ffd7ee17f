/*
 * Checks the small services around the platform: locale detection, application folders, opening
 * links, version and platform information, and the clipboard. Locale and folder lookups take the
 * environment as a function, so the tests pass a dictionary instead of changing the process's
 * variables. UrlOpener is steered through a static launcher, which has to be put back afterwards.
 */
namespace Inkmire.Engine.Tests;

public class PlatformServicesTests
{
    [Theory]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_GB.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE@euro", SystemLanguage.Other)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Locale_tags_are_classified(string tag, SystemLanguage language)
    {
        Assert.Equal(language, SystemLocale.Classify(tag));
    }

    [Fact]
    public void The_first_locale_variable_that_names_a_language_wins()
    {
        // "C" names no language and LANGUAGE is empty, so both are passed over and LANG decides.
        var env = new Dictionary<string, string> { ["LC_ALL"] = "C", ["LANG"] = "ko_KR.UTF-8", ["LANGUAGE"] = "" };
        Assert.Equal(SystemLanguage.Korean, SystemLocale.Detect(k => env.GetValueOrDefault(k), "en-US"));
        // LANGUAGE may hold a list separated by colons. Its first entry, ja, now wins over LANG.
        env["LANGUAGE"] = "ja:en";
        Assert.Equal(SystemLanguage.Japanese, SystemLocale.Detect(k => env.GetValueOrDefault(k), "en-US"));
        // With no variable set, the culture name in the second argument decides.
        Assert.Equal(SystemLanguage.ChineseSimplified, SystemLocale.Detect(_ => null, "zh-CN"));
    }

    [Fact]
    public void Xdg_folders_follow_the_environment_and_ignore_relative_paths()
    {
        if (OperatingSystem.IsWindows()) return;
        // The absolute data path is used as given. The relative cache path is ignored in favour of
        // .cache under HOME, and the unset config path falls back to .config there.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = "/data", ["XDG_CACHE_HOME"] = "relative" };
        var f = AppFolders.For("Inkmire", k => env.GetValueOrDefault(k));
        Assert.Equal("/data/Inkmire", f.Data);
        Assert.Equal("/home/u/.cache/Inkmire", f.Cache);
        Assert.Equal("/home/u/.config/Inkmire", f.Config);
        Assert.Throws<ArgumentException>(() => AppFolders.For("../x", k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("https://example.org/terms", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("example.org", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        string? launched = null;
        // Records the argument instead of starting a program, so a refused address must leave it
        // null.
        UrlOpener.Launcher = (_, arg) => { launched = arg; return true; };
        try
        {
            Assert.Equal(opened, UrlOpener.Open(url));
            Assert.Equal(opened, launched != null);
        }
        finally
        {
            // The launcher is static and would otherwise stay in place for later tests, even after
            // a failed assertion.
            UrlOpener.Launcher = null;
        }
    }

    [Fact]
    public void The_version_drops_the_source_revision_and_the_platform_is_this_one()
    {
        Assert.DoesNotContain('+', AppInfo.ReadVersion(typeof(AppInfo).Assembly));
        // Without an assembly to read, the version falls back to 0.0.0.
        Assert.Equal("0.0.0", AppInfo.ReadVersion(null));
        if (OperatingSystem.IsLinux()) Assert.Equal(DevicePlatform.Linux, AppInfo.Platform);
    }

    [Fact]
    public void The_clipboard_keeps_text_in_process_without_a_window()
    {
        Clipboard.Text = "部屋 ABC123";
        Assert.Equal("部屋 ABC123", Clipboard.Text);
    }
}
