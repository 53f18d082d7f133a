using System.Collections.Concurrent;
using Platform.Core.Logging;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.UI;

namespace App;

/// <summary>
/// Clicks buttons named on standard input, one object name a line, at the start of the next frame: how
/// a script or a test answers the prompts of a client that runs without a window. A name with no active
/// button is dropped with a warning.
/// </summary>
sealed class StdinClicks
{
    readonly ConcurrentQueue<string> names = new();
    readonly List<Button> buttons = [];

    public StdinClicks()
    {
        // Standard input blocks its reader; a background thread never holds the process open.
        new Thread(Read) { IsBackground = true, Name = "Clicks from standard input" }.Start();
    }

    /// <summary>Clicks what has arrived since the last call. Main thread.</summary>
    public void ClickPending()
    {
        while (names.TryDequeue(out var name))
        {
            SceneManager.FindAll(buttons);
            var button = buttons.Find(b => b.SceneObject.Name == name);
            if (button is null)
                PlatformLog.Warning($"No active button is named '{name}'; the click from standard input is dropped.");
            else
                button.Click();
        }
    }

    void Read()
    {
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Trim() is { Length: > 0 } name)
                names.Enqueue(name);
        }
    }
}
