/*
 * Tests the info server's answers over HTTP: settings stored with Set under a tag come back as
 * JSON when that tag is appended to QueryBase. xUnit gives each test its own instance, and so its
 * own host and client, which keeps a tag set in one test unknown in another. The JSON keys are
 * checked by their literal names, so renaming one on the server fails here.
 */
using System.Net;
using System.Text.Json;
using Servers.Info;

namespace EndToEnd.Servers;

public sealed class InfoServerHostTests : IAsyncLifetime
{
    readonly HttpClient http = new();
    InfoServerHost info = null!;

    public async Task InitializeAsync() => info = await InfoServerHost.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await info.DisposeAsync();
    }

    [Fact]
    public async Task AKnownTagIsAnsweredWithTheKeysTheClientReads()
    {
        info.Set("Blue Tag", new InfoSettings
        {
            HotPatchUrl = "http://127.0.0.1:1/",
            BackupPatchUrl = "http://127.0.0.1:2/",
            MinVersion = "1.2.3",
            GameServerHost = "127.0.0.1",
            GameServerPort = 4567,
        });

        // The space travels as %20, while AskedTags below must hold the decoded tag.
        using var reply = await http.GetAsync(info.QueryBase + "/" + Uri.EscapeDataString("Blue Tag"));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("http://127.0.0.1:1/", json.GetProperty("hot_patch_url").GetString());
        Assert.Equal("http://127.0.0.1:2/", json.GetProperty("backup_patch_url").GetString());
        Assert.Equal("1.2.3", json.GetProperty("min_version").GetString());
        // The settings above name neither a catalog nor an update path, so this value and
        // google_update_path are filled in by the server.
        Assert.Equal("catalog_main", json.GetProperty("android_catalog").GetString());
        // The client maps the port from text, as the live server sends it.
        Assert.Equal("4567", json.GetProperty("serverlinkport").GetString());
        Assert.StartsWith("https://", json.GetProperty("google_update_path").GetString());
        Assert.Equal(["Blue Tag"], info.AskedTags);
    }

    [Fact]
    public async Task AnUnknownTagIsNotFoundRatherThanAnsweredWithAnotherTagsSettings()
    {
        // The two tags differ only in case: a lookup that ignored case would answer OK here.
        info.Set("ProdLive", new InfoSettings { HotPatchUrl = "http://127.0.0.1:1/" });

        using var reply = await http.GetAsync(info.QueryBase + "/prodlive");

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Contains("prodlive", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AMissingMinimumVersionLeavesTheKeyOut()
    {
        info.Set("t", new InfoSettings { HotPatchUrl = "http://127.0.0.1:1/", MinVersion = null });

        var json = JsonDocument.Parse(await http.GetStringAsync(info.QueryBase + "/t")).RootElement;

        // TryGetProperty also finds a key whose value is null, so this requires the key itself to
        // be absent.
        Assert.False(json.TryGetProperty("min_version", out _));
    }
}
