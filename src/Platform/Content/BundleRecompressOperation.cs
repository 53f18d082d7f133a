using Platform.Core;

namespace Platform.Content;

/// <summary>
/// The rewrite of one bundle file in another compression, on one of a bounded set of worker threads
/// (any number may be started at once; they wait their turn). The output is written to a temporary file
/// beside it and moved into place only when complete; the input is only read. Completion arrives on the
/// main thread.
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
        WorkerPriority = priority;
        RecompressionWorkers.Enqueue(this);
    }

    public string InputPath { get; }

    public string OutputPath { get; }

    public BundleCompression Compression { get; }

    internal ThreadPriority WorkerPriority { get; }

    /// <summary>True once the output is in place; meaningful when done.</summary>
    public bool Success { get; private set; }

    /// <summary>What went wrong, with the file; null on success or while running.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs on a worker thread, with that worker's buffers.</summary>
    internal void Run(BundleRewriter rewriter)
    {
        try
        {
            var problem = rewriter.Rewrite(InputPath, OutputPath, Compression);
            if (problem is not null)
            {
                Error = $"'{InputPath}' is not a sound bundle: {problem}";
                return;
            }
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
