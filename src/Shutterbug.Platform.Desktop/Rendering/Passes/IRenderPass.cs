namespace Shutterbug.Platform.Desktop;

/// <summary>
/// One step of drawing a view, run in the renderer's order. A pass sets the GL state it needs on entry;
/// it may leave it changed for the next.
/// </summary>
internal interface IRenderPass
{
    /// <summary>For diagnostics and timings.</summary>
    string Name { get; }
    void Draw(RenderFrame frame);
}
