using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Rendering;
using Color = Shutterbug.Platform.Core.Color;

namespace Shutterbug.Platform.Desktop;

/// <summary>Clears to the horizon colour and paints the sky's gradient down to where the horizon crosses the view.</summary>
internal sealed class SkyPass : IRenderPass
{
    public string Name => "sky";

    public void Draw(RenderFrame f)
    {
        Raylib.ClearBackground(RaylibRenderer.ToRl(RenderSettings.SkyHorizon));
        DrawGradient(f.Camera, f.ViewProj, f.Width, f.Height);
        Rlgl.DrawRenderBatchActive();
        // Every pixel of the gradient can be rasterised while the meshes are still being transformed.
        f.Flush();
    }

    private static void DrawGradient(in CameraView cam, Matrix4x4 viewProj, int width, int height)
    {
        // Where the horizon crosses the screen: project a far point straight ahead at eye height.
        var fwd = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = fwd.Y < 0 ? -1 : height * 2;
        else
        {
            var p = cam.Position + Vector3.Normalize(flat) * (cam.Far * 0.9f);
            var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            var ndcY = clip.W > 1e-5f ? clip.Y / clip.W : (fwd.Y < 0 ? 1 : -1);
            horizonY = (1 - ndcY) * 0.5f * height;
        }
        var top = horizonY - height * 1.1f;
        if (horizonY <= 0) return;
        // Colour at the screen's top edge along the gradient from `top` (sky) to the horizon (white).
        var t0 = Math.Clamp((0 - top) / (horizonY - top), 0, 1);
        var skyTop = RenderSettings.SkyTop;
        var horizon = RenderSettings.SkyHorizon;
        var c0 = Color.Lerp(skyTop, horizon, t0 * t0);
        var h = (int)MathF.Min(horizonY, height);
        var t1 = Math.Clamp((h - top) / (horizonY - top), 0, 1);
        var c1 = Color.Lerp(skyTop, horizon, t1 * t1);
        var mid = h / 2;
        var tm = Math.Clamp((mid - top) / (horizonY - top), 0, 1);
        var cm = Color.Lerp(skyTop, horizon, tm * tm);
        Raylib.DrawRectangleGradientV(0, 0, width, mid, RaylibRenderer.ToRl(c0), RaylibRenderer.ToRl(cm));
        Raylib.DrawRectangleGradientV(0, mid, width, h - mid, RaylibRenderer.ToRl(cm), RaylibRenderer.ToRl(c1));
    }
}
