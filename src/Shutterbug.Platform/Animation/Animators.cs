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

    private static List<Animator> Live => Runtime.Current.Animation.Live;

    public static int Count => Live.Count;

    /// <summary>Rigs posed in the last frame (diagnostics: the rest were out of every view).</summary>
    public static int PosedLastFrame => Runtime.Current.Animation.PosedLastFrame;

    // Rigs are found and bound with the scene's load, not on the first frame.
    internal static void BindAll(AnimationState s)
    {
        var live = s.Live;
        for (var i = 0; i < live.Count; i++) live[i].Bind();
    }

    internal static void Add(Animator a)
    {
        if (!Live.Contains(a)) Live.Add(a);
    }

    internal static void Remove(Animator a) => Live.Remove(a);

    internal static void Tick(AnimationState s, float dt)
    {
        TakeViews(s);
        var live = s.Live;
        var posed = 0;
        for (var i = 0; i < live.Count; i++)
        {
            var a = live[i];
            if (!a.AdvanceTime(dt) || !InView(s, a)) continue;
            a.Pose();
            posed++;
        }
        s.PosedLastFrame = posed;
    }

    internal static void PoseNewlyVisible(AnimationState s)
    {
        TakeViews(s);
        var live = s.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var a = live[i];
            if (!a.PoseStale || !InView(s, a)) continue;
            a.Pose();
            s.PosedLastFrame++;
        }
    }

    // The frusta of the enabled cameras as they stand now. With no camera at all every rig is posed.
    private static void TakeViews(AnimationState s)
    {
        var cams = Camera.AllEnabled;
        s.ViewCount = cams.Count;
        while (s.Views.Count < s.ViewCount) s.Views.Add(new Plane[6]);
        s.Depths.Clear();
        for (var i = 0; i < s.ViewCount; i++)
        {
            var cam = cams[i];
            GeometryUtility.CalculateFrustumPlanes(cam, s.Views[i]);
            s.Depths.Add((cam.Transform.Position, cam.Transform.Forward, RenderSettings.ViewDistance(cam)));
        }
    }

    private static bool InView(AnimationState s, Animator a)
    {
        if (s.ViewCount == 0) return true;
        var (c, r) = a.CullSphere();
        for (var v = 0; v < s.ViewCount; v++)
        {
            var (eye, forward, reach) = s.Depths[v];
            if (Vector3.Dot(c - eye, forward) - r > reach) continue;
            var planes = s.Views[v];
            var inside = true;
            for (var p = 0; p < 6 && inside; p++) inside = Vector3.Dot(planes[p].Normal, c) + planes[p].D >= -r;
            if (inside) return true;
        }
        return false;
    }
}

/// <summary>One runtime's animators and the views they were culled against this frame.</summary>
internal sealed class AnimationState
{
    public readonly List<Animator> Live = new();
    public readonly List<Plane[]> Views = new();
    public readonly List<(Vector3 Eye, Vector3 Forward, float Reach)> Depths = new();
    public int ViewCount;
    public int PosedLastFrame;
}
