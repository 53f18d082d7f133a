/*
 * Pins down AttributionSdk as a recorder: each outgoing call is kept in memory in Calls and
 * appended to a journal file as one JSON object per line. Answers travel the other way, handed in
 * through the Deliver methods and passed on to the subscribed handlers. The state is static, so it
 * is reset before and after each test. ApplicationSandbox collects the log lines and warnings that
 * the tests inspect.
 */
using System.Text.Json;
using Platform.Core.Host;
using Platform.Core;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class AttributionSdkTests : IDisposable
{
    const string Key = "hQ7rVx2mKp9LwT4nZc8bJd";

    readonly ApplicationSandbox sandbox = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the sandbox already exists when the
    /// static state is cleared.
    /// </summary>
    public AttributionSdkTests() => AttributionSdk.Reset();

    public void Dispose()
    {
        AttributionSdk.Reset();
        sandbox.Dispose();
    }

    /// <summary>
    /// Worked out at each use, because it depends on the persistent data path in force at that
    /// moment.
    /// </summary>
    static string JournalPath => Path.Combine(Application.PersistentDataPath, AttributionSdk.JournalFileName);

    /// <summary>
    /// Makes seven calls, a number other tests rely on. They include an argument with a leading
    /// space, an event without values, and an event whose key is not ASCII and whose value holds
    /// quotes that JSON must escape.
    /// </summary>
    static void MakeEveryCall()
    {
        AttributionSdk.SetDebugLogging(true);
        AttributionSdk.Init(Key, "com.halvo.quillmontaneex");
        AttributionSdk.Start();
        AttributionSdk.Log("AppsFlyerOnRequestResponse", " status code 200");
        AttributionSdk.SendEvent("firstopen", null);
        AttributionSdk.SendEvent("purchase", new Dictionary<string, string> { ["price"] = "4.99", ["名"] = "\"quoted\"" });
        AttributionSdk.SetCustomerUserId("guid-7");
    }

    [Fact]
    public void EveryCallIsKeptInOrderAndJournalledAsOneJsonLine()
    {
        MakeEveryCall();

        var calls = AttributionSdk.Calls;
        Assert.Equal(["setDebugLogging", "init", "start", "log", "sendEvent", "sendEvent", "setCustomerUserId"], calls.Select(c => c.Method));
        Assert.Equal(["true"], calls[0].Arguments);
        // The key is masked before the call is kept, so a reader of Calls cannot get the plain key
        // either.
        Assert.Equal([AttributionSdk.MaskKey(Key), "com.halvo.quillmontaneex"], calls[1].Arguments);
        Assert.Equal(["AppsFlyerOnRequestResponse", " status code 200"], calls[3].Arguments);
        // Null values stay null instead of turning into an empty dictionary, which keeps the two
        // cases apart in the journal as well.
        Assert.Null(calls[4].Values);
        Assert.Equal("\"quoted\"", calls[5].Values!["名"]);
        Assert.Equal(["guid-7"], calls[6].Arguments);
        Assert.True(AttributionSdk.IsDebugLogging);

        var lines = File.ReadAllLines(JournalPath);
        Assert.Equal(calls.Count, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            using var line = JsonDocument.Parse(lines[i]);
            var root = line.RootElement;
            Assert.Equal(calls[i].Method, root.GetProperty("method").GetString());
            Assert.Equal(calls[i].Arguments, root.GetProperty("arguments").EnumerateArray().Select(a => a.GetString()!));
            // The 'values' property is left out of the line when the call had none; it is not
            // written as null.
            Assert.Equal(calls[i].Values is not null, root.TryGetProperty("values", out var values));
            // Both sides are sorted by key because the order of pairs in a dictionary carries no
            // meaning.
            if (calls[i].Values is { } expected)
                Assert.Equal(expected.OrderBy(p => p.Key), values.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetString()!)).OrderBy(p => p.Key));
        }
    }

    [Fact]
    public void TheDeveloperKeyIsKeptAndWrittenOnlyMasked()
    {
        MakeEveryCall();

        Assert.DoesNotContain(AttributionSdk.Calls, c => c.Arguments.Contains(Key));
        Assert.DoesNotContain(Key, File.ReadAllText(JournalPath), StringComparison.Ordinal);
        // The head of the key is searched for on its own, so a mask that hid only the end would
        // fail here.
        Assert.DoesNotContain(Key[..8], File.ReadAllText(JournalPath), StringComparison.Ordinal);
        Assert.DoesNotContain(sandbox.Log.Lines, l => l.Line.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The mask keeps the length of the key and shows the last four characters only when there are
    /// more than eight. Nine characters give five stars and '6789', while eight give eight stars
    /// and no tail, so a short key does not reveal a large part of itself.
    /// </summary>
    [Theory]
    [InlineData(Key, "******************8bJd")]
    [InlineData("123456789", "*****6789")]
    [InlineData("12345678", "********")]
    [InlineData("abc", "***")]
    [InlineData("", "")]
    public void AMaskedKeyShowsOnlyTheTailOfALongKey(string key, string masked)
    {
        Assert.Equal(masked, AttributionSdk.MaskKey(key));
    }

    [Fact]
    public void SentValuesAreCopiedSoLaterChangesByTheCallerDoNotShow()
    {
        var values = new Dictionary<string, string> { ["level"] = "3" };

        AttributionSdk.SendEvent("levelup", values);
        // This changes the caller's dictionary after sending; the recorded call must still hold
        // the value from the moment of the call.
        values["level"] = "4";

        Assert.Equal("3", AttributionSdk.Calls.Single().Values!["level"]);
    }

    [Fact]
    public void AnswersReachTheHandlersOfTheirOwnKindUntilTheyUnsubscribe()
    {
        var heard = new List<string>();
        Action<AttributionResponse> inApp = r => heard.Add("in-app " + r.StatusCode);
        Action<AttributionResponse> request = r => heard.Add("request " + r.StatusCode);
        AttributionSdk.InAppResponse += inApp;
        AttributionSdk.RequestResponse += request;

        AttributionSdk.DeliverInAppResponse(200);
        AttributionSdk.DeliverRequestResponse(503);
        AttributionSdk.InAppResponse -= inApp;
        // Nobody listens for in-app answers any more, so 201 must be missing from the list.
        AttributionSdk.DeliverInAppResponse(201);

        Assert.Equal(["in-app 200", "request 503"], heard);
        // Answers are incoming, so they are not recorded among the calls.
        Assert.Empty(AttributionSdk.Calls);
    }

    [Fact]
    public void ResetForgetsCallsHandlersAndTheDebugSwitchButKeepsTheJournal()
    {
        var heard = 0;
        AttributionSdk.RequestResponse += _ => heard++;
        MakeEveryCall();

        AttributionSdk.Reset();
        // The handler added above was dropped by Reset, so this answer must not raise the count.
        AttributionSdk.DeliverRequestResponse(200);

        Assert.Empty(AttributionSdk.Calls);
        Assert.False(AttributionSdk.IsDebugLogging);
        Assert.Equal(0, heard);
        // The seven lines written before Reset are still there: it clears memory and leaves the
        // file alone.
        Assert.Equal(7, File.ReadAllLines(JournalPath).Length);
    }

    [Fact]
    public void AJournalThatCannotBeWrittenCostsAWarningNotTheCall()
    {
        // A folder in the journal's place makes every write to that path fail.
        Directory.CreateDirectory(JournalPath);

        AttributionSdk.Start();

        Assert.Equal(["start"], AttributionSdk.Calls.Select(c => c.Method));
        var warning = Assert.Single(sandbox.Warnings);
        Assert.Contains(JournalPath, warning, StringComparison.Ordinal);
    }
}
