using System.Globalization;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Album;

/// <summary>Every text the title, pause, settings, album and summary screens write at run time, in one place.</summary>
public static class ScreenTexts
{
    public const string ProgressCorrupt = "Your saved park could not be read, so a new one starts.";
    public const string ProgressUnreadable = "Your saved park could not be opened, so a new one starts.";
    public const string ProgressNotSaved = "Progress can't be saved right now; the game goes on.";
    public const string SoundOn = "Sound on";
    public const string SoundOff = "Sound off";
    public const string QuitQuestion = "Quit Shutterbug?";
    public const string RestartQuestion = "Start the park again? Its photos stay in your pictures folder.";
    public const string PlayQuestion = "Start a new park? The saved one is left behind.";
    public const string NoPhotos = "No photos yet: find someone in the park who wants one.";
    public const string Viral = "viral";
    public const string Flopped = "flopped";

    public static string PhotosFailed(string folder, string reason) => $"Photos can't be saved in {folder} ({reason}). The album keeps them until you quit.";
    public static string SavedIn(string folder) => $"Photos are saved in {folder}";
    public static string SoundSetting(bool on) => on ? "Sound: on" : "Sound: off";
    public static string VolumeSetting(int percent) => string.Create(CultureInfo.InvariantCulture, $"Volume: {percent}%");
    public static string WindowSetting(bool fullScreen) => fullScreen ? "Window: full screen" : "Window: windowed";
    public static string HapticsSetting(bool on) => on ? "Vibration: on" : "Vibration: off";
    public static string AlbumTitle(int count) => count == 1 ? "Album · 1 photo" : $"Album · {count} photos";
    public static string PhotoCounter(int index, int count) => $"{index + 1} / {count}";

    public static string Verdict(bool success) => success ? Viral : Flopped;

    /// <summary>"Alice · viral · 73.4K likes, 1.8K comments, 3K shares, 6.1K saves".</summary>
    public static string PhotoLine(AlbumEntry e, Func<int, string> count) =>
        $"{e.PersonName} · {Verdict(e.Success)} · {count(e.Likes)} likes, {count(e.Comments)} comments, {count(e.Shares)} shares, {count(e.Saves)} saves";

    public static string SummaryTitle(bool allDone) => allDone ? "Park done!" : "Your park so far";

    public static string Summary(int photos, int viral, int flopped, string likes) =>
        $"{photos} {(photos == 1 ? "photo" : "photos")} · {viral} viral · {flopped} flopped\n{likes} likes in all";

    /// <summary>How to walk, for the device the player last used.</summary>
    public static string WalkHint(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "WASD or arrows to walk · find someone who wants a photo",
        InputDevice.Gamepad => "Left stick to walk · find someone who wants a photo",
        _ => "Drag to walk · find someone who wants a photo",
    };

    /// <summary>The controls as the settings screen lists them.</summary>
    public static string Controls(InputDevice device) => device switch
    {
        InputDevice.Gamepad => "Left stick: walk, swing the camera\nX: camera  ·  A: shutter, skip\nY: sound  ·  Start: pause",
        _ => "WASD/arrows: walk, swing the camera\nC: camera  ·  Space: shutter, skip\nM: sound  ·  Esc: pause  ·  F11: full screen\nMouse: drag to walk, click to tap",
    };
}
