namespace Platform.Content;

/// <summary>Bytes to download and downloaded so far for one resource or a whole operation.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Downloaded share 0..1; 1 when done or when there is nothing to download.</summary>
    public float Percent => IsDone ? 1f : TotalBytes > 0 ? Math.Min(1f, (float)DownloadedBytes / TotalBytes) : 0f;
}
