/// <summary>
/// Starts the recompression of a downloaded bundle file into the runtime format. The callback is called
/// once on the main thread: true or false with the outcome, or null when the conversion did not start.
/// </summary>
public delegate void BundleRecompressor(string inputPath, string outputPath, Action<bool?> callback, bool forceNow);
