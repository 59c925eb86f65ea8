using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Tools;

public enum Severity { Note, Warning, Error }

/// <summary>One thing the checker found, on the line a level maker would edit.</summary>
public sealed record Finding(SourceSpot Spot, Severity Severity, string Text)
{
    public override string ToString() =>
        $"{(Spot.IsKnown ? Spot.ToString() : "?:0:0")}: {Severity.ToString().ToLowerInvariant()}: {Text}";
}

/// <summary>
/// Loads a park as the game does and reports what loads but cannot be right: requests that can never be
/// met, people nobody can reach, names the game will not find. Used by <c>Shutterbug check</c> and the tests.
/// </summary>
public static class ParkCheck
{
    /// <summary>How far off the ground a person or animal may stand before it reads as floating or sunk.</summary>
    public const float GroundTolerance = 0.15f;

    public static List<Finding> Run(string file)
    {
        var findings = new List<Finding>();
        using var host = new HeadlessHost();
        var source = new SceneSource();
        Scene scene;
        try
        {
            GameContent.RegisterAssets();
            scene = Platform.Serialization.SceneFile.Load(file, source);
        }
        catch (SceneLoadException e)
        {
            findings.Add(new Finding(new SourceSpot(e.File, e.Line, e.Column), Severity.Error, e.Problem));
            return findings;
        }
        // Code of the park that throws is switched off by the game and would pass unseen: each becomes an error.
        var faults = new List<string>();
        Action<LogLevel, string> onLine = (level, line) =>
        {
            if (level == LogLevel.Error && line.Contains(" threw ", StringComparison.Ordinal) && !line.Contains('\n')) faults.Add(line);
        };
        Log.LineWritten += onLine;
        try
        {
            // Two frames wake everything, fill the ECS world and bake the nav mesh.
            host.Frames(2);
            new Linter(file, scene, source, findings).Run();
            ProveRequests(source, findings, host);
        }
        finally { Log.LineWritten -= onLine; }
        foreach (var fault in faults)
        {
            var at = new SourceSpot(file, 1, 1);
            if (fault.IndexOf(" on '", StringComparison.Ordinal) is var i and >= 0 && fault.IndexOf("' threw", i, StringComparison.Ordinal) is var j and > 0
                && scene.Find(fault[(i + 5)..j]) is { } culprit)
                at = source.Of(culprit);
            findings.Add(new Finding(at, Severity.Error, $"while the park ran: {fault}"));
        }
        return findings;
    }

    /// <summary>
    /// The size the proof judges its shots at: the default window's shape at a third of its size. The rule
    /// works in shares of the picture, so a smaller picture judges alike, and nine times fewer pixels keep
    /// the check quick enough to run on every save; an item on the edge of a threshold may judge a shot
    /// differently than a full-size one, which the many shots of each request make up for.
    /// </summary>
    public const int ProofWidth = 180, ProofHeight = 320;

    // The photo's own rule on every swing and zoom a player can reach: a request nobody can meet is an error,
    // a prohibited kind that never shows tempts nobody.
    private static void ProveRequests(SceneSource source, List<Finding> findings, HeadlessHost host)
    {
        foreach (var r in LevelCheck.Check(host.Frames, ProofWidth, ProofHeight))
        {
            var at = source.Of(r.Person);
            var wants = $"wants {string.Join(", ", r.Tasks.RequiredItems ?? [])}{((r.Tasks.ProhibitedItems ?? []).Count > 0 ? ", forbids " + string.Join(", ", r.Tasks.ProhibitedItems!) : "")}";
            if (!r.Met)
                findings.Add(new Finding(at, Severity.Error, $"'{r.Name}' {wants}: no swing or zoom of their camera meets it (seen: {(r.Seen == 0 ? "nothing" : r.SeenNames)})"));
            else
            {
                var best = r.Meeting[r.Meeting.Count / 2];
                findings.Add(new Finding(at, Severity.Note, $"'{r.Name}' {wants}: met from {r.Meeting.Count} of {LevelCheck.Shots} shots, e.g. swing {best.Angle}° at {best.Radius:0.#} m"));
            }
            foreach (var kind in r.NeverSeen)
                findings.Add(new Finding(at, Severity.Warning, $"'{r.Name}' forbids {kind}, but no shot of their camera shows one: it tempts nobody"));
        }
    }

    private sealed class Linter(string file, Scene scene, SceneSource source, List<Finding> findings)
    {
        private readonly List<GameObject> _all = scene.AllObjects().ToList();

        private void Error(SourceSpot at, string text) => findings.Add(new Finding(at, Severity.Error, text));
        private void Warn(SourceSpot at, string text) => findings.Add(new Finding(at, Severity.Warning, text));
        private SourceSpot FileTop => new(file, 1, 1);

        public void Run()
        {
            CheckCamera();
            var player = _all.FirstOrDefault(o => o.GetComponent<UnitBehaviour>() is { isPlayer: true });
            if (player is null) Error(FileTop, "no player: an object with a UnitBehaviour marked isPlayer");
            CheckSpeeds();
            CheckKinds();
            var persons = _all.Where(o => o.GetComponent<TaskListProvider>() is not null).ToList();
            foreach (var person in persons) CheckRequest(person);
            CheckStanding(player);
            if (player is not null) CheckReach(player, persons);
            CheckNames();
        }

        private void CheckCamera()
        {
            if (!_all.Any(o => o.Tag == "MainCamera" && o.GetComponent<Camera>() is not null))
                Error(FileTop, "no main camera (an object tagged MainCamera with a Camera): the window would show only sky");
        }

        private void CheckSpeeds()
        {
            foreach (var o in _all)
            {
                if (o.GetComponent<UnitProvider>() is { } unit)
                {
                    if (unit.data.Speed < 0) Error(source.Of(unit, "data.Speed"), $"'{o.Name}' has a negative speed ({unit.data.Speed})");
                    if (unit.data.ModifiedSpeed < 0) Error(source.Of(unit, "data.ModifiedSpeed"), $"'{o.Name}' has a negative speed ({unit.data.ModifiedSpeed})");
                }
                if (o.GetComponent<NavMeshAgent>() is { speed: < 0 } agent)
                    Error(source.Of(agent, nameof(agent.speed)), $"'{o.Name}' has a negative agent speed ({agent.speed})");
            }
        }

        private void CheckKinds()
        {
            foreach (var o in _all)
                if (o.GetComponent<CharacterModel>() is { } model && model.kind is not (TaskItem.Man or TaskItem.Woman) && !Characters.TryAnimalOf(model.kind, out _))
                    Error(source.Of(model, nameof(model.kind)), $"'{o.Name}': {model.kind} is neither a person nor an animal, so nothing is drawn");
        }

        private void CheckRequest(GameObject person)
        {
            var tasks = person.GetComponent<TaskListProvider>()!;
            var required = tasks.data.RequiredItems ?? [];
            var prohibited = tasks.data.ProhibitedItems ?? [];
            if (required.Count == 0)
                Error(source.Of(tasks, "data.RequiredItems"), $"'{person.Name}' asks for nothing: any photo meets an empty request");
            foreach (var kind in required.Intersect(prohibited))
                Error(source.Of(tasks, "data.ProhibitedItems"), $"'{person.Name}' both wants and forbids {kind}: the request can never be met");
            if (person.GetComponent<TaskItemObjectProvider>() is { } self && prohibited.Contains(self.data.TaskItem))
                Error(source.Of(tasks, "data.ProhibitedItems"), $"'{person.Name}' forbids {self.data.TaskItem} but is one: every photo of them shows one");
            foreach (var kind in required.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key))
                Warn(source.Of(tasks, "data.RequiredItems"), $"'{person.Name}' asks for {kind} twice");
            // Pose names are checked at load against the list; the person's own animator must have the state too.
            if (person.GetComponent<PosingAnimationProvider>() is { } pose && person.GetComponentInChildren<Animator>(includeInactive: true)?.Controller is { } controller
                && !string.IsNullOrEmpty(pose.data.Value) && !controller.HasState(pose.data.Value))
                Error(source.Of(pose, "data.Value"), $"'{person.Name}': pose '{pose.data.Value}' is not a state of this person's animator");
            if (person.GetComponent<TikTokDescriptionProvider>() is { } description)
                CheckSprites(description.data.Body, source.Of(description, "data.Body"), person.Name);
        }

        // Rich text names inline sprites; an unknown one shows as nothing at all.
        private void CheckSprites(string? text, SourceSpot at, string owner)
        {
            if (string.IsNullOrEmpty(text)) return;
            const string tag = "<sprite name=";
            for (var i = text.IndexOf(tag, StringComparison.Ordinal); i >= 0; i = text.IndexOf(tag, i + 1, StringComparison.Ordinal))
            {
                var end = text.IndexOf('>', i);
                if (end < 0) break;
                var name = text[(i + tag.Length)..end].Trim('"', '\'', ' ');
                if (!Platform.UI.SpriteSet.Default.TryGet(name, out _))
                    Error(at, $"'{owner}': unknown sprite '{name}' in the text");
            }
        }

        private void CheckStanding(GameObject? player)
        {
            var grounds = _all.Select(o => o.GetComponent<NavMeshSurface>()).OfType<NavMeshSurface>().Where(s => s.Enabled).Select(s => s.WorldBounds()).ToList();
            if (grounds.Count == 0)
            {
                Error(FileTop, "no walkable ground (a NavMeshSurface): nobody can walk");
                return;
            }
            foreach (var o in _all)
            {
                var isPerson = o.GetComponent<PersonProvider>() is not null;
                var isAnimal = o.GetComponent<CharacterModel>() is { } m && m.kind is not (TaskItem.Man or TaskItem.Woman) && !isPerson;
                var isPlayer = o == player;
                var isItem = o.GetComponent<TaskItemObjectProvider>() is not null;
                if (!isPerson && !isAnimal && !isPlayer && !isItem) continue;
                var p = o.Transform.Position;
                var at = source.Of(o);
                var under = grounds.Where(b => p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z).ToList();
                if (under.Count == 0)
                {
                    Error(at, $"'{o.Name}' stands off the walkable ground (at {p.X:0.#}, {p.Z:0.#})");
                    continue;
                }
                var groundY = under.Max(b => b.Max.Y);
                if (isPerson || isAnimal || isPlayer)
                {
                    var lift = p.Y - groundY;
                    if (lift > GroundTolerance) Error(at, $"'{o.Name}' floats {lift:0.##} m above the ground");
                    else if (lift < -GroundTolerance) Error(at, $"'{o.Name}' is sunk {-lift:0.##} m into the ground");
                }
                if (InsideScenery(o) is { } blocker)
                    Error(at, $"'{o.Name}' stands inside '{blocker.GameObject.Name}'");
            }
        }

        // Scenery only: people and animals standing close together is how the park is meant to look.
        private static Collider? InsideScenery(GameObject o)
        {
            var probe = o.Transform.Position + new Vector3(0, 0.5f, 0);
            foreach (var c in Physics.OverlapSphere(probe, 0.05f))
            {
                var other = c.GameObject;
                if (other == o || other.Transform.Root == o.Transform.Root || c.isTrigger) continue;
                if (other.GetComponent<CharacterModel>() is not null || other.GetComponent<PersonProvider>() is not null) continue;
                if (other.GetComponent<NavMeshSurface>() is not null) continue;
                return c;
            }
            return null;
        }

        private void CheckReach(GameObject player, List<GameObject> persons)
        {
            var reach = player.GetComponent<InteractZoneTriggerRadiusProvider>()?.data.InRadis ?? 2f;
            var path = new NavMeshPath();
            foreach (var person in persons)
            {
                var p = person.Transform.Position;
                // Anywhere within reach will do: the person is an obstacle, so their own spot is not walkable.
                if (!NearestWalkable(p, reach, out var goal) || !NavMesh.CalculatePath(player.Transform.Position, goal, path) || path.Status != NavMeshPathStatus.PathComplete)
                    Error(source.Of(person), $"'{person.Name}' cannot be reached on foot from where the player starts");
            }
            for (var i = 0; i < persons.Count; i++)
            for (var j = i + 1; j < persons.Count; j++)
            {
                var d = Vector3.Distance(persons[i].Transform.Position, persons[j].Transform.Position);
                if (d < 2 * reach)
                    Warn(source.Of(persons[j]), $"'{persons[j].Name}' and '{persons[i].Name}' stand {d:0.#} m apart: their reaches ({reach:0.#} m) overlap, so walking up to one may start the other's conversation");
            }
        }

        private static bool NearestWalkable(Vector3 p, float reach, out Vector3 goal)
        {
            for (var r = 0.5f; r <= reach; r += 0.25f)
            for (var a = 0; a < 360; a += 30)
            {
                var rad = a * MathF.PI / 180;
                var q = p + new Vector3(MathF.Cos(rad) * r, 0, MathF.Sin(rad) * r);
                if (NavMesh.IsWalkable(q)) { goal = q; return true; }
            }
            goal = p;
            return false;
        }

        // Scripts name objects by path or by plain name; two objects sharing one cannot be told apart.
        private void CheckNames()
        {
            foreach (var group in _all.Where(o => source.Of(o).IsKnown).GroupBy(Faults.PathOf).Where(g => g.Count() > 1))
            {
                var first = group.First();
                foreach (var o in group.Skip(1))
                    Warn(source.Of(o), $"another object is also '{group.Key}' ({source.Of(first)}): a script cannot tell them apart");
            }
        }
    }
}
