using Shutterbug.Game.Album;

namespace Shutterbug.Game.Screens;

/// <summary>What the screens need from the program around the park: files, starting over, quitting.</summary>
public interface IParkSession
{
    /// <summary>Open the title screen once the park is up (a player's run; scripts and tests start playing).</summary>
    bool TitleAtStart { get; }
    ProgressFile Progress { get; }
    PhotoFolder Photos { get; }
    /// <summary>Loads the park afresh once this frame has been shown, before the next; <paramref name="resume"/> restores the saved progress into it.</summary>
    void StartPark(bool resume);
    void Quit();
}
