/*
 * Checks how the stored language number picks a string table, how that table is parsed and cached,
 * and how device locale codes map to numbers. Tests put table text into the fixture by file name
 * and set the language in Settings before the first lookup, which loads the table.
 */
using Engine.Platform;
using Engine.UI;

namespace Host.Ui.Tests;

public class LocalizationManagerTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void StoredChineseIsRewrittenAndTablesFollowTheLanguage()
    {
        // The old value 6 is read as 40 and also written back, so the setting is converted once.
        Settings.SetInt(LocalizationManager.LanguageKey, 6);
        Assert.Equal(40, LocalizationManager.GetLanguage());
        Assert.Equal(40, Settings.GetInt(LocalizationManager.LanguageKey));
        Assert.Equal("string_zh_CN", LocalizationManager.TableName(40));
        Assert.Equal("string_en", LocalizationManager.TableName(17)); // Hebrew has no table of its own
        Assert.Equal("string_en", LocalizationManager.TableName(42));
    }

    [Fact]
    public void ArabicSwitchesRightToLeftAndFallsBackToEnglish()
    {
        f.Tables["string_ar.txt"] = """[["ok","حسنا"]]""";
        Settings.SetInt(LocalizationManager.LanguageKey, 1);
        Assert.Equal("حسنا", LocalizationManager.GetString("ok"));
        Assert.True(UILabel.GlobalRightToLeft);
        f.Tables.Remove("string_ar.txt");
        // The loaded table is cached, so its removal shows only after Clear. The setting is still
        // 1, yet right-to-left goes off, because it follows the table that was really loaded.
        LocalizationManager.Clear();
        Assert.Equal("OK", LocalizationManager.GetString("ok"));
        Assert.False(UILabel.GlobalRightToLeft);
    }

    [Theory]
    [InlineData("""[["a","[ff0000]red[-]"],["b","x]y"]]""", "a", "[ff0000]red[-]")]
    [InlineData("""[["a","1"],["a","2"]]""", "a", "2")]
    [InlineData("""[["a","1"],["b"],["c","3"]]""", "a", "1")]
    [InlineData("""[["a","1"],["b"],["c","3"]]""", "c", "")]
    [InlineData("""not json""", "a", "")]
    [InlineData("""[["a","1"]]""", "missing", "")]
    public void TableParsing(string table, string key, string expected)
    {
        // For a repeated key the later row wins. A row without a value ends the parsing: "a"
        // before it is kept, "c" after it is lost. Unknown keys give an empty string.
        f.Tables["string_en.txt"] = table;
        Settings.SetInt(LocalizationManager.LanguageKey, 10);
        Assert.Equal(expected, LocalizationManager.GetString(key));
    }

    [Fact]
    public void ClearReloadsInTheCurrentLanguage()
    {
        Settings.SetInt(LocalizationManager.LanguageKey, 10);
        Assert.Equal("OK", LocalizationManager.GetString("ok"));
        f.Tables["string_en.txt"] = """[["ok","Okay"]]""";
        Assert.Equal("OK", LocalizationManager.GetString("ok"));
        LocalizationManager.Clear();
        Assert.Equal("Okay", LocalizationManager.GetString("ok"));
    }

    /// <summary>
    /// The encoding suffix plays no part, while the region decides between 40 and 41 for Chinese.
    /// </summary>
    [Theory]
    [InlineData("ar_EG.UTF-8", 1)]
    [InlineData("zh_TW", 41)]
    [InlineData("zh_CN.UTF-8", 40)]
    [InlineData("en_US.UTF-8", 10)]
    [InlineData("C.UTF-8", 42)]
    public void DeviceLanguageCodes(string code, int number) => Assert.Equal(number, LocalizationManager.FromCode(code));
}
