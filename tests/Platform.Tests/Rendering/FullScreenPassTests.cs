using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

[Collection(DisplayFixture.CollectionName)]
public sealed class FullScreenPassTests
{
    [DisplayFact]
    public void ACopyKeepsEveryPixelAndReadsBackTopDown()
    {
        Gl.Run(8, 4, () =>
        {
            var pixels = Pixels.Solid(8, 4, 10, 20, 30);
            // Mark the top-left pixel and the bottom row so orientation mistakes show.
            pixels[0] = 250;
            for (var x = 0; x < 8; x++)
                pixels[(3 * 8 + x) * 4 + 1] = 200;
            var source = new Texture2D(8, 4, pixels) { FilterMode = FilterMode.Point };
            var target = new RenderTexture(8, 4);
            Graphics.Blit(source, target);
            var copied = target.ReadPixels();
            Assert.Equal(pixels, copied);

            // A copy of a render texture keeps its orientation too.
            var second = new RenderTexture(8, 4);
            Graphics.Blit(target, second);
            Assert.Equal(pixels, second.ReadPixels());
        });
    }
}
