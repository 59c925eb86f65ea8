using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// What draws cameras into render targets and reads pixels back. The window host installs a GPU
/// backend; without one the software rasterizer serves, so headless captures are real pictures.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Renders the camera's view once, now, into the target (null: the screen).</summary>
    void RenderCamera(Camera camera, RenderTexture? target);

    /// <summary>Copies a pixel rectangle of the source (null: the screen) into the texture at (destX, destY), rows bottom-up.</summary>
    void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY);

    /// <summary>
    /// Renders the camera's identity pass at the given size and fills the pass's counts. Without a GPU
    /// version the software rasterizer counts, so any backend can judge a picture.
    /// </summary>
    void RenderIdentity(Camera camera, int width, int height, IdentityPass pass) =>
        SoftwareRenderer.Shared.RenderIdentity(camera, width, height, pass);

    /// <summary>
    /// Starts a capture (see <see cref="CameraCapture.Begin"/>). Unless a backend spreads it over frames,
    /// it is rendered, read back and judged now.
    /// </summary>
    PendingCapture BeginCapture(Camera camera, RenderTexture target, Texture2D picture, IdentityPass? identity)
    {
        CameraCapture.CaptureNow(this, camera, target, picture, identity);
        return PendingCapture.Done;
    }
}

public static class Graphics
{
    public static IRenderBackend Backend
    {
        get => Runtime.Current.Rendering.Backend ??= new SoftwareRenderer();
        set => Runtime.Current.Rendering.Backend = value;
    }
}

/// <summary>
/// One runtime's drawables and lighting. The backend and the texture-release listeners belong to the
/// host: a runtime reset within the same process keeps them.
/// </summary>
internal sealed class RenderingState
{
    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<MeshOutline> Outlines = new();
    public readonly List<ParticleEffect> Particles = new();
    public readonly List<Light> Lights = new();
    public readonly RenderSettingsState Settings = new();
    public RenderTexture? ActiveTarget;
    public IRenderBackend? Backend;
    public Action<Texture2D>? Releasing;
    public Action<MeshBatch>? BatchReleasing;
    public readonly RenderGroups.Index Groups = new();
    /// <summary>Scratch of a view's collection: what the spatial index found.</summary>
    public readonly List<MeshRenderer> NearRenderers = new(256);
    public readonly List<RenderGroups.Group> NearGroups = new(256);
    public readonly List<float> NearDetails = new(256);
    /// <summary>Changes whenever an outline is switched on or off (renderers cache theirs by it).</summary>
    public int OutlineEpoch;
}
