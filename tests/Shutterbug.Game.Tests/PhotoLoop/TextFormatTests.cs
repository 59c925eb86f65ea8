/*
 * Pins the text shown for feed counters and task bubbles by comparing whole strings. The counter's
 * decimal separator follows the current culture, so each counter test sets one through
 * CultureScope, which puts the former culture back when the test ends.
 */
using System.Globalization;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Photo;

namespace Shutterbug.Game.Tests.PhotoLoop;

public class TextFormatTests
{
    /// <summary>
    /// The unit is picked before rounding: 999999 is still below a million, so 999.999 rounds to
    /// 1000K, not 1M. With 1050, 1.05 becomes 1.1K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1050, "1.1K")]
    [InlineData(73400, "73.4K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(2500000, "2.5M")]
    public void Counter_text_shortens_thousands_and_millions(int count, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, TikTokView.GetCountText(count));
    }

    [Fact]
    public void Counter_text_uses_the_device_decimal_separator()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal("73,4K", TikTokView.GetCountText(73400));
        Assert.Equal("999", TikTokView.GetCountText(999));
    }

    [Fact]
    public void Task_text_lists_required_then_prohibited_icons_each_followed_by_a_blank()
    {
        Assert.Equal("<sprite name=Cat> <sprite name=Dog> <sprite name=NoTree> ",
            TaskDialogView.BuildTaskText([TaskItem.Cat, TaskItem.Dog], [TaskItem.Tree]));
        // A kind listed twice gives two icons; duplicates are not merged.
        Assert.Equal("<sprite name=NoYellowCar> <sprite name=NoYellowCar> ",
            TaskDialogView.BuildTaskText([], [TaskItem.YellowCar, TaskItem.YellowCar]));
        Assert.Equal("", TaskDialogView.BuildTaskText([], []));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;
        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);
        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
