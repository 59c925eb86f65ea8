using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>Renders a camera once into a render texture and reads it back as a new picture.</summary>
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
        camera.targetTexture = renderTexture;
        var texture = new Texture2D(renderTexture.Width, renderTexture.Height, TextureFormat.RGB24) { Name = "Screenshot" };
        camera.Render();
        var previous = RenderTexture.Active;
        RenderTexture.Active = renderTexture;
        texture.ReadPixels(new Rect(0, 0, renderTexture.Width, renderTexture.Height), 0, 0);
        texture.Apply();
        RenderTexture.Active = previous;
        camera.targetTexture = null;
        if (identity is not null) Graphics.Backend.RenderIdentity(camera, renderTexture.Width, renderTexture.Height, identity);
        return texture;
    }
}
