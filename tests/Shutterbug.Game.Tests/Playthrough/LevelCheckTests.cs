using Shutterbug.Content;
using Shutterbug.Game.Photo;
using Shutterbug.Game.World;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using EcsWorld = Shutterbug.Platform.Ecs.World;

namespace Shutterbug.Game.Tests.Playthrough;

/// <summary>Every request in the park can be met from some orbit, and every trap near a person can spring.</summary>
public class LevelCheckTests
{
    private static readonly float[] Radii = [1.5f, 3f, 4.5f];
    private const int AngleStep = 20;

    [Fact]
    public void Every_task_has_a_winning_orbit_and_every_nearby_prohibited_kind_can_come_into_view()
    {
        using var host = new HeadlessHost();
        var scene = GameContent.Load();
        host.Frames(2);
        scene.Find("Main Camera")!.GetComponent<CameraBrain>()!.defaultBlendTime = 0;
        var judge = new PhotoJudge();
        var persons = EcsWorld.Default.Filter.With<Person>().With<TaskList>().With<FreeLookCameraComponent>().Build();
        Assert.True(persons.Length >= 6);

        // The latest rig switched on drives the main camera; the player's stays on underneath.
        var report = new List<string>();
        foreach (var person in persons)
        {
            var tasks = person.Get<TaskList>();
            var rig = person.Get<FreeLookCameraComponent>().Value;
            rig.GameObject.SetActive(true);
            var won = false;
            var seen = new HashSet<TaskItem>();
            foreach (var radius in Radii)
            for (var angle = 0; angle < 360; angle += AngleStep)
            {
                rig.horizontalAxis = angle;
                for (var i = 0; i < rig.orbits.Length; i++) rig.orbits[i].radius = radius;
                host.Frames(2);
                judge.Look(Camera.Main!, Screen.Width, Screen.Height);
                var visible = Enum.GetValues<TaskItem>().Where(judge.Showed).ToHashSet();
                seen.UnionWith(visible);
                won |= tasks.RequiredItems.All(visible.Contains) && !tasks.ProhibitedItems.Any(visible.Contains);
            }
            rig.GameObject.SetActive(false);
            var name = rig.Transform.Parent!.GameObject.Name;
            if (!won) report.Add($"{name}: no orbit meets the task (seen {string.Join(",", seen)})");
            // A prohibited kind that never shows from any orbit is no temptation at all.
            foreach (var kind in tasks.ProhibitedItems.Where(k => !seen.Contains(k)))
                report.Add($"{name}: {kind} never comes into view");
        }
        Assert.Empty(report);
    }
}
