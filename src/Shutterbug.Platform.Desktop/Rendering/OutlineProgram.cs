using Raylib_cs;

namespace Shutterbug.Platform.Desktop;

/// <summary>The inverted-hull shader: the mesh grown along its smoothed normals, in one colour.</summary>
internal sealed class OutlineProgram : IDisposable
{
    public readonly Shader Shader;
    public Material Material;
    public readonly int ViewProj, Model, Inflate;

    public OutlineProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(RaylibShaders.OutlineVertex, RaylibShaders.OutlineFragment);
        ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj");
        Model = Raylib.GetShaderLocation(Shader, "uModel");
        Inflate = Raylib.GetShaderLocation(Shader, "uInflate");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
