using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Physics;
using Shutterbug.Platform.Rendering;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Platform.CameraRig;

/// <summary>
/// Fades the scenery that still hides the subject from the lens once the rig has kept clear as far as it
/// can: whatever solid stands on the lines from the lens to the subject's head and hips, and whatever mesh
/// the lens itself is inside. Fades ease in and out; clearing drops them at once.
/// </summary>
internal sealed class OccluderFade
{
    /// <summary>Share of pixels dropped from a fully faded renderer: enough to see through, enough to still read it.</summary>
    public const float MaxFade = 0.75f;
    public const float FadeInTime = 0.15f;
    public const float FadeOutTime = 0.35f;
    /// <summary>How far below the look-at point the second line aims (hips of a standing person).</summary>
    public const float LowerLine = 0.9f;
    private const float LineRadius = 0.12f;
    private const int MaxHits = 16;

    private readonly List<MeshRenderer> _faded = new(32);
    private readonly List<MeshRenderer> _wanted = new(32);
    private readonly List<MeshRenderer> _near = new(64);
    private readonly RaycastHit[] _hits = new RaycastHit[MaxHits];

    public int Count => _faded.Count;

    public void Step(Vector3 lens, Vector3 subject, Transform? subjectRoot, float dt)
    {
        _wanted.Clear();
        Collect(lens, subject, subjectRoot);
        Collect(lens, subject - new Vector3(0, LowerLine, 0), subjectRoot);
        // Only renderers whose group's sphere holds the lens can hold it: found through the grid, not a walk of the park.
        var renderers = _near;
        renderers.Clear();
        RenderGroups.Around(lens, renderers);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDrawn && !Under(r.Transform, subjectRoot) && r.Bounds.Contains(lens) && Inside(r, lens)) Want(r);
        }

        var up = dt / FadeInTime * MaxFade;
        var down = dt / FadeOutTime * MaxFade;
        for (var i = 0; i < _wanted.Count; i++)
        {
            var r = _wanted[i];
            if (!_faded.Contains(r)) _faded.Add(r);
        }
        for (var i = _faded.Count - 1; i >= 0; i--)
        {
            var r = _faded[i];
            var want = _wanted.Contains(r) && r.Enabled;
            r.fade = want ? MathF.Min(MaxFade, r.fade + up) : MathF.Max(0, r.fade - down);
            if (r.fade <= 0) _faded.RemoveAt(i);
        }
        _wanted.Clear();
    }

    public void Clear()
    {
        for (var i = 0; i < _faded.Count; i++) _faded[i].fade = 0;
        _faded.Clear();
        _wanted.Clear();
    }

    private void Collect(Vector3 lens, Vector3 target, Transform? subjectRoot)
    {
        var d = target - lens;
        var length = d.Length();
        if (length < 1e-3f) return;
        var n = PhysicsQueries.SphereCastAll(lens, LineRadius, d, length, _hits, cameraBlockersOnly: true, ignore: subjectRoot);
        for (var i = 0; i < n; i++)
        {
            if (RendererOf(_hits[i].Collider.Transform) is { } r) Want(r);
            _hits[i] = default;
        }
    }

    private void Want(MeshRenderer r)
    {
        if (!_wanted.Contains(r)) _wanted.Add(r);
    }

    /// <summary>The renderer a collider belongs to: on its object or the nearest ancestor that draws.</summary>
    private static MeshRenderer? RendererOf(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (at.GameObject.GetComponent<MeshRenderer>() is { IsDrawn: true } r) return r;
        return null;
    }

    /// <summary>
    /// A lens inside a renderer's box is only inside the mesh if the object has no colliders to say
    /// otherwise, or one of them holds the lens: a tree's box is far larger than its crowns.
    /// </summary>
    private static bool Inside(MeshRenderer r, Vector3 lens)
    {
        var colliders = 0;
        var hit = false;
        CheckColliders(r.Transform, lens, ref colliders, ref hit);
        return colliders == 0 || hit;
    }

    private static void CheckColliders(Transform t, Vector3 lens, ref int count, ref bool hit)
    {
        var c = t.GameObject.GetComponent<Collider>();
        if (c is { Enabled: true, isTrigger: false })
        {
            count++;
            if (c.OverlapsSphere(lens, 0.05f)) hit = true;
        }
        for (var i = 0; i < t.ChildCount && !hit; i++) CheckColliders(t.GetChild(i), lens, ref count, ref hit);
    }

    private static bool Under(Transform t, Transform? root)
    {
        if (root is null) return false;
        for (var at = t; at is not null; at = at.Parent)
            if (at == root) return true;
        return false;
    }
}
