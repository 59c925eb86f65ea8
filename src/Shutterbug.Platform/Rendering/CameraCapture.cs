using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>Renders a camera once into a render texture and reads it back as a picture.</summary>
public static class CameraCapture
{
    /// <summary>
    /// The camera's current view as a new RGB24 texture of the render texture's size, upright (row 0 at
    /// the bottom). The camera draws to the screen again afterwards. The caller owns the texture.
    /// </summary>
    public static Texture2D Capture(Camera camera, RenderTexture renderTexture) => Capture(camera, renderTexture, null);

    /// <summary>
    /// As <see cref="Capture(Camera, RenderTexture)"/>; with an identity pass, also renders it from the
    /// same camera at the same size, so what the pass counts is exactly what the picture shows.
    /// </summary>
    public static Texture2D Capture(Camera camera, RenderTexture renderTexture, IdentityPass? identity)
    {
        var texture = new Texture2D(renderTexture.Width, renderTexture.Height, TextureFormat.RGB24) { Name = "Screenshot" };
        Begin(camera, renderTexture, texture, identity).Finish();
        return texture;
    }

    /// <summary>
    /// Starts a capture of the camera's view of this moment into <paramref name="picture"/> (RGB24, the
    /// render texture's size) and, with an identity pass, that pass of the same moment. The backend may
    /// finish it over the next frames (the window reads the GPU back once it is done drawing); the scene
    /// moving on meanwhile changes neither.
    /// </summary>
    public static PendingCapture Begin(Camera camera, RenderTexture renderTexture, Texture2D picture, IdentityPass? identity)
    {
        if (picture.Width != renderTexture.Width || picture.Height != renderTexture.Height)
            throw new ArgumentException("the picture must have the render texture's size", nameof(picture));
        return Graphics.Backend.BeginCapture(camera, renderTexture, picture, identity);
    }

    /// <summary>The whole capture within the calling frame: render, read back, identity pass.</summary>
    internal static void CaptureNow(IRenderBackend backend, Camera camera, RenderTexture renderTexture, Texture2D picture, IdentityPass? identity)
    {
        camera.targetTexture = renderTexture;
        backend.RenderCamera(camera, renderTexture);
        camera.targetTexture = null;
        backend.ReadPixels(renderTexture, new Rect(0, 0, renderTexture.Width, renderTexture.Height), picture, 0, 0);
        picture.Apply();
        if (identity is not null) backend.RenderIdentity(camera, renderTexture.Width, renderTexture.Height, identity);
    }
}

/// <summary>
/// A capture under way. Its picture and identity counts are complete once <see cref="Step"/> has returned
/// true or <see cref="Finish"/> has run; a backend that does it all at once hands out one already done.
/// </summary>
public abstract class PendingCapture
{
    /// <summary>A capture that was finished when it began.</summary>
    public static PendingCapture Done { get; } = new Finished();

    public abstract bool IsDone { get; }

    /// <summary>Does this frame's share of what is left (nothing more within the frame it began); true once done.</summary>
    public abstract bool Step();

    /// <summary>Does everything left, now.</summary>
    public abstract void Finish();

    /// <summary>
    /// Stops the capture where it is: nothing is written into its picture from now on, so the caller may
    /// hand its pixels on (the scene that took it is going).
    /// </summary>
    public virtual void Abandon() { }

    private sealed class Finished : PendingCapture
    {
        public override bool IsDone => true;
        public override bool Step() => true;
        public override void Finish() { }
    }
}
