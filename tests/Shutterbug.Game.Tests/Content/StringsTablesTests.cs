/*
 * Holds the translated string tables to English, checks that the screens show the current table,
 * and checks that the shipped fonts can draw the texts. English is the yardstick: the other tables
 * must have the same keys and, key by key, the same set of marks as gathered by Marks.
 * Strings.Current is static and shared, so the test that sets it puts the empty table back in a
 * finally block, even when an assertion fails.
 */
using System.Text.RegularExpressions;
using Shutterbug.Content;
using Shutterbug.Game.Tests.Reliability;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Content;

public class StringsTablesTests
{
    /// <summary>
    /// English is left out because comparing it with itself would prove nothing.
    /// </summary>
    public static TheoryData<string> Languages() => new(GameStrings.Available().Where(l => l != GameStrings.BaseLanguage));

    [Fact]
    public void English_and_German_ship()
    {
        Assert.Equal(["de", "en"], GameStrings.Available());
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_says_everything_English_says_with_the_same_values_and_tags(string language)
    {
        var english = GameStrings.Load(GameStrings.BaseLanguage);
        var other = GameStrings.Load(language);
        Assert.Equal(english.Keys.Order(), other.Keys.Order());
        foreach (var key in english.Keys)
        {
            // Sets are compared, so a translation may reorder or repeat a mark, but one that is
            // missing or extra on either side fails.
            Assert.True(Marks(english.Get(key)).SetEquals(Marks(other.Get(key))), $"{language} '{key}': {{values}} or <tags> differ from English");
            Assert.False(string.IsNullOrWhiteSpace(other.Get(key)), $"{language} '{key}' is empty");
        }
    }

    [Fact]
    public void The_screens_show_the_texts_of_the_current_language()
    {
        try
        {
            // Set before the game is built, so labels that take their text during start-up already
            // find German.
            Strings.Current = GameStrings.Load("de");
            using var game = new ShippedGame(seed: 7);
            game.Host.Frames(2);
            string Text(string node) => game.Scene.AllObjects().Single(o => o.Name == node).GetComponentInChildren<Label>()!.Text;
            Assert.Equal("Zum Gehen ziehen · finde jemanden, der ein Foto möchte", Text("WalkHint"));
            Assert.Equal("Fotos 0 / 6", Text("PhotoProgress"));
        }
        finally { Strings.Current = StringTable.Empty; }
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_font_has_a_glyph_for_every_character_of_every_language_and_of_the_content(string file)
    {
        var font = FontCoverage.Read(Path.Combine(GameFonts.Folder, file));
        Assert.NotNull(font);
        foreach (var language in GameStrings.Available())
        {
            var table = GameStrings.Load(language);
            foreach (var key in table.Keys)
                Assert.True(!font.Missing(table.Get(key)).Any(), $"{file} lacks {string.Join(" ", font.Missing(table.Get(key)).Select(char.ConvertFromUtf32))} of {language} '{key}'");
        }
        foreach (var text in GameFonts.Texts())
            Assert.Empty(font.Missing(text).Select(char.ConvertFromUtf32));
        // Latin, Greek and Cyrillic at least; not Japanese, which the log then names.
        Assert.Empty(font.Missing("Grüße, Ångström, Łódź · Καλημέρα · Доброе утро"));
        // 0x3042 is the code point of あ; the Cyrillic letters and the space before it must not be
        // reported.
        Assert.Equal([0x3042], font.Missing("Привет あ"));
    }

    /// <summary>
    /// Only lower-case names in braces count, so "{count}" is a mark but "{0}" is not. An opening
    /// and a closing tag are two different marks.
    /// </summary>
    private static HashSet<string> Marks(string text) => Regex.Matches(text, @"\{[a-z]+\}|<[^>]+>").Select(m => m.Value).ToHashSet();
}
