using Raylib_cs;

namespace EndToEnd;

/// <summary>One picture of a client's screen read from a PNG file, RGBA rows top-down, of any size.</summary>
sealed class FramePicture
{
    readonly byte[] pixels;

    FramePicture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public static unsafe FramePicture Read(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} could not be read as a picture.");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new FramePicture(Path.GetFileName(path), image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>The brightest channel value anywhere in the picture.</summary>
    public int Brightest()
    {
        var brightest = 0;
        for (var i = 0; i < pixels.Length; i += 4)
            brightest = Math.Max(brightest, Math.Max(pixels[i], Math.Max(pixels[i + 1], pixels[i + 2])));
        return brightest;
    }

    /// <summary>The mean channel value over the rows from <paramref name="fromRow"/> up to <paramref name="toRow"/>.</summary>
    public float MeanOfRows(int fromRow, int toRow)
    {
        long sum = 0;
        for (var i = fromRow * Width * 4; i < toRow * Width * 4; i += 4)
            sum += pixels[i] + pixels[i + 1] + pixels[i + 2];
        return sum / (3f * Width * (toRow - fromRow));
    }

    /// <summary>The mean difference of the channels of two pictures of the same size over some rows.</summary>
    public float DifferenceOfRows(FramePicture other, int fromRow, int toRow)
    {
        long sum = 0;
        for (var i = fromRow * Width * 4; i < toRow * Width * 4; i += 4)
            sum += Math.Abs(pixels[i] - other.pixels[i]) + Math.Abs(pixels[i + 1] - other.pixels[i + 1]) + Math.Abs(pixels[i + 2] - other.pixels[i + 2]);
        return sum / (3f * Width * (toRow - fromRow));
    }

    /// <summary>The share of the pixels of a rectangle that match.</summary>
    public float Share(int x, int y, int width, int height, Func<(int R, int G, int B), bool> match)
    {
        var hits = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                if (match(At(column, row)))
                    hits++;
            }
        }
        return hits / (float)Math.Max(1, width * height);
    }
}
