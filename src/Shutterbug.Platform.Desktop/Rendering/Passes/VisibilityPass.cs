using System.Numerics;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Desktop;

/// <summary>Marks the items inside the camera's frustum and orders all of them nearest first. Draws nothing.</summary>
internal sealed class VisibilityPass : IRenderPass
{
    public string Name => "visibility";

    public void Draw(RenderFrame f)
    {
        var cam = f.Camera;
        // Cull against the camera's frustum (its 0..1-depth projection gives the same planes), cut where
        // the fog hides everything.
        var reach = RenderSettings.ViewDistance(cam.Far);
        GeometryUtility.CalculateFrustumPlanes(cam.ViewMatrix * Camera.Perspective(cam.FieldOfView, f.Aspect, MathF.Min(cam.Near, reach * 0.5f), reach), f.Planes);
        var items = f.Items;
        f.InView.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            // A batch was culled as a whole when it was collected.
            var visible = it.Batch is not null || it.Mesh is not null && it.Mesh.Triangles.Length > 0 &&
                          GeometryUtility.TestPlanesAABB(f.Planes, it.Mesh.Bounds.Transformed(it.World));
            f.InView.Add(visible);
        }
        SortByDistance(f, cam.Position);
    }

    private static void SortByDistance(RenderFrame f, Vector3 eye)
    {
        var items = f.Items;
        var n = items.Count;
        if (f.Order.Length < n)
        {
            f.Order = new int[n * 2];
            f.Distance = new float[n * 2];
        }
        var order = f.Order;
        var distance = f.Distance;
        for (var i = 0; i < n; i++)
        {
            order[i] = i;
            var it = items[i];
            distance[i] = it.Batch is not null ? Vector3.DistanceSquared(eye, it.World.Translation)
                : it.Mesh is null ? float.MaxValue : Vector3.DistanceSquared(eye, Vector3.Transform(it.Mesh.Bounds.Center, it.World));
        }
        Array.Sort(distance, order, 0, n);
    }
}
