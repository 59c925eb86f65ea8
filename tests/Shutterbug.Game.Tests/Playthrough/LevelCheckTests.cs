using Shutterbug.Content;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Playthrough;

/// <summary>Every request in the park can be met from some orbit, and every trap near a person can spring.</summary>
public class LevelCheckTests
{
    [Fact]
    public void Every_task_has_a_winning_orbit_and_every_prohibited_kind_can_come_into_view()
    {
        using var host = new HeadlessHost();
        GameContent.Load();
        host.Frames(2);
        Assert.True(World.Default.Filter.With<Person>().With<TaskList>().Build().Length >= 6);
        Assert.Empty(LevelCheck.Run(host.Frames, 540, 960));
    }

    [Fact]
    public void A_request_no_orbit_can_meet_is_reported()
    {
        using var host = new HeadlessHost();
        GameContent.Load();
        host.Frames(2);
        // Alice wants her oak and forbids what stands all round her.
        var alice = EntityProviderOf("Person Alice");
        alice.Get<TaskList>().ProhibitedItems = [TaskItem.Tree, TaskItem.Turtle];
        var report = LevelCheck.Run(host.Frames, 540, 960);
        Assert.Contains(report, l => l.StartsWith("Person Alice: no swing or zoom of the camera meets the request"));
        Assert.Contains("Person Alice: Turtle never comes into view", report);
    }

    private static Entity EntityProviderOf(string name) =>
        Platform.Core.SceneManager.ActiveScene.AllObjects().Single(o => o.Name == name).GetComponent<PersonProvider>()!.Entity;
}
