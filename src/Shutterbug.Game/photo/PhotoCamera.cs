using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Photo;

/// <summary>
/// Captures the main camera's view into a new picture at the screen's size and shape of the moment the
/// shutter fires, and judges from the same camera what the picture shows. A shot may finish a few frames
/// later (the window reads the GPU back once it is done drawing); it shows that moment all the same.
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
    /// hold every picture (the album keeps its own copies). A picture dropped here lives on while the
    /// feed shows it (see <see cref="Hold"/>).
    /// </summary>
    public const int BufferCapacity = 3;

    /// <summary>The newest capture, or null before the first.</summary>
    public Texture2D? Latest { get; private set; }

    /// <summary>What the last picture shows; read it once a shot is done.</summary>
    public PhotoJudge Judge { get; } = new();

    private PendingCapture? _shot;
    private Texture2D? _shotPicture;

    // The camera owns its pictures: each lives while something holds it (the buffer, the feed), then its
    // GPU copy goes and its pixels serve the next shot.
    private readonly Dictionary<Texture2D, int> _holds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pictures of this camera still held by someone.</summary>
    public int PicturesHeld => _holds.Count;

    /// <summary>Something shows or keeps one of this camera's pictures: it stays whole until each holder lets go. Others' textures are ignored.</summary>
    public void Hold(Texture2D? picture)
    {
        if (picture is not null && _holds.TryGetValue(picture, out var n)) _holds[picture] = n + 1;
    }

    /// <summary>A holder is done with the picture; the last one to let go frees it.</summary>
    public void LetGo(Texture2D? picture)
    {
        if (picture is null || !_holds.TryGetValue(picture, out var n)) return;
        if (n > 1)
        {
            _holds[picture] = n - 1;
            return;
        }
        _holds.Remove(picture);
        Free(picture);
    }

    private static void Free(Texture2D picture)
    {
        picture.Release();
        PicturePool.Return(picture.Data);
    }

    // The scene goes, and with it everything that showed these pictures.
    protected override void OnDestroy()
    {
        // A shot still under way is stopped, so its pixels can go back with the rest.
        _shot?.Abandon();
        _shot = null;
        if (_shotPicture is { } unfinished) Free(unfinished);
        _shotPicture = null;
        foreach (var picture in _holds.Keys) Free(picture);
        _holds.Clear();
        ScreenshotsBuffer.Clear();
        Latest = null;
    }

    /// <summary>A shot has begun and is not done yet.</summary>
    public bool Shooting => _shot is not null;

    protected override void Start()
    {
        mainCamera = Camera.Main;
        renderTexture = Target();
    }

    /// <summary>A new RGB24 picture of the main camera's current view, within this call. <see cref="Judge"/> says what it shows.</summary>
    public Texture2D TakeScreenshotImmediate()
    {
        BeginShot();
        FinishShot();
        return Latest!;
    }

    /// <summary>
    /// Fires the shutter: the picture and its judgement are of this moment. A shot still under way is
    /// finished first. <see cref="AdvanceShot"/> tells when this one is done.
    /// </summary>
    public void BeginShot()
    {
        FinishShot();
        renderTexture = Target();
        var picture = PicturePool.RentTexture(renderTexture.Width, renderTexture.Height, TextureFormat.RGB24, "Screenshot");
        _shotPicture = picture;
        _shot = Judge.BeginCapture(mainCamera!, renderTexture, picture);
    }

    /// <summary>
    /// Does this frame's share of a shot under way; true in the call that completes it, when
    /// <see cref="Latest"/> is its picture and <see cref="Judge"/> says what it shows.
    /// </summary>
    public bool AdvanceShot()
    {
        if (_shot is not { } shot || !shot.Step()) return false;
        Complete();
        return true;
    }

    /// <summary>Completes a shot under way at once (nothing when there is none).</summary>
    public void FinishShot()
    {
        if (_shot is not { } shot) return;
        shot.Finish();
        Complete();
    }

    private void Complete()
    {
        var picture = _shotPicture!;
        _shot = null;
        _shotPicture = null;
        Judge.DecideShot();
        // The gallery and the album follow every photo.
        _holds.Add(picture, 1);
        if (ScreenshotsBuffer.Count >= BufferCapacity) LetGo(ScreenshotsBuffer.Dequeue());
        ScreenshotsBuffer.Enqueue(picture);
        Latest = picture;
        NewScreenshot?.Invoke();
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
