/*
 * Exercises StoredSettings, a static store of integers by string key that works in memory and
 * reaches its JSON file only through Save. Reset drops what is in memory, so the next read loads
 * the file again; the tests use Save, Reset and a read in that order to play a restart of the
 * program. Changes not saved before Reset are lost. An unreadable file costs a warning and counts
 * as empty, whereas a save that fails throws.
 */
using System.Text;
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    readonly ApplicationSandbox sandbox = new();

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// Follows Application.DataRoot at each use, while the store keeps the path it loaded from
    /// until Reset. After a change of the root the two can therefore differ.
    /// </summary>
    static string SettingsFile => Path.Combine(Application.PersistentDataPath, StoredSettings.FileName);

    /// <summary>
    /// Covers both ends of the int range, the empty key, keys outside ASCII, and characters that
    /// JSON has to escape.
    /// </summary>
    [Theory]
    [InlineData("PK_LM_CurI2Lan", 4)]
    [InlineData("negative", -7)]
    [InlineData("smallest", int.MinValue)]
    [InlineData("largest", int.MaxValue)]
    [InlineData("", 0)]
    [InlineData("语言 tiếng", 5)]
    [InlineData("quote\" back\\slash\nline", 1)]
    public void ASavedValueComesBackFromTheFile(string key, int value)
    {
        StoredSettings.SetInt(key, value);
        StoredSettings.Save();
        StoredSettings.Reset();

        Assert.True(StoredSettings.HasKey(key));
        // The default differs from all the saved values, so a lost key cannot pass for a value
        // read back.
        Assert.Equal(value, StoredSettings.GetInt(key, 12345));
    }

    [Fact]
    public void AnAbsentKeyGivesTheDefaultAndReadingWritesNothing()
    {
        Assert.False(StoredSettings.HasKey("missing"));
        Assert.Equal(-3, StoredSettings.GetInt("missing", -3));
        Assert.Equal(0, StoredSettings.GetInt("missing"));

        // A missing file is the normal state of a first run: reading neither creates it nor warns
        // about it.
        Assert.False(File.Exists(SettingsFile));
        Assert.Empty(sandbox.Warnings);
    }

    [Fact]
    public void ChangesReachTheFileOnlyOnSave()
    {
        StoredSettings.SetInt("kept", 1);
        StoredSettings.Save();

        StoredSettings.SetInt("kept", 2);
        StoredSettings.SetInt("added", 3);
        // Drops the 2 and the new key, neither of which was saved, so the 1 in the file shows
        // again.
        StoredSettings.Reset();
        Assert.Equal(1, StoredSettings.GetInt("kept"));
        Assert.False(StoredSettings.HasKey("added"));

        // DeleteAll empties only the memory. Without a Save the file still holds the value, and
        // the read after Reset brings it back.
        StoredSettings.DeleteAll();
        StoredSettings.Reset();
        Assert.Equal(1, StoredSettings.GetInt("kept"));

        StoredSettings.DeleteAll();
        StoredSettings.Save();
        StoredSettings.Reset();
        Assert.False(StoredSettings.HasKey("kept"));
    }

    [Fact]
    public void KeysAreToldApartOrdinally()
    {
        // Several keys differ only in letter case, a trailing space or an accent, which a
        // culture-aware or case-blind comparison could merge. Each key stores its own index, so a
        // merged pair would show up as a wrong number.
        string[] keys = ["Key", "key", "KEY", "key ", "kéy", "PK_LM_CurI2Lan", "PK_ST_I2Lan"];
        for (var i = 0; i < keys.Length; i++)
            StoredSettings.SetInt(keys[i], i);

        StoredSettings.DeleteKey("key");
        StoredSettings.Save();
        StoredSettings.Reset();

        Assert.False(StoredSettings.HasKey("key"));
        for (var i = 0; i < keys.Length; i++)
        {
            // Deleting 'key' must leave 'Key', 'KEY' and 'key ' with their values 0, 2 and 3.
            if (keys[i] != "key")
                Assert.Equal(i, StoredSettings.GetInt(keys[i], -1));
        }
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        StoredSettings.SetInt("old", 1);
        StoredSettings.Save();
        var oldBytes = File.ReadAllBytes(SettingsFile);
        // What a crash between writing and moving leaves behind.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, StoredSettings.TemporaryFileName), "{\"torn\":");

        // A reader that opened the old file keeps seeing it whole: the save must not rewrite it in place.
        using var reader = new FileStream(SettingsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        StoredSettings.SetInt("new", 2);
        StoredSettings.Save();

        // The buffer is 64 bytes longer than the old content, so text added to the opened file
        // would be seen as well as text changed in it.
        var seenByReader = new byte[oldBytes.Length + 64];
        var length = reader.Read(seenByReader);
        Assert.Equal(oldBytes, seenByReader[..length]);
        // Only the settings file may remain: the torn temporary file from before must neither
        // block the save nor outlive it.
        Assert.Equal([StoredSettings.FileName], Directory.GetFiles(Application.PersistentDataPath).Select(Path.GetFileName));
        StoredSettings.Reset();
        Assert.Equal(1, StoredSettings.GetInt("old"));
        Assert.Equal(2, StoredSettings.GetInt("new"));
    }

    [Fact]
    public void AFailedSaveNamesTheFileAndRemovesItsTemporaryFile()
    {
        // A folder where the file belongs makes the final move fail.
        Directory.CreateDirectory(SettingsFile);
        StoredSettings.SetInt("value", 1);

        var error = Assert.Throws<IOException>(StoredSettings.Save);

        Assert.Contains(SettingsFile, error.Message);
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, StoredSettings.TemporaryFileName)));
        // The value is still in memory after the failure, so a later Save can try again.
        Assert.Equal(1, StoredSettings.GetInt("value"));
    }

    /// <summary>
    /// The contents are broken JSON, a root that is not an object, or a value that is not a 32-bit
    /// integer: 4294967296 is 2 to the power of 32, beyond int.MaxValue. In the last case one good
    /// pair stands beside a bad one, and the whole file is still treated as empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"a\":1")]
    [InlineData("[1, 2]")]
    [InlineData("7")]
    [InlineData("{\"a\":\"1\"}")]
    [InlineData("{\"a\":1.5}")]
    [InlineData("{\"a\":4294967296}")]
    [InlineData("{\"a\":null}")]
    [InlineData("{\"good\":1,\"bad\":true}")]
    public void ACorruptFileIsReportedOnceTreatedAsEmptyAndKeptUntilTheNextSave(string content)
    {
        var path = SettingsFile;
        File.WriteAllText(path, content, new UTF8Encoding(false));

        Assert.False(StoredSettings.HasKey("a"));
        Assert.False(StoredSettings.HasKey("good"));
        Assert.Equal(9, StoredSettings.GetInt("a", 9));
        // Changes in memory must neither repeat the warning nor touch the corrupt file, whose
        // content someone may still want to recover.
        StoredSettings.SetInt("fresh", 5);
        StoredSettings.DeleteKey("fresh");
        StoredSettings.SetInt("fresh", 6);

        var warning = Assert.Single(sandbox.Warnings);
        Assert.Contains(path, warning);
        Assert.Equal(content, File.ReadAllText(path));

        StoredSettings.Save();
        StoredSettings.Reset();
        Assert.Equal(6, StoredSettings.GetInt("fresh"));
        Assert.False(StoredSettings.HasKey("a"));
        // The save replaced the corrupt content with valid JSON, so loading it again adds no
        // second warning.
        Assert.Single(sandbox.Warnings);
    }

    [Fact]
    public void ResetPointsAtTheCurrentPersistentFolderAndASaveGoesBackWhereValuesCameFrom()
    {
        StoredSettings.SetInt("first", 1);
        StoredSettings.Save();
        var firstFile = SettingsFile;

        // Moving the root does not move a store that is already loaded. The next Save therefore
        // writes to the first folder, and no file appears in the new one.
        Application.DataRoot = sandbox.Folder.PathOf("other");
        StoredSettings.SetInt("second", 2);
        StoredSettings.Save();
        Assert.False(File.Exists(SettingsFile));

        // From here the store belongs to the new folder, which has no file yet, so 'first' is gone
        // and 'third' is saved there.
        StoredSettings.Reset();
        Assert.False(StoredSettings.HasKey("first"));
        StoredSettings.SetInt("third", 3);
        StoredSettings.Save();

        Assert.Contains("\"second\"", File.ReadAllText(firstFile));
        Assert.DoesNotContain("\"third\"", File.ReadAllText(firstFile));
        Assert.Contains("\"third\"", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void ANullKeyIsRefusedByEveryOperation()
    {
        // A null key throws even from the reads, unlike an absent key, which gives the default.
        Assert.Throws<ArgumentNullException>(() => StoredSettings.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => StoredSettings.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => StoredSettings.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => StoredSettings.DeleteKey(null!));
    }

    [Fact]
    public async Task ReadsOnOtherThreadsDuringWritesSeeWholeValues()
    {
        const int Writes = 20_000;
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < Writes; i++)
            {
                // The writer stores i under the key numbered i % 100, so k7 holds only 7, 107, 207
                // and so on. A value whose last two digits do not match its key was torn or
                // belongs to another key; -1 means that the key is not written yet.
                var value = StoredSettings.GetInt("k" + i % 100, -1);
                if (value != -1 && value % 100 != i % 100)
                    throw new InvalidOperationException($"Key k{i % 100} read as {value}.");
            }
        })).ToArray();

        for (var i = 0; i < Writes; i++)
            StoredSettings.SetInt("k" + i % 100, i);

        // Awaiting the readers rethrows a mismatch found on their threads, and the time limit
        // turns a deadlock into a failure instead of a hang.
        await Task.WhenAll(readers).WaitAsync(TimeSpan.FromMinutes(1));
        // The last write is 19999, and 19999 % 100 is 99.
        Assert.Equal(Writes - 1, StoredSettings.GetInt("k99"));
    }
}
