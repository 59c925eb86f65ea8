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
}

public static class Graphics
{
    private static IRenderBackend? _backend;

    public static IRenderBackend Backend
    {
        get => _backend ??= SoftwareRenderer.Shared;
        set => _backend = value;
    }
}

/// <summary>Registers rendering's reset hook with the runtime. The installed backend survives resets: a host sets it once.</summary>
public static class RenderingModule
{
    public static void EnsureRegistered() => Runtime.AddModule("Rendering", static () => { }, Reset);

    private static void Reset()
    {
        Camera.ResetAll();
        MeshRenderer.ResetAll();
        MeshOutline.ResetAll();
        ParticleEffect.ResetAll();
        Light.ResetAll();
        RenderSettings.Reset();
        RenderTexture.Active = null;
    }
}
