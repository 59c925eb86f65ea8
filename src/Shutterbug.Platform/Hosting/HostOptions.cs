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
    /// <summary>Smooth edges with 4× multisampling (costly on software GL).</summary>
    public bool Msaa { get; set; } = true;
    public bool Hidden { get; set; }
    /// <summary>Esc (and the gamepad's Start) close the window; off when the game has a pause screen of its own.</summary>
    public bool EscapeQuits { get; set; } = true;
    /// <summary>The game's own font files, tried before the system's.</summary>
    public FontFiles? Fonts { get; set; }
    /// <summary>Texts the game will show, so the glyph atlas holds their characters from the start.</summary>
    public IEnumerable<string> Texts { get; set; } = [];
}

/// <summary>A regular face and, if there is one, its bold (TrueType files).</summary>
public sealed record FontFiles(string Regular, string? Bold);
