using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Photo;

/// <summary>Captures the main camera's view into a new picture, once, within the calling frame.</summary>
public sealed class PhotoCamera : Behaviour
{
    private const int DepthBits = 24;

    public RenderTexture? renderTexture;
    public Camera? mainCamera;

    /// <summary>Notified when a screenshot is queued; others subscribe and unsubscribe.</summary>
    public event Action? NewScreenshot;

    public Queue<Texture2D> ScreenshotsBuffer { get; } = new();

    /// <summary>Photos the buffer keeps, newest last; the album owns them, so dropping one releases nothing.</summary>
    public const int BufferCapacity = 6;

    /// <summary>The newest capture, or null before the first.</summary>
    public Texture2D? Latest { get; private set; }

    protected override void Start()
    {
        mainCamera = Camera.Main;
        renderTexture = new RenderTexture(Screen.Width, Screen.Height, DepthBits);
        renderTexture.Create();
    }

    /// <summary>A new RGB24 picture of the main camera's current view; the caller owns it.</summary>
    public Texture2D TakeScreenshotImmediate()
    {
        var camera = mainCamera!;
        var target = renderTexture!;
        camera.targetTexture = target;
        var picture = new Texture2D(target.Width, target.Height, TextureFormat.RGB24);
        camera.Render();
        RenderTexture.Active = target;
        picture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        picture.Apply();
        camera.targetTexture = null;
        // The gallery and the album follow every photo.
        if (ScreenshotsBuffer.Count >= BufferCapacity) ScreenshotsBuffer.Dequeue();
        ScreenshotsBuffer.Enqueue(picture);
        Latest = picture;
        NewScreenshot?.Invoke();
        return picture;
    }

    internal void RaiseNewScreenshot() => NewScreenshot?.Invoke();
}
