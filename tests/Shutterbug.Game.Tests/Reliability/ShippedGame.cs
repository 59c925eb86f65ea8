using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;
using GameScene = Shutterbug.Platform.Core.Scene;

namespace Shutterbug.Game.Tests.Reliability;

/// <summary>
/// The shipped park, headless, with the invariants a long run must keep checked after every frame:
/// finite transforms, persons' markers gained in order and never lost, and the gameplay screen back
/// within <see cref="BackToGameplaySeconds"/> of every verdict.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    public const float BackToGameplaySeconds = 7f;
    private static readonly string[] MarkerNames = ["Target", "DialogStartedMarker", "DialogFinishedMarker", "PhotoResult"];

    public readonly HeadlessHost Host = new();
    public readonly GameScene Scene;
    public readonly GameUi Ui;
    public readonly List<(string Name, Entity Entity)> Persons = new();
    private readonly int[] _levels;
    private readonly List<float> _pendingVerdicts = new();
    public int Verdicts { get; private set; }

    public ShippedGame(int seed)
    {
        GameRandom.Seed(seed);
        Scene = GameContent.Load();
        Ui = Scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
        Host.Frames(3); // the start screen opens at the second frame
        foreach (var go in Scene.AllObjects())
            if (go.GetComponent<PersonProvider>() is { } p) Persons.Add((go.Name, p.Entity));
        _levels = new int[Persons.Count];
    }

    public Entity Player => Scene.Find("Player")!.GetComponent<UnitProvider>()!.Entity;

    /// <summary>Runs one frame and checks every invariant; the message says what broke.</summary>
    public string? FrameAndCheck()
    {
        Host.Frames(3); // the start screen opens at the second frame
        foreach (var go in Scene.AllObjects())
        {
            var t = go.Transform;
            Vector3 p = t.Position, s = t.LocalScale;
            var q = t.Rotation;
            if (!float.IsFinite(p.X + p.Y + p.Z + s.X + s.Y + s.Z + q.X + q.Y + q.Z + q.W))
                return $"{Path(go)} is not finite: position {p}, rotation {q}, scale {s}";
        }
        for (var i = 0; i < Persons.Count; i++)
        {
            var e = Persons[i].Entity;
            bool[] has = [e.Has<Target>(), e.Has<DialogStartedMarker>(), e.Has<DialogFinishedMarker>(), e.Has<PhotoResult>()];
            var level = 0;
            while (level < has.Length && has[level]) level++;
            for (var k = level; k < has.Length; k++)
                if (has[k]) return $"{Persons[i].Name} has {MarkerNames[k]} without {MarkerNames[level]}";
            if (level < _levels[i]) return $"{Persons[i].Name} lost {MarkerNames[level]}";
            if (level == 4 && _levels[i] < 4)
            {
                Verdicts++;
                _pendingVerdicts.Add(Time.GameTime);
            }
            _levels[i] = level;
        }
        if (_pendingVerdicts.Count > 0)
        {
            if (UIManager.Instance.ActiveNode == GameUi.GameplayNode) _pendingVerdicts.Clear();
            else if (Time.GameTime - _pendingVerdicts[0] > BackToGameplaySeconds)
                return $"still on \"{UIManager.Instance.ActiveNode}\" {BackToGameplaySeconds} s after a verdict";
        }
        return null;
    }

    /// <summary>The stick direction that walks the player toward a point, as the view sees it.</summary>
    public Vector2 StickToward(Vector3 target)
    {
        var camera = Camera.Main!.Transform;
        var d = target - Player.Get<TransformComponent>().Value.Position;
        var f = new Vector3(camera.Forward.X, 0, camera.Forward.Z);
        var r = new Vector3(camera.Right.X, 0, camera.Right.Z);
        var v = new Vector2(Vector3.Dot(d, r), Vector3.Dot(d, f));
        return v.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(v);
    }

    public static Vector2 Centre(Component c) => RectTransform.Of(c.GameObject).PixelRect.Center;

    private static string Path(GameObject go) => go.Transform.Parent is { } p ? Path(p.GameObject) + "/" + go.Name : go.Name;

    public void Dispose()
    {
        var faults = SwitchedOff.Lines();
        Host.Dispose();
        SwitchedOff.AssertNone(faults);
    }
}
