using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Photo;

/// <summary>
/// Captures the main camera's view into a new picture, once, within the calling frame, at the screen's
/// size and shape of that moment, and judges from the same camera what the picture shows.
/// </summary>
public sealed class PhotoCamera : Behaviour
{
    private const int DepthBits = 24;

    public RenderTexture? renderTexture;
    public Camera? mainCamera;

    /// <summary>Notified when a screenshot is queued; others subscribe and unsubscribe.</summary>
    public event Action? NewScreenshot;

    public Queue<Texture2D> ScreenshotsBuffer { get; } = new();

    /// <summary>
    /// Photos the buffer keeps, newest last: the gallery's last few, bounded so a long session does not
    /// hold every picture (the album keeps its own copies). Dropping one releases nothing: the feed may show it.
    /// </summary>
    public const int BufferCapacity = 3;

    /// <summary>The newest capture, or null before the first.</summary>
    public Texture2D? Latest { get; private set; }

    /// <summary>What the last picture shows; read it after <see cref="TakeScreenshotImmediate"/>.</summary>
    public PhotoJudge Judge { get; } = new();

    protected override void Start()
    {
        mainCamera = Camera.Main;
        renderTexture = Target();
    }

    /// <summary>A new RGB24 picture of the main camera's current view; the caller owns it. <see cref="Judge"/> says what it shows.</summary>
    public Texture2D TakeScreenshotImmediate()
    {
        renderTexture = Target();
        var picture = Judge.Capture(mainCamera!, renderTexture);
        // The gallery and the album follow every photo.
        if (ScreenshotsBuffer.Count >= BufferCapacity) ScreenshotsBuffer.Dequeue();
        ScreenshotsBuffer.Enqueue(picture);
        Latest = picture;
        NewScreenshot?.Invoke();
        return picture;
    }

    /// <summary>
    /// The target at the screen's current size: the window may have changed shape since the last photo
    /// (a resize, full screen), and a photo of another shape would be stretched in the post.
    /// </summary>
    private RenderTexture Target()
    {
        int w = Screen.Width, h = Screen.Height;
        if (renderTexture is { } rt && rt.Width == w && rt.Height == h) return rt;
        renderTexture?.Release();
        var target = new RenderTexture(w, h, DepthBits);
        target.Create();
        return target;
    }

    internal void RaiseNewScreenshot() => NewScreenshot?.Invoke();
}
