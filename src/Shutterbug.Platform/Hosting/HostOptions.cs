using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Hosting;

/// <summary>How the window host runs: size, pacing, sound, simulated notch and diagnostics.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = Screen.DefaultWidth;
    public int Height { get; set; } = Screen.DefaultHeight;
    public bool FullScreen { get; set; }
    /// <summary>Shrink the first window to fit its monitor (the size was not asked for).</summary>
    public bool FitToMonitor { get; set; }
    /// <summary>Open where the last such run left the window, and keep its size and place for the next (a player's run).</summary>
    public bool RememberPlacement { get; set; }
    /// <summary>Say in the log where the window is and whenever it changes mode.</summary>
    public bool LogPlacement { get; set; } = true;
    public bool Muted { get; set; }
    /// <summary>Advance game time by this many seconds per frame instead of the real frame time.</summary>
    public float? FixedStep { get; set; }
    /// <summary>Run frames back to back instead of pacing them to the target frame rate.</summary>
    public bool Unpaced { get; set; }
    /// <summary>Pixels hidden at the top (a notch) and bottom (a home bar) of a simulated phone screen.</summary>
    public int SafeTop { get; set; }
    public int SafeBottom { get; set; }
    public bool FrameTimeOverlay { get; set; }
    /// <summary>How edges are smoothed; by default the post filter, unless the GL is a software rasteriser.</summary>
    public AntiAliasing AntiAliasing { get; set; } = AntiAliasing.Auto;
    /// <summary>
    /// Each object's parts are merged into few draws and closed meshes skip the faces turned away; off, every
    /// part is its own draw with every face (to compare pictures).
    /// </summary>
    public bool Batching { get; set; } = true;
    /// <summary>
    /// Every view is lit per corner, as views bigger than the software rasteriser's per-pixel limit are
    /// (to compare pictures: both lightings must look the same).
    /// </summary>
    public bool CornerLighting { get; set; }
    /// <summary>
    /// Every mesh is drawn fine however far away, instead of from a coarser copy where that strays under
    /// half a pixel (to compare pictures: both must look the same).
    /// </summary>
    public bool FullDetail { get; set; }
    public bool Hidden { get; set; }
    /// <summary>
    /// Whether the window, once open, draws one of everything out of sight behind the game's name, so no
    /// park's first frame waits for the GL to compile what it draws (off: the old cold start, to compare).
    /// </summary>
    public bool WarmUp { get; set; } = true;
    /// <summary>Esc (and the gamepad's Start) close the window; off when the game has a pause screen of its own.</summary>
    public bool EscapeQuits { get; set; } = true;
    /// <summary>The game's own font files, tried before the system's.</summary>
    public FontFiles? Fonts { get; set; }
    /// <summary>Texts the game will show, so the glyph atlas holds their characters from the start.</summary>
    public IEnumerable<string> Texts { get; set; } = [];
}

/// <summary>Edge smoothing of the window's 3D view.</summary>
public enum AntiAliasing
{
    /// <summary>The post filter on a GPU; none on a software rasteriser, where even the filter doubles the frame.</summary>
    Auto,
    /// <summary>None: hard, stair-stepped edges; the cheapest.</summary>
    Off,
    /// <summary>A post filter over the finished view: soft edges for one full-screen pass.</summary>
    Fxaa,
    /// <summary>4× multisampling: the cleanest edges, but about double the frame on a software rasteriser.</summary>
    Msaa,
}

/// <summary>A regular face and, if there is one, its bold (TrueType files).</summary>
public sealed record FontFiles(string Regular, string? Bold);
