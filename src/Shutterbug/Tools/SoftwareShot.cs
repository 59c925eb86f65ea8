/*
 * Draws a scene's main camera with the software renderer and saves the picture as a PNG. Create
 * checks the requested size, hands the work to Render and maps failures to exit codes. Render goes
 * through a headless host in a fixed order: register assets, load the scene, run frames, find the
 * camera, draw, then copy the pixels out.
 */
using System.CommandLine;
using Shutterbug.Content;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Tools;

/// <summary>
/// <c>Shutterbug software-shot SCENE OUT.png</c>: a scene file's main camera as the software renderer
/// draws it (what headless photos and the photo judge see), to set beside a window screenshot of the same.
/// </summary>
public static class SoftwareShot
{
    public static Command Create()
    {
        var scene = new Argument<string>("SCENE") { Description = "Scene file (YAML)" };
        var output = new Argument<string>("OUT") { Description = "PNG file to write" };
        var width = new Option<int>("--width") { Description = "Picture width in pixels", DefaultValueFactory = _ => 1600 };
        var height = new Option<int>("--height") { Description = "Picture height in pixels", DefaultValueFactory = _ => 900 };
        var command = new Command("software-shot", "Draw a scene's main camera with the software renderer into a PNG") { scene, output, width, height };
        command.Hidden = true;
        command.SetAction(p =>
        {
            int w = p.GetValue(width), h = p.GetValue(height);
            // Both bounds are inclusive: 16 and 4096 pass, while 15 or 4097 ends here, before a
            // host is made or a file touched.
            if (w is < 16 or > 4096 || h is < 16 or > 4096)
            {
                Console.Error.WriteLine("--width and --height: from 16 to 4096 pixels");
                return Program.ExitUsage;
            }
            try
            {
                // Rendering and encoding finish before the file is opened, so a scene that does
                // not load leaves an existing PNG as it was.
                File.WriteAllBytes(p.GetValue(output)!, IconFiles.Encode(Render(p.GetValue(scene)!, w, h)));
                return Program.ExitOk;
            }
            catch (SceneLoadException e)
            {
                Console.Error.WriteLine($"scene does not load: {e.Message}");
                return Program.ExitLoadFailed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write: {e.Message}");
                return Program.ExitUsage;
            }
        });
        return command;
    }

    /// <summary>
    /// Callers choose a sensible size themselves, since the range check sits in the command's
    /// action.
    /// </summary>
    public static Texture2D Render(string file, int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        GameContent.RegisterAssets();
        SceneFile.Load(file, new SceneSource());
        // A few frames wake everything and let the animators pose.
        host.Frames(3);
        // A missing camera is thrown as a load error, so the command answers it with
        // ExitLoadFailed just as it does a broken scene.
        var camera = Camera.Main ?? throw new SceneLoadException(file, 1, 1, "no camera tagged MainCamera");
        var target = new RenderTexture(width, height);
        SoftwareRenderer.Shared.RenderCamera(camera, target);
        var picture = new Texture2D(width, height);
        // Target, rectangle and picture share one size, so the whole image is copied pixel for
        // pixel from the corner.
        SoftwareRenderer.Shared.ReadPixels(target, new Rect(0, 0, width, height), picture, 0, 0);
        return picture;
    }
}
