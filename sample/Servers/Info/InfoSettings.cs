using System.Text.Json;

namespace Servers.Info;

/// <summary>
/// What the info server answers for one server tag: the keys the client reads, under the client's own
/// key names. Keys without a value are left out, as a live server leaves them out.
/// </summary>
public sealed record InfoSettings
{
    public required string HotPatchUrl { get; init; }

    public string? BackupPatchUrl { get; init; }

    /// <summary>The remote catalog's name; the client fetches "build_" + name + ".json".</summary>
    public string CatalogName { get; init; } = "catalog_main";

    /// <summary>Lowest package version allowed to start, dotted; null leaves the key out.</summary>
    public string? MinVersion { get; init; } = "1.0.0";

    public int BackupPatchUrlUseRate { get; init; }

    public string? GameServerHost { get; init; }

    public int GameServerPort { get; init; }

    public string? LoginUrl { get; init; }

    public bool IsVietnamUser { get; init; }

    /// <summary>Store pages by channel key ("google", "ios", "onestore", "apk", "taptap").</summary>
    public IReadOnlyDictionary<string, string> StoreLinks { get; init; } = new Dictionary<string, string>
    {
        ["google"] = "https://play.google.com/store/apps/details?id=com.halvo.quillmontaneex",
        ["ios"] = "https://apps.apple.com/app/id0000000000",
        ["onestore"] = "https://onesto.re/0000000000",
        ["apk"] = "https://quillmontane.example/download/apk",
        ["taptap"] = "https://www.taptap.io/app/0000000",
    };

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("hot_patch_url", HotPatchUrl);
            WriteIfSet(json, "backup_patch_url", BackupPatchUrl);
            json.WriteNumber("backup_patch_url_use_rate", BackupPatchUrlUseRate);
            json.WriteString("android_catalog", CatalogName);
            json.WriteString("ios_catalog", CatalogName);
            WriteIfSet(json, "min_version", MinVersion);
            WriteIfSet(json, "login_url", LoginUrl);
            WriteIfSet(json, "serverlinkurl", GameServerHost);
            if (GameServerPort > 0)
                json.WriteString("serverlinkport", GameServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
            json.WriteBoolean("isvnuser", IsVietnamUser);
            foreach (var (channel, link) in StoreLinks)
                json.WriteString(channel + "_update_path", link);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void WriteIfSet(Utf8JsonWriter json, string key, string? value)
    {
        if (value is not null)
            json.WriteString(key, value);
    }
}
