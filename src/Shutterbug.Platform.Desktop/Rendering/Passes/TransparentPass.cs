/*
 * Walks backwards through the nearest-first order that VisibilityPass must already have filled for
 * the same items.
 */
namespace Shutterbug.Platform.Desktop;

/// <summary>See-through tints, farthest first, so blending finds what lies behind.</summary>
internal sealed class TransparentPass : IRenderPass
{
    public string Name => "transparent";

    public void Draw(RenderFrame f)
    {
        var items = f.Items;
        var order = f.Order;
        for (var k = 0; k < order.Length && k < items.Count; k++)
        {
            // Order may be longer than the item list, so the index counts back from items.Count:
            // three items read slots 2, 1, 0.
            var i = order[items.Count - 1 - k];
            var it = items[i];
            if (!f.InView[i] || it.Tint.A >= 0.999f || it.Batch is not null) continue;
            f.DrawLit(it.Mesh, it.World, it.Tint);
        }
    }
}
