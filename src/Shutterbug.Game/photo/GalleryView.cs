/*
 * Copies the photo camera's buffered pictures into the slots each time NewScreenshot fires, from
 * the subscription made in Start until OnDestroy.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Photo;

/// <summary>Shows the photo camera's buffered screenshots in a row of slots, oldest first.</summary>
public sealed class GalleryView : Behaviour
{
    public PhotoCamera photoCamera = null!;
    public RawImage[] rawImages = [];

    protected override void Start() => photoCamera.NewScreenshot += OnNewScreenshot;

    protected override void OnDestroy()
    {
        if (photoCamera != null) photoCamera.NewScreenshot -= OnNewScreenshot;
    }

    private void OnNewScreenshot()
    {
        var i = 0;
        foreach (var texture in photoCamera.ScreenshotsBuffer)
        {
            // With more pictures than slots, the newest are left out; with fewer, the remaining
            // slots keep their texture.
            if (i >= rawImages.Length) break;
            rawImages[i++].Texture = texture;
        }
    }
}
