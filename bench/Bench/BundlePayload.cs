namespace Bench;

/// <summary>Bundle payloads that compress like game data: runs of structure with noise between.</summary>
static class BundlePayload
{
    public static byte[] Make(int length, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = (i % 64) < 40 ? (byte)(i / 64 % 31) : (byte)random.Next(256);
        return bytes;
    }
}
