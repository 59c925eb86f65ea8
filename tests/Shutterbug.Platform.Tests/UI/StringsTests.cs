/*
 * Checks how text tables are parsed, looked up and formatted, and how the language is chosen. A
 * StringTable looks in its own texts, then in its fallback table, and finally returns the key
 * itself. Strings.Choose returns a language or an error, and in these cases the other one is null.
 */
using System.Globalization;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

public class StringsTests
{
    /// <summary>
    /// The count text uses {done} twice, so filling only the first occurrence would fail the format
    /// test.
    /// </summary>
    private static readonly StringTable English = StringTable.Parse("hint: \"Drag to walk\"\ncount: \"{done} of {total}, {done}!\"\nonly-en: \"English\"\n", "en", "en.yaml");

    [Fact]
    public void A_language_falls_back_to_its_base_and_an_unknown_key_shows_itself()
    {
        var german = StringTable.Parse("hint: \"Zum Gehen ziehen\"\n", "de", "de.yaml", English);
        Assert.Equal("Zum Gehen ziehen", german.Get("hint"));
        Assert.Equal("English", german.Get("only-en"));
        Assert.Equal("no-such-key", german.Get("no-such-key"));
    }

    [Theory]
    [InlineData("en", 1234.5, "1234.5 of 6, 1234.5!")]
    [InlineData("de", 1234.5, "1234,5 of 6, 1234,5!")]
    public void Format_fills_every_named_value_in_the_tables_language_and_leaves_unknown_names(string language, double done, string expected)
    {
        // Uses the English texts under another language code, so only the number format can
        // differ: 1234.5 in English, 1234,5 in German.
        var table = new StringTable(language, English.Texts);
        Assert.Equal(expected, table.Format("count", ("done", done), ("total", 6)));
        Assert.Equal("{done} of 6, {done}!", table.Format("count", ("total", 6)));
        // A brace that is never closed stays as plain text, even when a value of that name is
        // supplied.
        Assert.Equal("{unclosed", new StringTable("en", new Dictionary<string, string> { ["k"] = "{unclosed" }).Format("k", ("unclosed", 1)));
    }

    [Theory]
    [InlineData("a: [1, 2]\n", "t.yaml:1: expected key: text")]
    [InlineData("- just a list\n", "t.yaml:1: expected key: text lines")]
    [InlineData("a: x\nb: y\na: z\n", "t.yaml:3: Duplicate key a")]
    [InlineData("a: \"open\n", "t.yaml:1:")]
    public void A_broken_table_names_its_file_and_line(string yaml, string message)
    {
        var e = Assert.Throws<FormatException>(() => StringTable.Parse(yaml, "en", "t.yaml"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Matching ignores case, region and encoding suffix, so "de_AT.UTF-8" selects "de". The empty
    /// system name is the invariant culture, which falls through to English, as does a system
    /// language without a table.
    /// </summary>
    [Theory]
    [InlineData(null, "de-AT", "de")]
    [InlineData(null, "fr-FR", "en")]
    [InlineData(null, "", "en")]
    [InlineData("DE", "en-US", "de")]
    [InlineData("de_AT.UTF-8", "en-US", "de")]
    [InlineData("en", "de-DE", "en")]
    public void The_language_is_the_one_asked_for_else_the_systems_else_English(string? requested, string system, string expected)
    {
        var (language, error) = Strings.Choose(requested, ["de", "en"], CultureInfo.GetCultureInfo(system));
        Assert.Null(error);
        Assert.Equal(expected, language);
    }

    [Fact]
    public void Asking_for_a_language_without_a_table_names_the_ones_there_are()
    {
        // An explicit request gets no fallback to English. The tables are passed as en, de but
        // listed as "de, en", so the message sorts them.
        var (language, error) = Strings.Choose("fr", ["en", "de"], CultureInfo.InvariantCulture);
        Assert.Null(language);
        Assert.Equal("--language: no texts for 'fr'; available: de, en", error);
    }
}
