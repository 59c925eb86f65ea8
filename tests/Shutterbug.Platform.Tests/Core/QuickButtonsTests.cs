using Shutterbug.Platform.Desktop;
using Xunit;

namespace Shutterbug.Platform.Tests.Core;

/// <summary>The system-side bookkeeping of quick taps that runs where no window here can drive it (Windows, macOS).</summary>
public class QuickButtonsTests
{
    [Theory]
    [InlineData(0x0000_0000L, 0, 0)]
    [InlineData(0x0040_0020L, 32, 64)]
    // A release after dragging off the window's top left: both halves negative.
    [InlineData(0xFFF6_FFFBL, -5, -10)]
    // Bits above the two halves (64-bit lParam) are not part of the point.
    [InlineData(0x7FFF_0001_0002_0003L, 3, 2)]
    public void Windows_button_messages_give_signed_client_points(long lParam, int x, int y) =>
        Assert.Equal((x, y), Win32Buttons.ClientPoint((nint)lParam));

    [Fact]
    public void Recorded_edges_come_out_once_in_order_and_a_flood_keeps_its_first_edges()
    {
        var b = new Scaled();
        b.Add(true, 20, 40);
        b.Add(false, 22, 40);
        var place = new QuickButtons.Place(0, 0, 100, 100, 0.5f, 0.5f);
        Assert.Equal([new(true, 10, 20), new(false, 11, 20)], b.Drain(place).ToArray());
        Assert.True(b.Drain(place).IsEmpty);

        for (var i = 0; i < 40; i++) b.Add(i % 2 == 0, i, 0);
        var flood = b.Drain(new QuickButtons.Place(0, 0, 100, 100)).ToArray();
        Assert.Equal(16, flood.Length);
        Assert.True(flood[0].Down);
        Assert.Equal(15, flood[^1].X);

        b.Add(true, 1, 1);
        b.Discard();
        Assert.True(b.Drain(place).IsEmpty);
    }

    private sealed class Scaled : RecordedButtons
    {
        public void Add(bool down, double x, double y) => Record(down, x, y);
        protected override (int X, int Y) ToPoints(double x, double y, in Place place) =>
            ((int)(x * place.PointsPerPixelX), (int)(y * place.PointsPerPixelY));
        public override void Dispose() { }
    }
}
