/*
 * Checks the park's prop meshes first as data, then as pixels. One test compares each registered
 * mesh with a fresh build of the same prop and adds up the triangles. The other places a lawn and
 * a red car in a headless host, captures what a camera sees and samples three pixels. Both
 * register the library before they fetch a mesh by name.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.EndToEnd.Tests.Content;

public class PropTests
{
    [Fact]
    public void Props_are_registered_deterministic_coloured_grounded_and_modest()
    {
        PropLibrary.Register();
        var total = 0;
        var ground = 0;
        // The registered mesh is set against a second build, so a builder that used unseeded
        // randomness would fail on vertices or colours.
        foreach (var (name, build) in PropLibrary.All)
        {
            var mesh = Assets.Get<Mesh>(name);
            // Triangles holds three indices for each face, hence the division by 3 in the sums
            // below.
            var again = build();
            Assert.Equal(mesh.Vertices, again.Vertices);
            Assert.Equal(mesh.Colors, again.Colors);
            Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
            Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
            Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
            // Props stand on the ground (the lawn's skirt reaches a little below it).
            Assert.InRange(mesh.Bounds.Min.Y, -0.6f, 0.05f);
            // A park lies on one ground: the lawn, the sand or the paving.
            if (name is PropLibrary.Ground or PropLibrary.Sand or PropLibrary.Paving) ground = Math.Max(ground, mesh.Triangles.Length / 3);
            else total += mesh.Triangles.Length / 3;
        }
        // Ground plus a park's worth of props (dozens of each) must stay well under the budget.
        Assert.True(total + ground < 8000, $"a ground and one of each prop already cost {total + ground} triangles");
    }

    [Fact]
    public void A_captured_park_corner_shows_grass_below_sky_and_the_props_colours()
    {
        using var host = new HeadlessHost(90, 160);
        PropLibrary.Register();
        // Gives an object its mesh and renderer and stands it at the given spot.
        MeshRenderer Place(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.AddComponent<MeshFilter>().mesh = Assets.Get<Mesh>(name);
            return go.AddComponent<MeshRenderer>();
        }
        Place(PropLibrary.Ground, Vector3.Zero);
        Place(PropLibrary.RedCar, new Vector3(0, 0, 6));
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 2, -2);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 6));
        var camera = cam.AddComponent<Camera>();
        host.Frame();

        var photo = CameraCapture.Capture(camera, new RenderTexture(90, 160));
        // Row 0 is the bottom of the photo, so row 4 of 160 falls on the lawn and row 155 in the
        // sky.
        var grass = photo.GetPixel(45, 4);
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass looks {grass}");
        var sky = photo.GetPixel(45, 155);
        Assert.True(sky.B > sky.R && sky.B > 0.8f, $"sky looks {sky}");
        // Projecting a point 1.9 units nearer the camera than the car's centre finds the paint
        // without a fixed pixel position.
        var car = camera.WorldToScreenPoint(new Vector3(0, 0.6f, 4.1f));
        var paint = photo.GetPixel((int)car.X, (int)car.Y);
        Assert.True(paint.R > paint.G * 1.5f && paint.R > paint.B * 1.5f, $"car looks {paint}");
    }
}
