using System.Globalization;
using Platform.Core;

namespace App;

/// <summary>
/// Writes each frame the screen shows to its own PNG file, named by the frame's number, for watching a
/// run frame by frame. The pictures are a quarter of the screen's size each way, so that writing them
/// keeps up with the frame rate.
/// </summary>
sealed class FrameCapture
{
    const int Shrink = 4;

    readonly string folder;

    public FrameCapture(string folder)
    {
        this.folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(this.folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppStartException($"The folder for frame pictures '{folder}' cannot be made: {e.Message}", exitCode: 1);
        }
    }

    public void Write() => ScreenCapture.Write(Path.Combine(folder, "frame-" + Time.FrameCount.ToString("D5", CultureInfo.InvariantCulture) + ".png"), Shrink);
}
