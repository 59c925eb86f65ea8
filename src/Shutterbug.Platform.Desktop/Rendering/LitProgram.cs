using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Rendering;
using Color = Shutterbug.Platform.Core.Color;

namespace Shutterbug.Platform.Desktop;

/// <summary>The toon shader every mesh is lit with, its uniforms and the material that carries it.</summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public Material Material;
    public readonly int ViewProj, Model;
    private readonly int _eyeRay, _cameraPos, _sunDir, _sunColor, _sky, _ground, _fill, _fogColor, _fog;

    /// <summary>Share of pixels the dithered variant leaves out (-1 in the solid one).</summary>
    public readonly int Fade;
    /// <summary>The members' matrices and tints in the batch variant (-1 in the others).</summary>
    public readonly int Parts;

    public LitProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Fade = Raylib.GetShaderLocation(Shader, "uFade");
        Parts = Raylib.GetShaderLocation(Shader, "uParts");
        ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj");
        Model = Raylib.GetShaderLocation(Shader, "uModel");
        _eyeRay = Raylib.GetShaderLocation(Shader, "uEyeRay");
        _cameraPos = Raylib.GetShaderLocation(Shader, "uCameraPos");
        _sunDir = Raylib.GetShaderLocation(Shader, "uSunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "uSunColor");
        _sky = Raylib.GetShaderLocation(Shader, "uSkyColor");
        _ground = Raylib.GetShaderLocation(Shader, "uGroundColor");
        _fill = Raylib.GetShaderLocation(Shader, "uFillColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
        _fog = Raylib.GetShaderLocation(Shader, "uFog");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>Sun, ambient, fill and fog from the scene's render settings.</summary>
    public void SetLighting()
    {
        // The sun travels along SunDirection; the shader wants the way toward it.
        var toSun = -RenderSettings.SunDirection;
        Raylib.SetShaderValue(Shader, _sunDir, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, Rgb(RenderSettings.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, Rgb(RenderSettings.AmbientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, Rgb(RenderSettings.AmbientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fill, Rgb(RenderSettings.FillLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, Rgb(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        var fog = RenderSettings.FogEnabled ? new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogEnd, RenderSettings.FogStart + 0.01f)) : new Vector2(1e6f, 1e6f + 1);
        Raylib.SetShaderValue(Shader, _fog, fog, ShaderUniformDataType.Vec2);
    }

    private readonly Vector3[] _ray = new Vector3[3];

    /// <summary>
    /// The view's matrix and the eye; lit per pixel, also the view's ray through each pixel of the current
    /// target (Raylib's framebuffer size: the window's pixels, or the render texture being drawn into) as
    /// a corner and two steps, so the fragment shader finds the way to the eye from its pixel.
    /// </summary>
    public void SetView(Matrix4x4 viewProj, Vector3 eye)
    {
        Raylib.SetShaderValueMatrix(Shader, ViewProj, Matrix4x4.Transpose(viewProj));
        Raylib.SetShaderValue(Shader, _cameraPos, eye, ShaderUniformDataType.Vec3);
        if (_eyeRay < 0 || !Matrix4x4.Invert(viewProj, out var inverse)) return;
        var corner = Ray(-1, -1, inverse);
        _ray[0] = corner;
        _ray[1] = (Ray(1, -1, inverse) - corner) / Math.Max(1, Rlgl.GetFramebufferWidth());
        _ray[2] = (Ray(-1, 1, inverse) - corner) / Math.Max(1, Rlgl.GetFramebufferHeight());
        Raylib.SetShaderValueV(Shader, _eyeRay, _ray, ShaderUniformDataType.Vec3, 3);
    }

    // From the near plane to the far plane through a point of the screen (-1..1 both ways), in the world.
    private static Vector3 Ray(float x, float y, in Matrix4x4 inverse)
    {
        var far = Vector4.Transform(new Vector4(x, y, 1, 1), inverse);
        var near = Vector4.Transform(new Vector4(x, y, -1, 1), inverse);
        return new Vector3(far.X, far.Y, far.Z) / far.W - new Vector3(near.X, near.Y, near.Z) / near.W;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
