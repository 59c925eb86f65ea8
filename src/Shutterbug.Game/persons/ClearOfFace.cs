using System.Numerics;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Persons;

/// <summary>
/// Keeps a bubble off the face of the person being spoken to: where the person's camera puts the head
/// on screen decides whether the bubble may stay where it was laid out or moves up above the hair
/// (down below the chin when there is no room above). It moves its own object, a frame stretched over
/// the bubble's parent, so whatever animates the bubble inside it keeps doing so.
/// </summary>
public sealed class ClearOfFace : Behaviour
{
    /// <summary>What is kept off the face: a child of this object.</summary>
    public RectTransform? bubble;
    /// <summary>Pixels kept between the bubble and the face.</summary>
    public float gap = 12f;
    /// <summary>Seconds to move out of the way (a time constant).</summary>
    public float ease = 0.08f;

    private RectTransform? _rect;
    private Filter? _targets;
    private Transform? _person;
    private MeshRenderer? _head;
    private float _offset; // canvas units added to the laid-out Y

    /// <summary>The face's box on screen this frame, in pixels (empty when no one is spoken to).</summary>
    public Rect FaceBox { get; private set; }

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _targets = Platform.Ecs.World.Default.Filter.With<Target>().With<TaskList>().Without<PhotoResult>().With<TransformComponent>().Build();
    }

    protected override void OnDisable()
    {
        if (_rect is not null && _offset != 0) _rect.AnchoredPosition -= new Vector2(0, _offset);
        _offset = 0;
    }

    protected override void LateUpdate()
    {
        if (_rect is null || _targets is null) return;
        var face = Face();
        FaceBox = face;
        var wanted = 0f;
        if (face.Width > 0 && bubble is not null && bubble.GameObject.ActiveInHierarchy && bubble.Rect.Height > 0 && _rect.Rect.Height > 0)
        {
            var here = bubble.PixelRect;
            var perUnit = _rect.PixelRect.Height / _rect.Rect.Height;
            // Where the bubble would be without its offset.
            var home = new Rect(here.X, here.Y - _offset * perUnit, here.Width, here.Height);
            if (Overlaps(home, face, gap))
            {
                var below = face.Y - gap - home.YMax;           // move down: negative
                var above = face.YMax + gap - home.Y;           // move up: positive
                var room = Screen.SafeArea;
                // Above the hair keeps the body in sight too; below the chin when the top has no room.
                wanted = home.YMax + above <= room.YMax - gap ? above / perUnit
                    : home.Y + below >= room.Y + gap ? below / perUnit
                    : above / perUnit;
            }
        }
        var step = wanted - _offset;
        if (MathF.Abs(step) < 0.01f) return;
        // Out of the face at once; back home softly, unless the way back passes over the face.
        var move = step;
        if (wanted == 0 && ease > 0 && bubble is not null && _rect.Rect.Height > 0)
        {
            var eased = step * (1f - MathF.Exp(-Time.DeltaTime / ease));
            var perUnit = _rect.PixelRect.Height / _rect.Rect.Height;
            var b = bubble.PixelRect;
            var then = new Rect(b.X, b.Y + eased * perUnit, b.Width, b.Height);
            if (!Overlaps(then, face, 0)) move = eased;
        }
        _offset += move;
        _rect.AnchoredPosition += new Vector2(0, move);
    }

    private static bool Overlaps(Rect a, Rect b, float gap) =>
        a.X < b.XMax + gap && a.XMax > b.X - gap && a.Y < b.YMax + gap && a.YMax > b.Y - gap;

    /// <summary>The projected box of the spoken-to person's head, hair and all.</summary>
    private Rect Face()
    {
        if (_targets!.IsEmpty || Camera.Main is not { } camera) { _person = null; return default; }
        var person = _targets.First().Get<TransformComponent>().Value;
        if (person is null) return default;
        if (person != _person)
        {
            _person = person;
            _head = HeadOf(person);
        }
        if (_head is null) return default;
        return ScreenBox(camera, _head.Bounds);
    }

    /// <summary>A person's head: the renderer of the character's "head" mesh, or null.</summary>
    public static MeshRenderer? HeadOf(Transform person)
    {
        foreach (var r in person.GameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.Mesh?.Name == "head") return r;
        return null;
    }

    /// <summary>
    /// The screen rectangle (pixels) the head itself covers, from its vertices: tighter than its box, whose
    /// near corners reach below the chin. Empty when any of it is behind the camera.
    /// </summary>
    public static Rect SilhouetteBox(Camera camera, MeshRenderer head)
    {
        if (head.Mesh is not { } mesh || mesh.Vertices.Length == 0) return ScreenBox(camera, head.Bounds);
        var world = head.Transform.LocalToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in mesh.Vertices)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(v, world));
            if (p.Z <= 0.01f) return default;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen rectangle (pixels) that a world box covers; empty if it is behind the camera.</summary>
    public static Rect ScreenBox(Camera camera, Bounds b)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = camera.WorldToScreenPoint(corner);
            if (p.Z <= 0.01f) return default;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
