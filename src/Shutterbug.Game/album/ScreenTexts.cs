/*
 * Gives the screens one typed place to ask for their texts, so that string keys and placeholder
 * names stay out of the calling code. Plain texts go through Strings.Get, and texts with values go
 * through Strings.Format with named arguments. Where a text depends on a state, the method chooses
 * between whole keys instead of joining fragments. Nothing is stored here: each read or call asks
 * the table again.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Album;

/// <summary>The texts the title, pause, settings, album and summary screens write at run time, from the strings table.</summary>
public static class ScreenTexts
{
    public static string ProgressCorrupt => Strings.Get("progress-corrupt");
    public static string ProgressUnreadable => Strings.Get("progress-unreadable");
    public static string ProgressNotSaved => Strings.Get("progress-not-saved");
    public static string SoundOn => Strings.Get("sound-on");
    public static string SoundOff => Strings.Get("sound-off");
    public static string QuitQuestion => Strings.Get("question-quit");
    public static string RestartQuestion => Strings.Get("question-restart");
    public static string PlayQuestion => Strings.Get("question-play");
    public static string Loading => Strings.Get("menu-loading");
    public static string ParkNotLoaded => Strings.Get("park-not-loaded");

    /// <summary>
    /// The argument names must match the placeholders of the table entry, so rename them in both
    /// places.
    /// </summary>
    public static string PhotosFailed(string folder, string reason) => Strings.Format("photos-failed", ("folder", folder), ("reason", reason));
    public static string SavedIn(string folder) => Strings.Format("photos-saved-in", ("folder", folder));
    public static string SoundSetting(bool on) => Strings.Get(on ? "setting-sound-on" : "setting-sound-off");
    public static string VolumeSetting(int percent) => Strings.Format("setting-volume", ("percent", percent));
    public static string WindowSetting(bool fullScreen) => Strings.Get(fullScreen ? "setting-window-full" : "setting-window-windowed");
    public static string HapticsSetting(bool on) => Strings.Get(on ? "setting-vibration-on" : "setting-vibration-off");
    /// <summary>
    /// Only a count of exactly 1 takes the singular entry, which gets no count argument; 0 uses the
    /// counted form.
    /// </summary>
    public static string AlbumTitle(int count) => count == 1 ? Strings.Get("album-title-one") : Strings.Format("album-title", ("count", count));
    /// <summary>
    /// index is zero-based and shown from one: index 0 of 12 is passed on as 1 and 12.
    /// </summary>
    public static string PhotoCounter(int index, int count) => Strings.Format("photo-counter", ("index", index + 1), ("count", count));
    public static string Verdict(bool success) => Strings.Get(success ? "verdict-viral" : "verdict-flopped");

    /// <summary>"Alice · viral · 73.4K likes, 1.8K comments, 3K shares, 6.1K saves".</summary>
    public static string PhotoLine(AlbumEntry e, Func<int, string> count) => Strings.Format("photo-line",
        ("name", e.PersonName), ("verdict", Verdict(e.Success)), ("likes", count(e.Likes)), ("comments", count(e.Comments)),
        ("shares", count(e.Shares)), ("saves", count(e.Saves)));

    /// <summary>
    /// Chooses the heading by whether everything is done or the summary is an interim one.
    /// </summary>
    public static string SummaryTitle(bool allDone) => Strings.Get(allDone ? "summary-done" : "summary-so-far");

    /// <summary>
    /// likes arrives as text already formatted by the caller, unlike the three plain counts.
    /// </summary>
    public static string Summary(int photos, int viral, int flopped, string likes) =>
        Strings.Format("summary-stats", ("photos", photos), ("viral", viral), ("flopped", flopped), ("likes", likes));

    /// <summary>How to walk, for the device the player last used.</summary>
    public static string WalkHint(InputDevice device) => Strings.Get(device switch
    {
        InputDevice.Keyboard => "walk-hint-keys",
        InputDevice.Gamepad => "walk-hint-pad",
        _ => "walk-hint",
    });

    /// <summary>The controls as the settings screen lists them.</summary>
    public static string Controls(InputDevice device) => Strings.Get(device == InputDevice.Gamepad ? "controls-pad" : "controls-keys");
}
