using Raylib_cs;

namespace Shutterbug.Platform.Desktop;

/// <summary>The inverted-hull shader: the mesh grown along its smoothed normals, in one colour.</summary>
internal sealed class OutlineProgram : IDisposable
{
    public readonly Shader Shader;
    public Material Material;
    public readonly int ViewProj, Model, Inflate;
    /// <summary>The members' matrices, colours and growth in the batch variant (-1 in the other).</summary>
    public readonly int Parts;

    public OutlineProgram() : this(RaylibShaders.OutlineVertex, RaylibShaders.OutlineFragment) { }

    public OutlineProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        Parts = Raylib.GetShaderLocation(Shader, "uParts");
        ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj");
        Model = Raylib.GetShaderLocation(Shader, "uModel");
        Inflate = Raylib.GetShaderLocation(Shader, "uInflate");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
