using Platform.Core;

namespace App;

/// <summary>
/// A headless run's view of the update screen: while the launcher downloads, the screen's own percent
/// and speed-and-sizes texts as one line at most once a second, and one line when the download ends.
/// The screen formats the figures; this only repeats what it shows.
/// </summary>
sealed class HeadlessProgress : IDisposable
{
    public const string Prefix = "download: ";

    static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    readonly TimeProvider time;
    readonly TextWriter output;
    readonly Action<bool> onCompletion;
    long printedAt;
    string printed = "";
    bool downloading;

    /// <summary>The download succeeded: the screen may still move on (loading the game), but nothing is left to download.</summary>
    bool finished;

    public HeadlessProgress(TimeProvider time, TextWriter output)
    {
        this.time = time;
        this.output = output;
        onCompletion = Completed;
        UpdateLocalRes.CompletionEvent += onCompletion;
    }

    /// <summary>After each frame: prints the screen's figures when they changed and a second has passed since the last line.</summary>
    public void AfterFrame()
    {
        if (finished || ScreenLine() is not { } line || line == printed)
            return;
        var now = time.GetTimestamp();
        if (printed.Length > 0 && time.GetElapsedTime(printedAt, now) < Interval)
            return;
        printed = line;
        printedAt = now;
        downloading = true;
        output.WriteLine(line);
    }

    /// <summary>At the end of each download, and when nothing was missing.</summary>
    internal void Completed(bool succeeded)
    {
        // Also raised when nothing was missing: only a download that the screen showed, and whose end has
        // not been told, has an end to tell.
        var line = ScreenLine();
        if (finished || (!downloading && (line is null || line == printed)))
            return;
        downloading = false;
        finished = succeeded;
        // The figures the download ended on are not repeated as progress.
        printed = line ?? "";
        output.WriteLine(succeeded ? $"{Prefix}finished" : $"{Prefix}failed");
    }

    /// <summary>The screen's percent and its speed and sizes, or null while it shows no download.</summary>
    static string? ScreenLine()
    {
        if (UpdateLocalRes.Instance is not { } screen || !EngineObject.IsAlive(screen) || Shown(screen.textSpeed) is not { Length: > 0 } figures)
            return null;
        return $"{Prefix}{Shown(screen.textPlan)} {figures}";
    }

    static string? Shown(Platform.UI.Text? text) => EngineObject.IsAlive(text) ? text.Value : null;

    public void Dispose() => UpdateLocalRes.CompletionEvent -= onCompletion;
}
