using Raylib_cs;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Opaque meshes, nearest first so hidden pixels fail the depth test early. Meshes with an outline wait
/// for <see cref="OutlinePass"/> while outlines are drawn; with outlines off this pass draws them all.
/// Faded meshes wait for <see cref="FadedPass"/>.
/// </summary>
internal sealed class OpaquePass : IRenderPass
{
    public string Name => "opaque";

    public void Draw(RenderFrame f)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawOpaque(f, outlined: false);
        f.Flush();
    }

    /// <summary>Opaque items in view, nearest first: those with an outline or those without (all when outlines are off).</summary>
    internal static void DrawOpaque(RenderFrame f, bool outlined)
    {
        var items = f.Items;
        var order = f.Order;
        var culling = false;
        // The bulk of a frame: its first half is flushed (see RenderFrame.Flush) before the second.
        var half = outlined ? -1 : items.Count / 2;
        for (var k = 0; k < order.Length && k < items.Count; k++)
        {
            if (k == half) f.Flush();
            var i = order[k];
            var it = items[i];
            if (!f.InView[i] || it.Tint.A < 0.999f || it.Fade > 0) continue;
            if (f.Outlines && (it.Outline > 0) != outlined) continue;
            // A closed mesh never shows a face turned away from the eye: skipping those spares llvmpipe
            // their setup, which the frame is bound by. A mirroring matrix turns the faces inside out.
            var cull = f.CullClosed && (it.Batch?.Culled ?? (it.Mesh.IsClosed && it.World.GetDeterminant() > 0));
            if (cull != culling) SetCulling(culling = cull);
            if (it.Batch is { } b) f.DrawBatch(b, it.Detail);
            else f.DrawLit(it.Mesh, it.World, it.Tint);
        }
        if (culling) SetCulling(false);
    }

    private static void SetCulling(bool on)
    {
        if (!on)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        // Front faces wind clockwise in our left-handed world, which GL takes for its back faces: the
        // faces turned away from the eye are what GL calls front.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }
}
