using Shutterbug.Game.Cameras;
using Shutterbug.Game.Common;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Photo;

/// <summary>
/// Whether a park's requests are fair: every person's request can be met from some swing and zoom of
/// their own camera, and every kind they prohibit can come into view (else it tempts no one). Each shot
/// is judged by <see cref="PhotoJudge"/>, the rule the shutter uses.
/// </summary>
public static class LevelCheck
{
    /// <summary>Zooms tried: the nearest and farthest the stick allows, and one between.</summary>
    public static readonly float[] Radii = [MoveTargetCameraSystem.MinRadius + 0.5f, 3f, MoveTargetCameraSystem.MaxRadius - 0.5f];
    public const int AngleStep = 20;

    /// <summary>How many shots the check judges for each person.</summary>
    public static int Shots => Radii.Length * (360 / AngleStep);

    /// <summary>One swing and zoom of a person's camera: the rig's horizontal axis in degrees and its orbit radius.</summary>
    public readonly record struct Shot(int Angle, float Radius);

    /// <summary>What the check found for one person: the shots that meet the request, and what ever came into view.</summary>
    public sealed record Result(Platform.Core.GameObject Person, TaskList Tasks, IReadOnlyList<Shot> Meeting, int Seen)
    {
        public string Name => Person.Name;
        public bool Met => Meeting.Count > 0;
        public IEnumerable<TaskItem> NeverSeen => (Tasks.ProhibitedItems ?? []).Where(k => (Seen & PhotoJudge.Bit(k)) == 0);
        public string SeenNames => Names(Seen);
    }

    /// <summary>
    /// Runs the check on the loaded park: <paramref name="frames"/> runs that many frames of the game loop
    /// (two per shot let the rig settle). Returns one line per problem; empty when the park is fair.
    /// </summary>
    public static List<string> Run(Action<int> frames, int width, int height)
    {
        var report = new List<string>();
        foreach (var r in Check(frames, width, height))
        {
            if (!r.Met) report.Add($"{r.Name}: no swing or zoom of the camera meets the request (seen {r.SeenNames})");
            foreach (var kind in r.NeverSeen) report.Add($"{r.Name}: {kind} never comes into view");
        }
        return report;
    }

    /// <summary>Tries every swing and zoom of every person's camera and judges each shot as the shutter would.</summary>
    public static List<Result> Check(Action<int> frames, int width, int height)
    {
        var results = new List<Result>();
        var persons = Platform.Ecs.World.Default.Filter.With<Person>().With<TaskList>().With<FreeLookCameraComponent>().Build();
        var judge = new PhotoJudge();
        var brain = Camera.Main?.GetComponent<CameraBrain>();
        var blend = brain?.defaultBlendTime ?? 0;
        if (brain is not null) brain.defaultBlendTime = 0;
        try
        {
            foreach (var person in persons)
            {
                var tasks = person.Get<TaskList>();
                var rig = person.Get<FreeLookCameraComponent>().Value;
                if (rig is null) continue;
                var owner = rig.Transform.Parent?.GameObject ?? rig.GameObject;
                var orbits = (Orbit[])rig.orbits.Clone();
                var angle = rig.horizontalAxis;
                // The latest rig switched on drives the main camera.
                rig.GameObject.SetActive(true);
                var meeting = new List<Shot>();
                var seen = 0;
                foreach (var radius in Radii)
                for (var a = 0; a < 360; a += AngleStep)
                {
                    rig.horizontalAxis = a;
                    for (var i = 0; i < rig.orbits.Length; i++) rig.orbits[i].radius = radius;
                    frames(2);
                    var shot = judge.Look(Camera.Main!, width, height);
                    seen |= shot;
                    if (PhotoJudge.Judge(tasks, shot).Success) meeting.Add(new Shot(a, radius));
                }
                rig.GameObject.SetActive(false);
                rig.orbits = orbits;
                rig.horizontalAxis = angle;
                results.Add(new Result(owner, tasks, meeting, seen));
            }
        }
        finally
        {
            if (brain is not null) brain.defaultBlendTime = blend;
        }
        return results;
    }

    private static string Names(int kinds) =>
        string.Join(",", Enum.GetValues<TaskItem>().Where(k => (kinds & PhotoJudge.Bit(k)) != 0));
}
