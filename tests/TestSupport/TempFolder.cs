namespace TestSupport;

/// <summary>A fresh, empty folder under this test process's private temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(ProcessTempRoot.Path, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The full path of <paramref name="relativePath"/> inside this folder; nothing is created.</summary>
    public string PathOf(string relativePath) => System.IO.Path.Combine(Path, relativePath);

    /// <summary>Writes a text file at a path inside this folder (folders created as needed) and returns its full path.</summary>
    public string Write(string relativePath, string text)
    {
        var fullPath = PrepareFile(relativePath);
        File.WriteAllText(fullPath, text);
        return fullPath;
    }

    public string WriteBytes(string relativePath, byte[] bytes)
    {
        var fullPath = PrepareFile(relativePath);
        File.WriteAllBytes(fullPath, bytes);
        return fullPath;
    }

    string PrepareFile(string relativePath)
    {
        var fullPath = PathOf(relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(fullPath)!);
        return fullPath;
    }

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
