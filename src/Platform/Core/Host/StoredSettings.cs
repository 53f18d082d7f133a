using System.Text.Json;
using Platform.Core.Logging;

namespace Platform.Core.Host;

/// <summary>
/// Integers stored by string key (compared ordinally). Changes live in memory until <see cref="Save"/>
/// writes them all to <see cref="FileName"/> in persistent data as one JSON object of integers. The file
/// is read on first use; one that cannot be read is reported once and treated as empty, and stays as it
/// is until the next save replaces it.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    /// <summary>The next content is written here first, beside the file, so that the move replaces the file whole.</summary>
    public const string TemporaryFileName = FileName + ".tmp";

    static readonly object Gate = new();
    static readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);

    // Fixed at load, so that a save always goes back to the file the values came from.
    static string? filePath;

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            Values[key] = value;
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            Values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Values.Clear();
        }
    }

    /// <summary>Replaces the file with the values in memory; on failure the old file is left as it was.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            var path = EnsureLoaded();
            var temporaryPath = Path.Combine(Path.GetDirectoryName(path)!, TemporaryFileName);
            try
            {
                WriteFile(temporaryPath);
                File.Move(temporaryPath, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temporaryPath);
                throw new IOException($"Stored settings could not be saved to '{path}': {e.Message}", e);
            }
        }
    }

    /// <summary>Forgets the values in memory; the next use reads the file in the current persistent-data folder.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Values.Clear();
            filePath = null;
        }
    }

    static string EnsureLoaded()
    {
        if (filePath is not null)
            return filePath;
        var path = Path.Combine(Application.PersistentDataPath, FileName);
        Values.Clear();
        try
        {
            if (File.Exists(path))
                ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Values.Clear();
            PlatformLog.Warning($"Stored settings in '{path}' could not be read and start empty: {e.Message}");
        }
        filePath = path;
        return path;
    }

    static void ReadFile(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the top level is {root.ValueKind}, not an object");
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
                throw new FormatException($"the value of '{property.Name}' is not a 32-bit integer");
            Values[property.Name] = number;
        }
    }

    static void WriteFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in Values.Keys.Order(StringComparer.Ordinal))
                writer.WriteNumber(key, Values[key]);
            writer.WriteEndObject();
        }
        // On disk before the move, so that a crash leaves the old file or the new one, never a torn one.
        stream.Flush(flushToDisk: true);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Temporary settings file '{path}' could not be removed: {e.Message}");
        }
    }
}
