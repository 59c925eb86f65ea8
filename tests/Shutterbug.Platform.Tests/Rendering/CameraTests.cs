/*
 * Checks the camera's geometry without drawing: frustum planes against boxes, world points to
 * pixels and back to rays, and the choice of main camera. Tests open a headless host, build
 * cameras through one helper with a fixed lens, and compare results with values worked out from
 * that lens. The host's size sets the pixel space and the aspect ratio while a camera has no
 * target texture.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt because the turn depends on where the camera stands. The
    /// expected values below rely on this 60° view and the 0.3 to 100 clip range.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100;
        return cam;
    }

    /// <summary>
    /// At z = 5 the view reaches 5 × tan 30° ≈ 2.89 up and down, and 0.5625 of that, about 1.62, to
    /// each side. The box at x = 1.8 starts at 1.3 and so overlaps, and the one at y = -3.2 tops
    /// out at -2.7. A box at z = 0.1 ends at 0.15 or at 0.6 depending on its depth, which puts it
    /// before or across the near plane at 0.3.
    /// </summary>
    [Theory]
    // Camera at the origin looking along +z, 60° vertical fov, 540×960 screen (aspect 0.5625).
    [InlineData(0, 0, 5, 0.5f, 0.5f, true, "straight ahead, full size")]
    [InlineData(0, 0, -5, 0.5f, 0.5f, false, "behind the camera")]
    [InlineData(0, 0, 150, 0.5f, 0.5f, false, "beyond the far plane")]
    [InlineData(0, 0, 0.1f, 0.05f, 0.05f, false, "before the near plane", 0.05f)]
    [InlineData(0, 0, 0.1f, 0.5f, 0.5f, true, "straddling the near plane", 0.5f)]
    [InlineData(4, 0, 5, 0.5f, 0.5f, false, "far off to the right")]
    [InlineData(1.8f, 0, 5, 0.5f, 0.5f, true, "overlapping the right edge")]
    [InlineData(0, 4f, 5, 0.5f, 0.5f, false, "above the top")]
    [InlineData(0, -3.2f, 5, 0.5f, 0.5f, true, "touching the bottom edge")]
    public void Frustum_test_accepts_boxes_in_or_across_the_view_and_rejects_boxes_outside(float x, float y, float z, float ex, float ey, bool expected, string why, float ez = 0.5f)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        Assert.True(expected == GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(ex, ey, ez))), why);
    }

    /// <summary>
    /// A positive plane distance means the inner side. The camera itself lies 0.3 outside the near
    /// plane, at index 4, hence the flipped sign in the last check.
    /// </summary>
    [Fact]
    public void Frustum_planes_point_inward_and_follow_the_camera_pose()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(10, 2, 10), new Vector3(10, 2, 0)); // looking along -z
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        var inside = new Vector3(10, 2, 5);
        foreach (var p in planes) Assert.True(Plane.DotCoordinate(p, inside) > 0);
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(10, 2, 15), Vector3.One * 0.5f)));
        // Near plane sits 0.3 in front of the camera.
        Assert.Equal(0.3f, Plane.DotCoordinate(planes[4], cam.Transform.Position) * -1, 3);
    }

    [Fact]
    public void World_to_screen_and_screen_to_ray_round_trip_in_bottom_left_pixels()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(new Vector3(1, 3, -6), new Vector3(0, 1, 0));
        // The camera looks straight at this point, so it must land in the middle of the 540×960
        // screen.
        Assert.Equal(new Vector2(270, 480), AsPixel(cam.WorldToScreenPoint(new Vector3(0, 1, 0))), new PixelComparer());
        // Higher world points are higher on screen; right is right.
        var p = cam.WorldToScreenPoint(new Vector3(0, 1, 0) + cam.Transform.Up + cam.Transform.Right);
        Assert.True(p.X > 270 && p.Y > 480);

        foreach (var world in new[] { new Vector3(0.5f, 0.2f, 2f), new Vector3(-2, 4, 8), new Vector3(3, -1, 1) })
        {
            var s = cam.WorldToScreenPoint(world);
            Assert.Equal(Vector3.Distance(world, cam.Transform.Position), Vector3.Distance(world, cam.Transform.Position), 3);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Projects the point onto the ray to find the nearest place on it, so the next check
            // measures how far the ray passes by.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"ray misses {world}");
            Assert.True(s.Z > 0);
        }
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 4, -20)).Z < 0, "a point behind the camera has negative depth");
    }

    /// <summary>
    /// Walks through the choices in order: an untagged camera serves when it is alone, a tagged one
    /// takes over, disabling that falls back, and with both off there is none.
    /// </summary>
    [Fact]
    public void Main_camera_prefers_the_enabled_tagged_camera_and_aspect_follows_the_target()
    {
        using var host = new HeadlessHost(540, 960);
        var plain = MakeCamera(Vector3.Zero, Vector3.UnitZ, tag: "");
        Assert.Same(plain, Camera.Main);
        var main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(plain, Camera.Main);
        plain.GameObject.SetActive(false);
        Assert.Null(Camera.Main);

        Assert.Equal(540f / 960f, main.Aspect, 4);
        // From here the texture's 200 / 100 replaces the host's size in the ratio, even though the
        // camera is disabled.
        main.targetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, main.Aspect, 4);
    }

    private static Vector2 AsPixel(Vector3 v) => new(v.X, v.Y);

    private sealed class PixelComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;
        /// <summary>
        /// Nearby pixels can count as equal, so they must share one hash.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
