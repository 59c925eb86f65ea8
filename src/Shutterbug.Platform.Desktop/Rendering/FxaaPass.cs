using System.Numerics;
using Raylib_cs;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Edge smoothing as a post pass: the 3D view is drawn into a texture of the window's size, then copied to
/// the screen through a shader that blends each pixel along the edge it lies on, found from the luma of
/// its four diagonal neighbours. One full-screen pass of a few texture reads: on a software rasteriser it
/// costs a fraction of what 4× multisampling does, which shades and resolves four samples a pixel.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * uTexel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * uTexel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * uTexel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * uTexel).rgb;
            float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Across the edge: the gradient of the neighbours' luma, turned a quarter.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float damp = max((lnw + lne + lsw + lse) * 0.03125, 0.0078125);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + damp), -8.0, 8.0) * uTexel;
            vec3 near = 0.5 * (texture(texture0, uv - dir * 0.1667).rgb + texture(texture0, uv + dir * 0.1667).rgb);
            vec3 far = 0.5 * near + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lf = luma(far);
            // The wide blend only where it stays within the neighbourhood's range (no bleeding across detail);
            // where the neighbourhood is flat (faces, painted detail) the pixel stays as it was.
            vec3 smoothed = lf < lo || lf > hi ? near : far;
            finalColor = vec4(hi - lo < max(0.0625, hi * 0.166) ? m : smoothed, 1.0);
        }
        """;

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(null, Fragment);
    private readonly int _texel;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public FxaaPass() => _texel = Raylib.GetShaderLocation(_shader, "uTexel");

    /// <summary>Starts drawing the 3D view into the pass's texture (made, or remade, at this size).</summary>
    public void Begin(int width, int height)
    {
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>Copies the view to the current target through the filter (GL rows are bottom first: flipped).</summary>
    public void Draw(int width, int height) => Draw(_target.Texture, width, height);

    /// <summary>Copies a picture of the view (a render target's colour) through the filter, opaque.</summary>
    public void Draw(Texture2D picture, int width, int height)
    {
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / Math.Max(1, picture.Width), 1f / Math.Max(1, picture.Height)), ShaderUniformDataType.Vec2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }
}
