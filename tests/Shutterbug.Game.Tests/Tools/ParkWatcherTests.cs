/*
 * Checks that a rewritten park file replaces the running scene, using a headless host and a
 * private copy of the small park. xUnit builds the class anew for each test, so each starts from
 * an unedited copy in its own folder, deleted in `Dispose`. One test calls `Reload` itself to
 * control the timing, while the other calls `Start` and runs frames until the save is noticed.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Tools;

namespace Shutterbug.Game.Tests.Tools;

/// <summary>Live reload: a saved park replaces the running one, a broken save keeps it and says why.</summary>
public sealed class ParkWatcherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-watch-").FullName;
    private readonly string _park;
    private readonly string _text;

    public ParkWatcherTests()
    {
        _park = Path.Combine(_dir, "Tiny.scene.yaml");
        // The unedited text is kept so that each save is made from a good park, not from the
        // previous edit.
        _text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Tools", "Parks", "Tiny.scene.yaml"));
        File.WriteAllText(_park, _text);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Looked up anew on each call, since a reload replaces the park and a kept reference would
    /// belong to the old one.
    /// </summary>
    private static GameObject Player() => SceneManager.Find("Player")!;

    [Fact]
    public void A_save_reloads_the_park_where_the_player_stands_and_a_broken_one_keeps_the_last_good_park()
    {
        using var host = new HeadlessHost();
        Shutterbug.Content.GameContent.Load(_park);
        host.Frames(2);
        var watcher = new ParkWatcher(_park);
        var spot = new Vector3(2, 0, -8);
        Player().GetComponent<Platform.Navigation.NavMeshAgent>()!.Warp(spot);

        File.WriteAllText(_park, _text.Replace("name: Oak", "name: Big Oak"));
        watcher.Reload();
        host.Frames(2);

        Assert.NotNull(SceneManager.Find("Big Oak"));
        Assert.Equal(spot, Player().Transform.Position);
        Assert.Empty(watcher.Errors);

        // The bracket opens a YAML list that is not closed, so the file cannot be parsed.
        File.WriteAllText(_park, _text.Replace("name: Oak", "name: [Oak"));
        watcher.Reload();
        host.Frames(2);

        Assert.NotNull(SceneManager.Find("Big Oak"));
        Assert.Contains(watcher.Errors, e => e.StartsWith(_park + ":", StringComparison.Ordinal));
        // Two calls to `Reload` but a count of one: a refused save is not counted.
        Assert.Equal(1, watcher.Reloads);

        File.WriteAllText(_park, _text);
        watcher.Reload();

        Assert.NotNull(SceneManager.Find("Oak"));
        Assert.Empty(watcher.Errors);
    }

    [Fact]
    public void A_save_is_noticed_by_the_running_game()
    {
        using var host = new HeadlessHost();
        Shutterbug.Content.GameContent.Load(_park);
        var watcher = new ParkWatcher(_park);
        watcher.Start();
        host.Frames(2);

        File.WriteAllText(_park, _text.Replace("name: Oak", "name: Saved Oak"));
        File.SetLastWriteTimeUtc(_park, DateTime.UtcNow.AddSeconds(5)); // a clock-proof change of stamp
        var until = DateTime.UtcNow.AddSeconds(10);
        // Frames are run here because the running game does the noticing. After ten seconds the
        // loop gives up, and the count below fails instead of the test hanging.
        while (watcher.Reloads == 0 && DateTime.UtcNow < until)
        {
            host.Frame();
            Thread.Sleep(20);
        }

        Assert.Equal(1, watcher.Reloads);
        Assert.NotNull(SceneManager.Find("Saved Oak"));
    }
}
