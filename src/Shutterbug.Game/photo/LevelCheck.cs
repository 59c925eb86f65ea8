using Shutterbug.Game.Cameras;
using Shutterbug.Game.World;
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

    /// <summary>
    /// Runs the check on the loaded park: <paramref name="frames"/> runs that many frames of the game loop
    /// (two per shot let the rig settle). Returns one line per problem; empty when the park is fair.
    /// </summary>
    public static List<string> Run(Action<int> frames, int width, int height)
    {
        var report = new List<string>();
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
                var name = rig.Transform.Parent?.GameObject.Name ?? rig.GameObject.Name;
                var orbits = (Orbit[])rig.orbits.Clone();
                var angle = rig.horizontalAxis;
                // The latest rig switched on drives the main camera.
                rig.GameObject.SetActive(true);
                var met = false;
                var seen = 0;
                foreach (var radius in Radii)
                for (var a = 0; a < 360; a += AngleStep)
                {
                    rig.horizontalAxis = a;
                    for (var i = 0; i < rig.orbits.Length; i++) rig.orbits[i].radius = radius;
                    frames(2);
                    var shot = judge.Look(Camera.Main!, width, height);
                    seen |= shot;
                    met |= PhotoJudge.Judge(tasks, shot).Success;
                }
                rig.GameObject.SetActive(false);
                rig.orbits = orbits;
                rig.horizontalAxis = angle;
                if (!met) report.Add($"{name}: no swing or zoom of the camera meets the request (seen {Names(seen)})");
                foreach (var kind in tasks.ProhibitedItems ?? [])
                    if ((seen & PhotoJudge.Bit(kind)) == 0) report.Add($"{name}: {kind} never comes into view");
            }
        }
        finally
        {
            if (brain is not null) brain.defaultBlendTime = blend;
        }
        return report;
    }

    private static string Names(int kinds) =>
        string.Join(",", Enum.GetValues<TaskItem>().Where(k => (kinds & PhotoJudge.Bit(k)) != 0));
}
