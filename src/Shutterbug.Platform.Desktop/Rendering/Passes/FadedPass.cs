using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Meshes the walking camera has faded (<see cref="DrawItem.Fade"/>), lit as the solid ones, with their
/// pixels left out in the ordered dither the software renderer uses. A program of its own, so the
/// discard never costs the solid meshes their early depth test; made the first time anything fades.
/// </summary>
internal sealed class FadedPass : IRenderPass, IDisposable
{
    private LitProgram? _perPixel, _perCorner;

    public string Name => "faded";

    public void Draw(RenderFrame f)
    {
        var items = f.Items;
        var any = false;
        for (var i = 0; i < items.Count && !any; i++) any = items[i].Fade > 0 && f.InView[i];
        if (!any) return;

        var p = f.PerPixel
            ? _perPixel ??= new LitProgram(RaylibShaders.LitVertex, RaylibShaders.LitFadedFragment(RaylibShaders.LitFragment))
            : _perCorner ??= new LitProgram(RaylibShaders.CornerLitVertex, RaylibShaders.LitFadedFragment(RaylibShaders.CornerLitFragment));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        p.SetLighting();
        p.SetView(f.ViewProj, f.Camera.Position);
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Fade <= 0 || !f.InView[i]) continue;
            Raylib.SetShaderValue(p.Shader, p.Fade, it.Fade, ShaderUniformDataType.Float);
            f.DrawLit(p, it.Mesh, it.World, it.Tint.WithAlpha(1));
        }
    }

    public void Dispose()
    {
        _perPixel?.Dispose();
        _perCorner?.Dispose();
    }
}
