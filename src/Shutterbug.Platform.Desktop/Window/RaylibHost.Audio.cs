namespace Shutterbug.Platform.Desktop;

/// <summary>The window's sound: Raylib's audio device behind the engine's audio output.</summary>
public sealed partial class RaylibHost
{
    public RaylibAudio Audio { get; }

    private static RaylibAudio OpenAudio(bool muted)
    {
        var audio = new RaylibAudio(muted);
        Platform.Audio.AudioOutput.Backend = audio;
        return audio;
    }

    private void CloseAudio()
    {
        if (Platform.Audio.AudioOutput.Backend == Audio) Platform.Audio.AudioOutput.Backend = null;
        Audio.Dispose();
    }
}
