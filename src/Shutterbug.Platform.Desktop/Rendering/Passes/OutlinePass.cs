using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Outlined meshes: first their grown hulls, back faces only and without writing depth, then the meshes
/// themselves over them, so each mesh covers every hull pixel inside its own shape and only the
/// silhouette's rim stays outlined.
/// </summary>
internal sealed class OutlinePass : IRenderPass
{
    public string Name => "outline";

    public void Draw(RenderFrame f)
    {
        if (!f.Outlines) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthMask();
        var cam = f.Camera;
        // World size of one pixel at unit distance.
        var pixel = 2f * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f) / Math.Max(1, f.Height);
        var items = f.Items;
        var order = f.Order;
        for (var k = 0; k < order.Length && k < items.Count; k++)
        {
            var i = order[k];
            var it = items[i];
            if (it.Outline <= 0 || !f.InView[i] || it.Fade > 0) continue;
            if (it.Batch is { } b)
            {
                f.DrawBatchHull(b, pixel, it.Detail);
                continue;
            }
            var grow = MathF.Max(it.Outline, it.OutlineMinPixels * pixel * MathF.Sqrt(f.Distance[k]));
            var scale = new Vector3(it.World.M11, it.World.M12, it.World.M13).Length();
            Raylib.SetShaderValue(f.Outline.Shader, f.Outline.Inflate, grow / MathF.Max(scale, 1e-4f), ShaderUniformDataType.Float);
            f.DrawHull(it.Mesh, it.World, it.OutlineColor);
        }
        Rlgl.DrawRenderBatchActive();
        // The hulls cover every outlined mesh's whole shape: rasterised while the meshes are transformed.
        f.Flush();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        OpaquePass.DrawOpaque(f, outlined: true);
    }
}
