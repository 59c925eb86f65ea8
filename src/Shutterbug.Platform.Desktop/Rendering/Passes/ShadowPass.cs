using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;
using RlColor = Raylib_cs.Color;
using Color = Shutterbug.Platform.Core.Color;

namespace Shutterbug.Platform.Desktop;

/// <summary>Blob shadows at the feet of the items that cast one, blended over the scene without writing depth.</summary>
internal sealed class ShadowPass : IRenderPass, IDisposable
{
    // Above paths and plazas laid on the lawn (a few centimetres thick), so the blob is not buried.
    private const float ShadowLift = 0.06f;
    private static readonly Color ShadowColor = new(0.08f, 0.12f, 0.06f, 0.42f);

    private readonly Texture2D _blob = MakeBlobTexture(64);

    public string Name => "shadow";

    public void Draw(RenderFrame f)
    {
        Rlgl.DisableDepthMask();
        Raylib.SetMaterialTexture(ref f.Sprite.Material, MaterialMapIndex.Albedo, _blob);
        Raylib.SetShaderValue(f.Sprite.Shader, f.Sprite.UvRect, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        var items = f.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Shadow <= 0) continue;
            var p = it.HasShadowPoint ? it.ShadowAt : it.World.Translation;
            if (!Shutterbug.Platform.Rendering.GeometryUtility.TestPlanesAABB(f.Planes, new Shutterbug.Platform.Rendering.Bounds(p, new Vector3(it.Shadow, 0.1f, it.Shadow)))) continue;
            var m = Matrix4x4.CreateScale(it.Shadow * 2f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(p.X, p.Y + ShadowLift, p.Z);
            f.DrawSpriteQuad(m, ShadowColor);
        }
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

    public void Dispose() => Raylib.UnloadTexture(_blob);
}
