using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Rendering;

/// <summary>Where the main camera looks from, in world space (left-handed, +z forward).</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float Near;
    public float Far;
    /// <summary>
    /// World size of one pixel at unit distance in the target the view is drawn into (0: not known). Where it
    /// is known, a thing drawn small enough is drawn from a coarser copy of its meshes (see <see cref="MeshDetail"/>).
    /// </summary>
    public float PixelSize;

    public static CameraView Looking(Vector3 from, Vector3 at, float fov = 50f) => new()
    {
        Position = from,
        Rotation = MathUtil.LookRotation(at - from, Vector3.UnitY),
        FieldOfView = fov,
        Near = 0.1f,
        Far = 200f,
    };

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public readonly Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to OpenGL clip space (depth −1..1), for row vectors.</summary>
    public readonly Matrix4x4 ProjectionMatrix(float aspect)
    {
        var f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var n = Near;
        var fa = Far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2 * fa * n / (fa - n), 0);
    }
}

/// <summary>One thing to draw this frame.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Matrix4x4 World;
    public Color Tint;
    /// <summary>Outline width in world units; 0 draws none.</summary>
    public float Outline;
    /// <summary>Narrowest the outline gets on screen, in pixels, however far the mesh is.</summary>
    public float OutlineMinPixels;
    public Color OutlineColor;
    /// <summary>Radius of the blob shadow at the object's feet; 0 draws none.</summary>
    public float Shadow;
    /// <summary>Where the shadow lies when <see cref="HasShadowPoint"/>; else under the object's origin.</summary>
    public Vector3 ShadowAt;
    public bool HasShadowPoint;
    /// <summary>Share of the mesh's pixels left out in the ordered dither (see <see cref="MeshRenderer.fade"/>).</summary>
    public float Fade;
    /// <summary>
    /// Set instead of <see cref="Mesh"/> for a batch: its members' meshes in one draw, with their matrices,
    /// tints and outlines in the batch (<see cref="Outline"/> is then only positive for an outlined batch);
    /// <see cref="World"/> is a translation to the batch's centre, for ordering.
    /// </summary>
    public MeshBatch? Batch;
    /// <summary>How far (world units) a batch's members may stray from their meshes: drawn from coarser copies (0: fine).</summary>
    public float Detail;
}

/// <summary>A camera-facing sprite of a particle effect.</summary>
public struct BillboardItem
{
    public Texture2D Texture;
    public Rect Source;
    public Vector3 Position;
    public float Size;
    public float Rotation;
    public Color Color;
}

/// <summary>
/// What the window draws in 3D. The renderer asks for the camera and the items each frame; lists are
/// cleared by the renderer and reused, so collecting allocates nothing in steady state.
/// </summary>
public interface IRenderWorld
{
    bool TryGetCamera(out CameraView view);
    void Collect(List<DrawItem> items, List<BillboardItem> billboards);

    /// <summary>
    /// The items that may show in <paramref name="view"/> at <paramref name="aspect"/> (more is fine, never
    /// fewer); a world that cannot cull gives all of them.
    /// </summary>
    void Collect(List<DrawItem> items, List<BillboardItem> billboards, in CameraView view, float aspect) => Collect(items, billboards);

    /// <summary>
    /// As the culled <see cref="Collect(List{DrawItem}, List{BillboardItem}, in CameraView, float)"/>, with
    /// renderers that can share a draw merged into batch items (<see cref="DrawItem.Batch"/>); blob shadows
    /// of batched renderers come as items without a mesh. For renderers that draw batches; a world that
    /// cannot batch gives every item on its own.
    /// </summary>
    void CollectBatched(List<DrawItem> items, List<BillboardItem> billboards, in CameraView view, float aspect) => Collect(items, billboards, view, aspect);
}

/// <summary>The sources the window host draws; set by the app (or its content) at start.</summary>
public static class RenderSources
{
    /// <summary>The 3D world the window draws; the scene's main camera and renderers unless set.</summary>
    public static IRenderWorld World { get => Runtime.Current.RenderSources.World; set => Runtime.Current.RenderSources.World = value; }
    public static List<IOverlay> Overlays => Runtime.Current.RenderSources.Overlays;
    /// <summary>The painter's font metrics while a window is open, else the estimate.</summary>
    public static IFontMetricsSource Fonts { get => Runtime.Current.RenderSources.Fonts; internal set => Runtime.Current.RenderSources.Fonts = value; }
}

internal sealed class RenderSourcesState
{
    public IRenderWorld World = SceneRenderWorld.Instance;
    public readonly List<IOverlay> Overlays = new();
    public IFontMetricsSource Fonts = EstimatedFontMetrics.Instance;
}
