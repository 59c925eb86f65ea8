using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Core;

public class PlayerLoopTests
{
    [Fact]
    public void Entries_that_remove_or_add_entries_while_their_phase_runs_skip_or_repeat_no_neighbour()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        void Add(int order, string name, Action? then = null) => PlayerLoop.AddInput(order, name, () => { ran.Add(name); then?.Invoke(); });

        // a removes itself (once-only work), c removes d after it and b before it, e adds f after itself
        // and g before itself, h registers itself again under its own name.
        Add(-100, "a", () => PlayerLoop.Remove("a"));
        Add(-90, "b");
        Add(-80, "c", () => { PlayerLoop.Remove("d"); PlayerLoop.Remove("b"); });
        Add(-70, "d");
        var added = false;
        Add(-60, "e", () =>
        {
            if (added) return;
            added = true;
            Add(-55, "f");
            Add(-95, "g");
        });
        Add(-50, "h", () => Add(-50, "h"));
        Add(-40, "i");

        host.Frame();
        Assert.Equal(["a", "b", "c", "e", "h", "i"], ran.Where(n => n.Length == 1));
        ran.Clear();
        host.Frame();
        // What was added runs from the next frame on, in its order.
        Assert.Equal(["g", "c", "e", "f", "h", "i"], ran.Where(n => n.Length == 1));
    }

    [Fact]
    public void Work_queued_between_frames_runs_once_after_the_frame_and_before_the_next_ones_input()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        PlayerLoop.AddInput(int.MinValue, "input", () => ran.Add("input"));
        PlayerLoop.AddRender(0, "queue", () =>
        {
            if (Time.FrameCount != 1) return;
            ran.Add("render");
            PlayerLoop.BetweenFrames("load", () => ran.Add("old"));
            // The same name again replaces it; work it queues waits for the next gap.
            PlayerLoop.BetweenFrames("load", () =>
            {
                ran.Add("load");
                PlayerLoop.BetweenFrames("later", () => ran.Add("later"));
            });
        });

        PlayerLoop.RunFrame(1f / 60f, render: true);
        Assert.True(PlayerLoop.BetweenFramesPending);
        Assert.True(PlayerLoop.RunBetweenFrames());
        Assert.Equal(["input", "render", "load"], ran);
        // A frame driven without the host's call runs what waits first, outside its phases.
        host.Frame();
        Assert.Equal(["input", "render", "load", "later", "input"], ran);
        Assert.False(PlayerLoop.RunBetweenFrames());
    }
}
