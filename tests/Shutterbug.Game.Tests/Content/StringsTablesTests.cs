using System.Text.RegularExpressions;
using Shutterbug.Content;
using Shutterbug.Game.Tests.Reliability;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Content;

public class StringsTablesTests
{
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
            Assert.True(Marks(english.Get(key)).SetEquals(Marks(other.Get(key))), $"{language} '{key}': {{values}} or <tags> differ from English");
            Assert.False(string.IsNullOrWhiteSpace(other.Get(key)), $"{language} '{key}' is empty");
        }
    }

    [Fact]
    public void The_screens_show_the_texts_of_the_current_language()
    {
        try
        {
            Strings.Current = GameStrings.Load("de");
            using var game = new ShippedGame(seed: 7);
            game.Host.Frames(2);
            string Text(string node) => game.Scene.AllObjects().Single(o => o.Name == node).GetComponentInChildren<Label>()!.Text;
            Assert.Equal("Zum Gehen ziehen · finde jemanden, der ein Foto möchte", Text("WalkHint"));
            Assert.Equal("Fotos 0 / 6", Text("PhotoProgress"));
        }
        finally { Strings.Current = StringTable.Empty; }
    }

    private static HashSet<string> Marks(string text) => Regex.Matches(text, @"\{[a-z]+\}|<[^>]+>").Select(m => m.Value).ToHashSet();
}
