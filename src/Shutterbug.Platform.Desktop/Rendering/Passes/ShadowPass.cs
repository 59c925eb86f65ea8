using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;
using RlColor = Raylib_cs.Color;
using Color = Shutterbug.Platform.Core.Color;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Blob shadows at the feet of the items that cast one, blended over the scene without writing depth, all
/// in one draw: each is a quad of the same texture and colour, and a draw costs software GL about as much
/// as the quads it holds (a park at 25× has some seventy in view).
/// </summary>
internal sealed class ShadowPass : IRenderPass, IDisposable
{
    // Above paths and plazas laid on the lawn (a few centimetres thick), so the blob is not buried.
    private const float ShadowLift = 0.06f;
    private static readonly Color ShadowColor = new(0.08f, 0.12f, 0.06f, 0.42f);

    private readonly Texture2D _blob = MakeBlobTexture(64);
    private readonly Shader _shader = Raylib.LoadShaderFromMemory(RaylibShaders.ShadowVertex, RaylibShaders.ShadowFragment);
    private int _viewProj = -1;
    // The unit quad's corners and their texture coordinates (textures sit bottom row first).
    private static readonly Vector2[] Corners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private static readonly Vector2[] Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    public string Name => "shadow";

    public void Draw(RenderFrame f)
    {
        var items = f.Items;
        var any = false;
        var c = RaylibRenderer.ToRl(ShadowColor);
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Shadow <= 0) continue;
            var p = it.HasShadowPoint ? it.ShadowAt : it.World.Translation;
            if (!Shutterbug.Platform.Rendering.GeometryUtility.TestPlanesAABB(f.Planes, new Shutterbug.Platform.Rendering.Bounds(p, new Vector3(it.Shadow, 0.1f, it.Shadow)))) continue;
            if (!any)
            {
                any = true;
                Begin(f);
            }
            var m = Matrix4x4.CreateScale(it.Shadow * 2f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(p.X, p.Y + ShadowLift, p.Z);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var k = 0; k < 4; k++)
            {
                var v = Vector3.Transform(new Vector3(Corners[k], 0), m);
                Rlgl.TexCoord2f(Uvs[k].X, Uvs[k].Y);
                Rlgl.Vertex3f(v.X, v.Y, v.Z);
            }
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    private void Begin(RenderFrame f)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_viewProj < 0) _viewProj = Raylib.GetShaderLocation(_shader, "uViewProj");
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueMatrix(_shader, _viewProj, Matrix4x4.Transpose(f.ViewProj));
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        f.DrawCalls++;
    }

    private static Texture2D MakeBlobTexture(int size)
    {
        var img = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2 - 1;
            var dy = (y + 0.5f) / size * 2 - 1;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(1 - MathUtil.SmoothStep(0.35f, 1f, d), 0, 1);
            Raylib.ImageDrawPixel(ref img, x, y, new RlColor(255, 255, 255, (int)(a * 255)));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadShader(_shader);
    }
}
