using Shutterbug.Game.Tests.Reliability;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Content;

public class DialogLayoutTests
{
    [Theory]
    // notch px, column top expected (px from the bottom of a 540×960 screen): the column's own margin takes
    // back up to 75 px of a notch, so the chat moves down only by what is left.
    [InlineData(0, 960)]
    [InlineData(60, 960)]
    [InlineData(90, 945)]
    [InlineData(200, 835)]
    public void The_chat_column_gives_back_part_of_a_notch_and_never_more(int notch, float top)
    {
        using var game = new ShippedGame(seed: 7);
        Screen.SetSafeArea(new Rect(0, 0, 540, 960 - notch));
        game.Host.Frames(3);
        var column = game.Scene.AllObjects().Single(o => o.Name == "Column");
        Assert.Equal(top, RectTransform.Of(column).PixelRect.YMax, 0.5f);
    }
}
