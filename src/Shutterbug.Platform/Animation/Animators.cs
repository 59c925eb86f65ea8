using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Animation;

/// <summary>
/// Runs every enabled animator once per frame in the update phase, after routines. Only rigs that some
/// camera can see are posed: sampling is the cost, and a park holds far more characters than a view.
/// Clocks advance every frame, except those of rigs far outside every view while the cameras hold steady:
/// those move on every few frames by the time gone by (their states and transitions may trail by as much,
/// which no view shows). After the cameras have moved (late phase) the rigs that came into view are
/// brought up to time and posed, so no camera ever shows a stale pose. Past the fog's end a rig is drawn
/// in the flat fog colour if at all, so a pose there is never seen either.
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
        if (Live.Contains(a)) return;
        Live.Add(a);
        Runtime.Current.Animation.LiveChanged = true;
    }

    internal static void Remove(Animator a)
    {
        if (Live.Remove(a)) Runtime.Current.Animation.LiveChanged = true;
    }

    /// <summary>
    /// How far outside the update phase's views a rig may be and still be looked at again in the late phase.
    /// A rig farther out can only come into view by the cameras moving more than this less
    /// <see cref="MoveSlack"/> (then the late phase looks at every rig) or by moving itself more than
    /// <see cref="MoveSlack"/> between the two phases.
    /// </summary>
    internal const float NearMargin = 4f;
    /// <summary>The most a rig is taken to move between the update and the late phase (walking and running move centimetres).</summary>
    internal const float MoveSlack = 1f;

    /// <summary>
    /// A rig farther than this outside every view rests for <see cref="RestTicks"/> ticks: its clock is
    /// moved on in one step when it is next looked at. Only while the cameras are steady (no view corner
    /// moved more than <see cref="SteadyShift"/> since the last tick), so in those ticks the views drift
    /// less than half of it, and the other half is more than a rig walks or runs.
    /// </summary>
    internal const float FarMargin = 16f;
    internal const int RestTicks = 4;
    internal const float SteadyShift = FarMargin / (2 * RestTicks);

    internal static void Tick(AnimationState s, float dt)
    {
        TakeViews(s);
        var steady = s.ViewsStayedWithin(SteadyShift);
        s.KeepTickViews();
        s.LiveChanged = false;
        var tick = ++s.Ticks;
        var near = s.Near;
        near.Clear();
        var live = s.Live;
        var posed = 0;
        for (var i = 0; i < live.Count; i++)
        {
            var a = live[i];
            if (steady && a.RestUntil > tick)
            {
                a.OwedTime += dt;
                continue;
            }
            a.OwedTime += dt;
            if (!a.Settle()) continue;
            if (s.ViewCount == 0) { a.Pose(); posed++; continue; }
            var (c, r) = a.CullSphere();
            if (InView(s, c, r)) { a.Pose(); posed++; }
            else if (InView(s, c, r + NearMargin)) near.Add(a);
            else if (!InView(s, c, r + FarMargin)) a.RestUntil = tick + RestTicks;
        }
        s.PosedLastFrame = posed;
    }

    /// <summary>
    /// After the cameras moved: poses the rigs that came into view. When the cameras moved little, only the
    /// rigs the update phase found near its views can have come in, so the walk is of those, not of the park.
    /// </summary>
    internal static void PoseNewlyVisible(AnimationState s)
    {
        TakeViews(s);
        var list = !s.LiveChanged && s.ViewsStayedWithin(NearMargin - MoveSlack) ? s.Near : s.Live;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.PoseStale || !InView(s, a)) continue;
            // A rig resting far off that a jump of the cameras brought into view catches up first.
            if (a.OwedTime > 0 && !a.Settle()) continue;
            a.RestUntil = 0;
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
        s.Cameras.Clear();
        if (s.Corners.Length < s.ViewCount * 8) s.Corners = new Vector3[s.ViewCount * 8];
        for (var i = 0; i < s.ViewCount; i++)
        {
            var cam = cams[i];
            GeometryUtility.CalculateFrustumPlanes(cam, s.Views[i]);
            var reach = RenderSettings.ViewDistance(cam);
            s.Depths.Add((cam.Transform.Position, cam.Transform.Forward, reach));
            s.Cameras.Add(cam);
            Corners(cam, MathF.Min(cam.farClipPlane, reach), s.Corners.AsSpan(i * 8, 8));
        }
    }

    // What a camera can show lies in the hull of these: its frustum from the near plane to where it sees no farther.
    private static void Corners(Camera cam, float far, Span<Vector3> into)
    {
        var t = MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f);
        var aspect = cam.Aspect;
        var position = cam.Transform.Position;
        var rotation = cam.Transform.Rotation;
        var near = MathF.Min(cam.nearClipPlane, far);
        var k = 0;
        foreach (var d in (ReadOnlySpan<float>)[near, far])
        for (var sy = -1; sy <= 1; sy += 2)
        for (var sx = -1; sx <= 1; sx += 2)
            into[k++] = position + Vector3.Transform(new Vector3(sx * t * aspect * d, sy * t * d, d), rotation);
    }

    private static bool InView(AnimationState s, Animator a)
    {
        if (s.ViewCount == 0) return true;
        var (c, r) = a.CullSphere();
        return InView(s, c, r);
    }

    private static bool InView(AnimationState s, Vector3 c, float r)
    {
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
    public readonly List<Camera> Cameras = new();
    public Vector3[] Corners = [];
    public int ViewCount;
    public int PosedLastFrame;
    public int Ticks;
    /// <summary>Rigs the update phase left unposed within <see cref="Animators.NearMargin"/> of a view.</summary>
    public readonly List<Animator> Near = new();
    /// <summary>An animator came or went since the update phase.</summary>
    public bool LiveChanged;

    private readonly List<Camera> _tickCameras = new();
    private Vector3[] _tickCorners = [];

    public void KeepTickViews()
    {
        _tickCameras.Clear();
        _tickCameras.AddRange(Cameras);
        if (_tickCorners.Length < Corners.Length) _tickCorners = new Vector3[Corners.Length];
        Array.Copy(Corners, _tickCorners, ViewCount * 8);
    }

    /// <summary>
    /// The same cameras as in the update phase, no corner of any view moved farther than
    /// <paramref name="distance"/>: what each shows now lies within that distance of what it showed then.
    /// </summary>
    public bool ViewsStayedWithin(float distance)
    {
        if (ViewCount == 0 || Cameras.Count != _tickCameras.Count) return false;
        for (var i = 0; i < Cameras.Count; i++)
            if (Cameras[i] != _tickCameras[i]) return false;
        var limit = distance * distance;
        for (var i = 0; i < ViewCount * 8; i++)
            if (!(Vector3.DistanceSquared(Corners[i], _tickCorners[i]) <= limit)) return false;
        return true;
    }
}
