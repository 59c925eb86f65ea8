/*
 * Draws the frame's billboards in list order, without sorting them here, setting texture, UV
 * rectangle and matrix anew before each quad.
 */
using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Desktop;

/// <summary>Particles as camera-facing sprites, blended over the scene without writing depth.</summary>
internal sealed class ParticlePass : IRenderPass
{
    public string Name => "particles";

    public void Draw(RenderFrame f)
    {
        // Still off on return, so a later pass that writes depth must switch it on.
        Rlgl.DisableDepthMask();
        var camRot = Matrix4x4.CreateFromQuaternion(f.Camera.Rotation);
        var billboards = f.Billboards;
        for (var i = 0; i < billboards.Count; i++)
        {
            var b = billboards[i];
            if (b.Texture is null) continue;
            var tex = f.Gpu.GetTexture(b.Texture);
            Raylib.SetMaterialTexture(ref f.Sprite.Material, MaterialMapIndex.Albedo, tex);
            // A source without width means the whole texture.
            var src = b.Source.Width > 0 ? b.Source : new Rect(0, 0, b.Texture.Width, b.Texture.Height);
            var tw = (float)b.Texture.Width;
            var th = (float)b.Texture.Height;
            // Pixels to texture fractions: x 32, width 16 of 64 gives 0.5 and 0.25.
            Raylib.SetShaderValue(f.Sprite.Shader, f.Sprite.UvRect,
                new Vector4(src.X / tw, src.Y / th, src.Width / tw, src.Height / th), ShaderUniformDataType.Vec4);
            // Rolls in the sprite's own plane before facing the camera; translation comes last, or
            // the rotations would swing the position about the origin.
            var m = Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateRotationZ(b.Rotation * MathUtil.Deg2Rad) * camRot
                    * Matrix4x4.CreateTranslation(b.Position);
            f.DrawSpriteQuad(m, b.Color);
        }
    }
}
