/*
 * Loads the sprite shader, finds its uniforms and builds one quad, which
 * RenderFrame.DrawSpriteQuad redraws with a new world matrix and colour each time. Construction
 * and Dispose both need the window's GL context to be current.
 */
using Raylib_cs;

namespace Shutterbug.Platform.Desktop;

/// <summary>The textured-quad shader of blob shadows and particles, with the unit quad they share.</summary>
internal sealed unsafe class SpriteProgram : IDisposable
{
    public readonly Shader Shader;
    public Material Material;
    /// <summary>
    /// UvRect holds an offset in xy and a size in zw: (0.5, 0, 0.5, 1) takes u from 0..1 to 0.5..1,
    /// the texture's right half.
    /// </summary>
    public readonly int ViewProj, Model, UvRect;
    public readonly Mesh Quad;

    public SpriteProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(RaylibShaders.SpriteVertex, RaylibShaders.SpriteFragment);
        ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj");
        Model = Raylib.GetShaderLocation(Shader, "uModel");
        UvRect = Raylib.GetShaderLocation(Shader, "uUvRect");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        Quad = MakeQuad();
    }

    private static Mesh MakeQuad()
    {
        var mesh = new Mesh(4, 2);
        // Raylib's allocator, because UnloadMesh frees these arrays with it.
        mesh.Vertices = (float*)Raylib.MemAlloc(4 * 3 * sizeof(float));
        mesh.TexCoords = (float*)Raylib.MemAlloc(4 * 2 * sizeof(float));
        mesh.Indices = (ushort*)Raylib.MemAlloc(6 * sizeof(ushort));
        ReadOnlySpan<float> v = [-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0];
        ReadOnlySpan<float> uv = [0, 0, 1, 0, 1, 1, 0, 1]; // textures sit bottom row first
        // Both triangles wind counter-clockwise seen from +z and share the diagonal 0-2.
        ReadOnlySpan<ushort> idx = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < v.Length; i++) mesh.Vertices[i] = v[i];
        for (var i = 0; i < uv.Length; i++) mesh.TexCoords[i] = uv[i];
        for (var i = 0; i < idx.Length; i++) mesh.Indices[i] = idx[i];
        // Writes the GL buffer ids into the struct, so it must run before the mesh is returned by
        // value.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Quad);
        Raylib.UnloadShader(Shader);
    }
}
