using Platform.Core;

namespace Platform.Content;

/// <summary>
/// The rewrite of one bundle file in another compression, on its own worker thread. The output is
/// written to a temporary file beside it and moved into place only when complete; the input is only
/// read. Completion arrives on the main thread.
/// </summary>
public sealed class BundleRecompressOperation : AsyncOperation
{
    internal BundleRecompressOperation(string inputPath, string outputPath, BundleCompression compression, ThreadPriority priority)
    {
        ArgumentException.ThrowIfNullOrEmpty(inputPath);
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        InputPath = inputPath;
        OutputPath = outputPath;
        Compression = compression;
        if (string.Equals(System.IO.Path.GetFullPath(inputPath), System.IO.Path.GetFullPath(outputPath), StringComparison.Ordinal))
            throw new ArgumentException($"The recompression of '{inputPath}' would write over its own input.", nameof(outputPath));
        var worker = new Thread(Run) { IsBackground = true, Priority = priority, Name = "Bundle recompression" };
        worker.Start();
    }

    public string InputPath { get; }

    public string OutputPath { get; }

    public BundleCompression Compression { get; }

    /// <summary>True once the output is in place; meaningful when done.</summary>
    public bool Success { get; private set; }

    /// <summary>What went wrong, with the file; null on success or while running.</summary>
    public string? Error { get; private set; }

    void Run()
    {
        try
        {
            var contents = BundleFile.TryRead(InputPath, out var problem);
            if (contents is null)
            {
                Error = $"'{InputPath}' is not a sound bundle: {problem}";
                return;
            }
            BundleFile.Write(OutputPath, contents, Compression);
            Success = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = $"'{OutputPath}' could not be written: {e.Message}";
        }
        catch (Exception e)
        {
            Error = $"recompression of '{InputPath}' failed: {e}";
        }
        finally
        {
            Finish();
        }
    }
}
