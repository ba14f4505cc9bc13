using Engine;
using Engine.Audio;

namespace Desktop.Audio;

/// <summary>Writes a run's <c>--audio-capture</c> file at its end and logs what it holds.</summary>
public static class CaptureFile
{
    /// <summary>False (and an error line) when the file cannot be written.</summary>
    public static bool Write(GameInstance game, AudioCapture capture, string path)
    {
        var mix = capture.Mix();
        try
        {
            var clipped = capture.WriteWav(path, mix);
            game.Log.Info("audio capture: " + Path.GetFullPath(path) + ": " + capture.Describe(mix) + (clipped > 0 ? "; " + clipped + " samples clipped" : string.Empty));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Error("audio capture: could not write " + path + ": " + e.Message);
            return false;
        }
    }
}
