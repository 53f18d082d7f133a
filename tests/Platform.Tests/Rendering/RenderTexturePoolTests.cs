/*
 * Checks who may hold a pooled render texture: Get hands out a free one only when size and depth
 * match, and Return takes back only live textures that the pool itself lent out.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class RenderTexturePoolTests
{
    public RenderTexturePoolTests() => Runtime.Reset(new FakeTimeProvider());

    [Fact]
    public void ATextureInUseIsNeverHandedOutAndAReturnedOneIsReusedOnlyForAMatch()
    {
        var pool = new RenderTexturePool();
        var a = pool.Get(32, 16);
        var b = pool.Get(32, 16);
        Assert.NotSame(a, b);

        pool.Return(a);
        // Requests that differ in depth or swap width and height must leave the returned texture
        // free for the exact match below.
        Assert.NotSame(a, pool.Get(32, 16, depth: 16));
        Assert.NotSame(a, pool.Get(16, 32));
        Assert.Same(a, pool.Get(32, 16));
    }

    [Fact]
    public void ADestroyedOrForeignTextureIsIgnoredOnReturnAndNeverHandedOut()
    {
        var pool = new RenderTexturePool();
        var a = pool.Get(8, 8);
        pool.Return(a);
        // The texture is destroyed while already free, so Get has to notice it later.
        EngineObject.DestroyImmediate(a);
        Assert.NotSame(a, pool.Get(8, 8));

        var foreign = new RenderTexture(8, 8);
        pool.Return(foreign);
        pool.Return(null);
        Assert.Equal(0, pool.FreeCount);

        var twice = pool.Get(4, 4);
        pool.Return(twice);
        // Counting a second return would let two callers receive the same texture.
        pool.Return(twice);
        Assert.Equal(1, pool.FreeCount);
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(8, 0)]
    [InlineData(-1, 8)]
    public void SizesBelowOnePixelAreRefused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexturePool().Get(width, height));
    }
}
