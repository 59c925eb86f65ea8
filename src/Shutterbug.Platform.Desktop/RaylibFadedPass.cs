/*
 * Draws the visible items whose Fade is above zero, using a lit shader of their own. DrawFaded
 * reads the item list and the visibility flags it shares with the rest of the renderer, so both
 * must be current for this camera. The shader is loaded on the first frame that needs it and
 * released by UnloadFaded.
 */
using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Rendering;
using Color = Shutterbug.Platform.Core.Color;

namespace Shutterbug.Platform.Desktop;

/// <summary>Meshes the walking camera has faded: lit as the solid ones, dithered, drawn after them.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// An Id of 0 means the shader is not loaded.
    /// </summary>
    private Shader _faded;
    private Material _fadedMaterial;
    private int _fadedViewProj, _fadedModel, _fadedCamera, _fadedCameraForward, _fadedFade;
    private int _fadedSunDir, _fadedSunColor, _fadedSky, _fadedGround, _fadedFill, _fadedFogColor, _fadedFog;

    private void DrawFaded(Matrix4x4 viewProjTransposed, in CameraView cam)
    {
        var any = false;
        // Stops at the first match; a frame with nothing faded costs one scan and touches no GPU
        // state.
        for (var i = 0; i < _items.Count && !any; i++) any = _items[i].Fade > 0 && _inView[i];
        if (!any) return;
        if (_faded.Id == 0) LoadFaded();
        // Sends out geometry batched so far, so that it is drawn before this pass.
        Rlgl.DrawRenderBatchActive();

        // Negated to point from the surface towards the sun.
        var toSun = -RenderSettings.SunDirection;
        Raylib.SetShaderValue(_faded, _fadedSunDir, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_faded, _fadedSunColor, Rgb(RenderSettings.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_faded, _fadedSky, Rgb(RenderSettings.AmbientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_faded, _fadedGround, Rgb(RenderSettings.AmbientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_faded, _fadedFill, Rgb(RenderSettings.FillLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_faded, _fadedFogColor, Rgb(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        // The end is kept at least 0.01 past the start, so a start and end of 10 become 10 to
        // 10.01 and the range never collapses to zero width. Fog is turned off by moving the range
        // a million units away.
        var fog = RenderSettings.FogEnabled ? new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogEnd, RenderSettings.FogStart + 0.01f)) : new Vector2(1e6f, 1e6f + 1);
        Raylib.SetShaderValue(_faded, _fadedFog, fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueMatrix(_faded, _fadedViewProj, viewProjTransposed);
        Raylib.SetShaderValue(_faded, _fadedCamera, cam.Position, ShaderUniformDataType.Vec3);
        // The camera looks along its local +Z, so an unrotated camera gives (0, 0, 1).
        Raylib.SetShaderValue(_faded, _fadedCameraForward, Vector3.Transform(Vector3.UnitZ, cam.Rotation), ShaderUniformDataType.Vec3);

        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Fade <= 0 || !_inView[i]) continue;
            // Fade differs per item, so it is set before each draw; the tint passes on only its
            // red, green and blue.
            SetFloat(_faded, _fadedFade, it.Fade);
            Draw(it.Mesh, it.World, new Color(it.Tint.R, it.Tint.G, it.Tint.B), _faded, _fadedModel, ref _fadedMaterial);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void LoadFaded()
    {
        _faded = Raylib.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.LitFadedFragment);
        // These names must match the shader source: an unknown name gives location -1, and values
        // set there are dropped without an exception.
        _fadedViewProj = Raylib.GetShaderLocation(_faded, "uViewProj");
        _fadedModel = Raylib.GetShaderLocation(_faded, "uModel");
        _fadedCamera = Raylib.GetShaderLocation(_faded, "uCameraPos");
        _fadedCameraForward = Raylib.GetShaderLocation(_faded, "uCameraForward");
        _fadedFade = Raylib.GetShaderLocation(_faded, "uFade");
        _fadedSunDir = Raylib.GetShaderLocation(_faded, "uSunDir");
        _fadedSunColor = Raylib.GetShaderLocation(_faded, "uSunColor");
        _fadedSky = Raylib.GetShaderLocation(_faded, "uSkyColor");
        _fadedGround = Raylib.GetShaderLocation(_faded, "uGroundColor");
        _fadedFill = Raylib.GetShaderLocation(_faded, "uFillColor");
        _fadedFogColor = Raylib.GetShaderLocation(_faded, "uFogColor");
        _fadedFog = Raylib.GetShaderLocation(_faded, "uFog");
        _fadedMaterial = Raylib.LoadMaterialDefault();
        _fadedMaterial.Shader = _faded;
    }

    private void UnloadFaded()
    {
        if (_faded.Id != 0) Raylib.UnloadShader(_faded);
        // Back to Id 0, so a second unload does nothing and a later faded draw loads the shader
        // again.
        _faded = default;
    }
}
