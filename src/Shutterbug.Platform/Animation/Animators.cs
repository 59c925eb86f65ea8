using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Animation;

/// <summary>
/// Runs every enabled animator once per frame in the update phase, after routines. Every clock advances
/// every frame, but only rigs that some camera can see are posed: sampling is the cost, and a park holds
/// far more characters than a view. After the cameras have moved (late phase) the rigs that came into view
/// are posed, so no camera ever shows a stale pose. Past the fog's end a rig is drawn in the flat fog
/// colour if at all, so a pose there is never seen either.
/// </summary>
public static class Animators
{
    public const int UpdateOrder = 350;
    /// <summary>After the camera brain has placed the cameras for the frame.</summary>
    public const int LateOrder = 900;

    private static readonly List<Animator> Live = new();
    private static readonly List<Plane[]> Views = new();
    private static readonly List<(Vector3 Eye, Vector3 Forward, float Reach)> Depths = new();
    private static int _viewCount;

    public static int Count => Live.Count;

    /// <summary>Rigs posed in the last frame (diagnostics: the rest were out of every view).</summary>
    public static int PosedLastFrame { get; private set; }

    static Animators() => SceneManager.Loaded += static _ => BindAll();

    internal static void EnsureRegistered() => Runtime.AddModule("Animation", Register, Live.Clear);

    // Rigs are found and bound with the scene's load, not on the first frame.
    private static void BindAll()
    {
        for (var i = 0; i < Live.Count; i++) Live[i].Bind();
    }

    private static void Register()
    {
        PlayerLoop.AddUpdate(UpdateOrder, "Animators", Tick);
        PlayerLoop.AddLate(LateOrder, "Animators.InView", PoseNewlyVisible);
    }

    internal static void Add(Animator a)
    {
        if (!Live.Contains(a)) Live.Add(a);
    }

    internal static void Remove(Animator a) => Live.Remove(a);

    private static void Tick()
    {
        var dt = Time.DeltaTime;
        TakeViews();
        var posed = 0;
        for (var i = 0; i < Live.Count; i++)
        {
            var a = Live[i];
            if (!a.AdvanceTime(dt) || !InView(a)) continue;
            a.Pose();
            posed++;
        }
        PosedLastFrame = posed;
    }

    private static void PoseNewlyVisible()
    {
        TakeViews();
        for (var i = 0; i < Live.Count; i++)
        {
            var a = Live[i];
            if (!a.PoseStale || !InView(a)) continue;
            a.Pose();
            PosedLastFrame++;
        }
    }

    // The frusta of the enabled cameras as they stand now. With no camera at all every rig is posed.
    private static void TakeViews()
    {
        var cams = Camera.AllEnabled;
        _viewCount = cams.Count;
        while (Views.Count < _viewCount) Views.Add(new Plane[6]);
        Depths.Clear();
        for (var i = 0; i < _viewCount; i++)
        {
            var cam = cams[i];
            GeometryUtility.CalculateFrustumPlanes(cam, Views[i]);
            Depths.Add((cam.Transform.Position, cam.Transform.Forward, RenderSettings.ViewDistance(cam)));
        }
    }

    private static bool InView(Animator a)
    {
        if (_viewCount == 0) return true;
        var (c, r) = a.CullSphere();
        for (var v = 0; v < _viewCount; v++)
        {
            var (eye, forward, reach) = Depths[v];
            if (Vector3.Dot(c - eye, forward) - r > reach) continue;
            var planes = Views[v];
            var inside = true;
            for (var p = 0; p < 6 && inside; p++) inside = Vector3.Dot(planes[p].Normal, c) + planes[p].D >= -r;
            if (inside) return true;
        }
        return false;
    }
}
