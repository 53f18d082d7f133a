using Platform.Rendering;
using Raylib_cs;

namespace App;

/// <summary>Writes what the screen shows to a PNG file, for pictures of a run.</summary>
static unsafe class ScreenCapture
{
    public static void Write(string path)
    {
        var pixels = Screen.ReadPixels();
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Screen.Width, Height = Screen.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, Path.GetFullPath(path)))
                throw new AppStartException($"The screen could not be written to '{path}'.", exitCode: 1);
        }
    }
}
