/*
 * Checks pictures drawn off screen by reading their pixels. A test builds a small scene from the
 * camera and cube helpers, captures it into a texture, and looks at chosen pixels, often found by
 * projecting a world point through the same camera. Colours are compared by ratio or by a clear
 * margin, since light, fog and sky shift the exact values. Icon rendering goes straight to the
 * shared software renderer, and the packing test works on raw bytes with no scene at all.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Desktop;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.Rendering;

public class CaptureTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);

    /// <summary>
    /// Leaves the lens at its defaults. The position comes first because LookAt turns the camera
    /// from where it stands.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt, Vector3.UnitY);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Size and colour are baked into the mesh, which leaves the transform's scale at one for tests
    /// that stretch the cube later.
    /// </summary>
    private static MeshRenderer Cube(Vector3 at, Color color, float size = 1)
    {
        var go = new GameObject("cube");
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One * size, color).ToMesh("cube");
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Asks for red at more than twice green and blue, so shading may darken a face without
    /// changing the answer. The floor of 0.3 keeps out near-black pixels, where ratios mean little.
    /// </summary>
    private static bool Reddish(Color c) => c.R > 0.3f && c.R > c.G * 2 && c.R > c.B * 2;

    [Fact]
    public void Capture_is_an_upright_RGB24_picture_of_the_render_texture_size_showing_what_is_in_view()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var cube = Cube(new Vector3(0, 1.2f, 0), Red);
        host.Frame();

        var rt = new RenderTexture(90, 160, 24);
        rt.Create();
        var photo = CameraCapture.Capture(cam, rt);

        Assert.Equal((90, 160, TextureFormat.RGB24, 3), (photo.Width, photo.Height, photo.Format, photo.BytesPerPixel));
        // Rows are packed with no padding: 90 × 160 × 3 = 43,200 bytes.
        Assert.Equal(90 * 160 * 3, photo.Data.Length);
        // The capture must hand the camera back without a target. The projection below then uses
        // the 540×960 window, not the small texture.
        Assert.Null(cam.targetTexture);
        // The cube sits above the centre: red in the upper middle (row 0 is the bottom), sky elsewhere.
        var centre = cam.WorldToScreenPoint(cube.Transform.Position);
        // The projected y is in window pixels, so it is scaled from 960 rows to the photo's 160.
        // Column 45 is the middle of 90.
        Assert.True(Reddish(photo.GetPixel(45, (int)(centre.Y / 960 * 160))));
        Assert.False(Reddish(photo.GetPixel(45, 40)));
        Assert.False(Reddish(photo.GetPixel(5, 150)));
        // Sky: deeper blue upward, pale at the horizon.
        Assert.True(photo.GetPixel(5, 159).R < photo.GetPixel(5, 0).R - 0.1f);

        // Hidden renderers, inactive objects and objects behind the camera leave no trace.
        cube.visible = false;
        Assert.DoesNotContain(Pixels(CameraCapture.Capture(cam, rt)), Reddish);
        // Shown again first, so that the next empty picture is due to the inactive object alone.
        cube.visible = true;
        cube.GameObject.SetActive(false);
        Assert.DoesNotContain(Pixels(CameraCapture.Capture(cam, rt)), Reddish);
        // Three units behind the camera at z = -5, while the first cube stays inactive.
        Cube(new Vector3(0, 0, -8), Red);
        Assert.DoesNotContain(Pixels(CameraCapture.Capture(cam, rt)), Reddish);
    }

    [Fact]
    public void Nearer_objects_hide_farther_ones_and_meshes_crossing_the_near_plane_still_draw()
    {
        using var host = new HeadlessHost(100, 100);
        var cam = MainCamera(new Vector3(0, 0, -5), Vector3.Zero);
        // The blue cube's front face is at z = 0.5 and the red one's at -0.5. The centre pixel
        // meets both, while row 30 passes below the smaller red cube and shows the blue.
        Cube(new Vector3(0, 0, 2), new Color(0.1f, 0.1f, 0.9f), 3);
        Cube(new Vector3(0, 0, 0), Red, 1);
        var rt = new RenderTexture(100, 100);
        var photo = CameraCapture.Capture(cam, rt);
        Assert.True(Reddish(photo.GetPixel(50, 50)));
        Assert.True(photo.GetPixel(50, 30).B > 0.2f && !Reddish(photo.GetPixel(50, 30)) && photo.GetPixel(50, 30).B > photo.GetPixel(50, 30).R);

        // A long floor running from behind the camera into the distance still covers the lower half.
        var floor = Cube(new Vector3(0, -1, 0), Red);
        // The floor now runs from z = -20 to 20 with its top at y = -0.9. The camera moves to z =
        // -12, above it, so its triangles cross the near plane and must be clipped rather than
        // dropped.
        floor.Transform.LocalScale = new Vector3(4, 0.2f, 40);
        cam.Transform.Position = new Vector3(0, 0, -12);
        cam.Transform.LookAt(new Vector3(0, -0.5f, 0), Vector3.UnitY);
        var close = CameraCapture.Capture(cam, rt);
        Assert.True(Reddish(close.GetPixel(50, 2)), "floor under the camera");
        Assert.True(Reddish(close.GetPixel(50, 30)), "floor ahead");
    }

    /// <summary>
    /// With the sun straight overhead the top face meets it squarely and the front face only
    /// edge-on. Fog is off so that distance does not blur the difference. Window and texture are
    /// both 100×100, so projected points serve as pixel positions unscaled.
    /// </summary>
    [Fact]
    public void Lighting_makes_sunlit_faces_brighter_than_faces_turned_away()
    {
        using var host = new HeadlessHost(100, 100);
        RenderSettings.SunDirection = new Vector3(0, -1, 0);
        RenderSettings.FogEnabled = false;
        var cam = MainCamera(new Vector3(0, 3, -3), Vector3.Zero);
        Cube(Vector3.Zero, Color.White, 2);
        var photo = CameraCapture.Capture(cam, new RenderTexture(100, 100));
        var top = cam.WorldToScreenPoint(new Vector3(0, 1, 0.5f));
        var front = cam.WorldToScreenPoint(new Vector3(0, -0.5f, -1));
        static float Lum(Color c) => c.R + c.G + c.B;
        Assert.True(Lum(photo.GetPixel((int)top.X, (int)top.Y)) > Lum(photo.GetPixel((int)front.X, (int)front.Y)) + 0.3f);
    }

    [Fact]
    public void Surfaces_are_lit_by_the_mesh_normals_and_bright_light_rolls_off_instead_of_turning_white()
    {
        using var host = new HeadlessHost(100, 100);
        RenderSettings.SunDirection = new Vector3(0, -1, 0);
        RenderSettings.FogEnabled = false;
        var cam = MainCamera(new Vector3(0, 3, -3), Vector3.Zero);
        // Pale skin in full sun: past full light it must keep its hue, not clip to white.
        var pale = Cube(Vector3.Zero, Color.FromHex("#F9D9C4"), 2);
        var rt = new RenderTexture(100, 100);
        var top = cam.WorldToScreenPoint(new Vector3(0, 1, 0.5f));
        var lit = CameraCapture.Capture(cam, rt).GetPixel((int)top.X, (int)top.Y);
        // Clipping would push the channels together at 1, so the gaps between red, green and blue
        // show that the hue survived.
        Assert.True(lit.R < 0.99f && lit.R > lit.G + 0.02f && lit.G > lit.B + 0.02f, $"sunlit pale skin drawn as {lit}");
        // The same faces with their normals turned nearly level and away are drawn so, as the window draws them.
        var mesh = pale.GetComponent<MeshFilter>()!.mesh!;
        // Only the normals change. They now rise by about 0.2 of their length, so an overhead sun
        // gives little light, whereas normals worked out from the unchanged triangles would leave
        // the face as bright as before.
        mesh.Normals = mesh.Normals.Select(_ => Vector3.Normalize(new Vector3(0, 0.2f, 1))).ToArray();
        var turned = CameraCapture.Capture(cam, rt).GetPixel((int)top.X, (int)top.Y);
        Assert.True(turned.R + turned.G + turned.B < lit.R + lit.G + lit.B - 0.3f, $"lit {lit}, normals turned level {turned}");
    }

    [Fact]
    public void Blob_shadows_darken_the_ground_under_their_caster_only()
    {
        using var host = new HeadlessHost(100, 100);
        RenderSettings.FogEnabled = false;
        var cam = MainCamera(new Vector3(0, 6, -4), new Vector3(0, 0, 0));
        var ground = Cube(new Vector3(0, -0.5f, 0), new Color(0.5f, 0.8f, 0.4f), 1);
        // The cube is one unit high and centred at y = -0.5, so the stretched ground has its top
        // at y = 0, where the samples are taken.
        ground.Transform.LocalScale = new Vector3(30, 1, 30);
        // A little tree: a thin pole under a wide, high crown, so the ground under the crown is in view.
        var caster = Cube(new Vector3(0, 0, 2), Red);
        caster.GetComponent<MeshFilter>()!.mesh = new MeshBuilder()
            .Box(new Vector3(0, 1, 0), new Vector3(0.1f, 2, 0.1f), Red)
            .Box(new Vector3(0, 2, 0), new Vector3(2, 0.3f, 2), Red).ToMesh("tree");
        caster.castsBlobShadow = true;
        var rt = new RenderTexture(100, 100);
        // Takes a new capture on each call, so a changed shadow setting shows in the next reading.
        float Lum(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            var c = CameraCapture.Capture(cam, rt).GetPixel((int)p.X, (int)p.Y);
            return c.R + c.G + c.B;
        }
        // The crown covers z from 1 to 3 and x from -1 to 1, so this point is beneath it and the
        // one at x = 3 is clear of it.
        var under = Lum(new Vector3(0, 0, 1.5f));
        var away = Lum(new Vector3(3, 0, 1.5f));
        Assert.True(under < away - 0.2f, $"under {under}, away {away}");
        caster.castsBlobShadow = false;
        // With the blob off the same spot must match the open ground, which shows that the
        // darkening came from the blob and not from other shading.
        Assert.True(MathF.Abs(Lum(new Vector3(0, 0, 1.5f)) - away) < 0.05f);
    }

    [Fact]
    public void Icons_frame_the_mesh_and_leave_the_background_transparent()
    {
        using var host = new HeadlessHost();
        // The ball sits ten units off the origin, so the icon has to be framed on the mesh's own
        // extent to show it in the centre.
        var mesh = new MeshBuilder().Ball(new Vector3(10, 0, 0), Vector3.One, new Color(0.2f, 0.8f, 0.2f)).ToMesh("ball");
        var icon = SoftwareRenderer.Shared.RenderIcon(mesh, 64, new Vector3(0, -0.3f, 1));
        Assert.Equal((64, 64, TextureFormat.RGBA32), (icon.Width, icon.Height, icon.Format));
        var centre = icon.GetPixel(32, 32);
        Assert.True(centre.A > 0.99f && centre.G > centre.R);
        Assert.Equal(0f, icon.GetPixel(1, 1).A);

        // An outlined icon keeps a dark rim inside the picture around the silhouette.
        var outlined = SoftwareRenderer.Shared.RenderIcon(mesh, 64, Vector3.UnitZ, outlineWidth: 3, outlineColor: Color.Black);
        var row = Enumerable.Range(0, 64).Select(x => outlined.GetPixel(x, 32)).ToArray();
        var first = Array.FindIndex(row, c => c.A > 0);
        // Starting at 1 or later leaves the rim uncut by the picture's edge. An empty row gives -1
        // and fails here too.
        Assert.True(first is >= 1 and <= 12, $"silhouette starts at {first}");
        Assert.True(row[first].R < 0.05f && row[first].G < 0.05f, "rim is the outline colour");
        // Four pixels in is past the three-pixel rim.
        Assert.True(row[first + 4].G > 0.3f, "inside is the mesh");

        // The same icon after a camera looking the other way was drawn: the icon is lit from its own eye.
        var cam = MainCamera(new Vector3(0, 0, 5), Vector3.Zero);
        // Draws with the same shared renderer in between, so any view state carried over would
        // change the second icon.
        SoftwareRenderer.Shared.RenderCamera(cam, new RenderTexture(32, 32, 24));
        var again = SoftwareRenderer.Shared.RenderIcon(mesh, 64, new Vector3(0, -0.3f, 1));
        Assert.Equal(Pixels(icon), Pixels(again));
    }

    /// <summary>
    /// Yields pixels lazily, row by row from row 0, in a fixed order so that two pictures can be
    /// compared as sequences.
    /// </summary>
    private static IEnumerable<Color> Pixels(Texture2D t)
    {
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
            yield return t.GetPixel(x, y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(540 * 960)]
    public unsafe void Packing_RGBA_rows_into_RGB_keeps_every_pixel_and_writes_nothing_past_the_end(int pixels)
    {
        var src = new byte[pixels * 4];
        // Seeding with the count gives each size the same bytes on every run.
        new Random(pixels).NextBytes(src);
        // One guard byte past the picture: the wide stores must not reach it.
        var dst = new byte[pixels * 3 + 1];
        dst[^1] = 0xAB;
        // For zero pixels the source array is empty and `fixed` yields a null pointer, so that
        // case also checks that nothing is read. The fourth byte of each source pixel is dropped.
        fixed (byte* p = src) RaylibRenderBackend.PackRgb(p, dst, pixels);
        for (var i = 0; i < pixels; i++)
            Assert.True(dst[i * 3] == src[i * 4] && dst[i * 3 + 1] == src[i * 4 + 1] && dst[i * 3 + 2] == src[i * 4 + 2], $"pixel {i}");
        Assert.Equal(0xAB, dst[^1]);
    }
}
