namespace Shutterbug.Platform.UI;

/// <summary>One runtime's UI: its canvases, layout stamp, text metrics and pointer dispatch.</summary>
internal sealed class UiState
{
    public readonly List<Canvas> Canvases = new();
    public int CanvasRegistrations;
    public int LayoutVersion;
    public IFontMetrics Metrics = HeadlessFontMetrics.Instance;
    public int MetricsVersion;
    public SpriteSet DefaultSprites = new("Default");
    public StringTable Strings = StringTable.Empty;
    public readonly EventSystem.PointerState[] Pointers = EventSystem.CreatePointers();
    public readonly UIDrawList Hits = new();
    public bool PointerInput = true;
}
