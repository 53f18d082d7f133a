/*
 * Checks the hidden tag input of ChangeTag: a run of quick clicks opens it, a submit writes the
 * tag file, and InfoServer reads the tag back. The constructor resets static state and wires the
 * component by hand; a test then sets its language, address or titles, calls Begin for the first
 * frame, and moves time through Wait and Clicks. Behind the expected lists stands one rule: a
 * click after a long enough pause sets the count to zero, a quick one adds one.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace HotAssembly.Tests.Launcher;

public sealed class ChangeTagTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so the subtraction in Wait leaves no stray remainder.
    /// It has to stay below the component's secretInterval, or no click would count as quick.
    /// </summary>
    const float QuickGap = 0.25f;

    readonly TempFolder folder = new();
    readonly CaptureLogSink log = new();
    readonly ChangeTag tag;
    readonly List<SceneObject?> titles;

    public ChangeTagTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        Application.Reset();
        Application.DataRoot = folder.PathOf("data");
        StoredSettings.Reset();
        LanguageDic.ResetForTests();
        InfoServer.hot_patch_url = "";
        InfoServer.territoryType = TerritoryType.Word;
        PlatformLog.AddSink(log);

        titles = [.. Enumerable.Range(1, 5).Select(i => new SceneObject("Title" + i))];
        tag = new SceneObject("TagSwitch").AddComponent<ChangeTag>();
        tag.btnText = new SceneObject("SubmitLabel").AddComponent<Text>();
        tag.contentText = new SceneObject("Content").AddComponent<Text>();
        tag.Input = new SceneObject("TagInput").AddComponent<InputField>();
        tag.Titles = titles;
    }

    public void Dispose()
    {
        PlatformLog.RemoveSink(log);
        LanguageDic.ResetForTests();
        InfoServer.hot_patch_url = "";
        StoredSettings.Reset();
        Application.Reset();
        folder.Dispose();
    }

    int ClicksToOpen => tag.secretClickCount;

    bool InputShown => tag.Input!.SceneObject.ActiveSelf;

    static string TagFile => Path.Combine(Application.PersistentDataPath, "serverTag.txt");

    /// <summary>Lets the frames run up to <paramref name="seconds"/> later, in steps that add up exactly.</summary>
    static void Wait(float seconds)
    {
        // The last step takes what is left: 0.6 s runs as 0.25, 0.25 and about 0.1, and zero runs
        // no frame.
        for (var left = seconds; left > 0; left -= QuickGap)
            Runtime.RunFrame(Math.Min(left, QuickGap));
    }

    /// <summary>
    /// Runs the first frame with no time passing, so that the component has started up and the
    /// first click can still fall close to the start.
    /// </summary>
    void Begin()
    {
        Runtime.RunFrame(0);
        Assert.False(InputShown);
    }

    /// <summary>Clicks <paramref name="count"/> times, <paramref name="gap"/> apart, and tells after which clicks the input was shown.</summary>
    List<bool> Clicks(int count, float gap = QuickGap)
    {
        var shown = new List<bool>();
        for (var i = 0; i < count; i++)
        {
            Wait(gap);
            tag.OnSecretClicked();
            shown.Add(InputShown);
        }
        return shown;
    }

    /// <summary>
    /// For 3 this gives false, false, true. The count must be at least 1, as Repeat refuses a
    /// negative number.
    /// </summary>
    static List<bool> OpenedOnLast(int count) => [.. Enumerable.Repeat(false, count - 1), true];

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AQuickRunOpensTheInputOnTheClickAfterTheCount(int extraClicks, bool opens)
    {
        Begin();
        // After this second the first click falls 1.25 s after the start, which is slow and leaves
        // the count at zero; the opening click is therefore number ClicksToOpen + 1.
        Wait(1);
        var shown = Clicks(ClicksToOpen + extraClicks);

        Assert.Equal(opens ? OpenedOnLast(shown.Count) : [.. Enumerable.Repeat(false, shown.Count)], shown);
        Assert.Equal(!opens, tag.contentText!.SceneObject.ActiveSelf);
        Assert.Equal(opens ? ["1111111111"] : [], log.LinesOf(LogChannel.Info));
    }

    [Fact]
    public void TheFirstClickSoonAfterStartUpAlreadyCounts()
    {
        Begin();

        // Here the first click comes 0.25 s after the start and counts as one, so one click fewer
        // is enough.
        Assert.Equal(OpenedOnLast(ClicksToOpen), Clicks(ClicksToOpen));
    }

    [Fact]
    public void AGapOfTheIntervalRestartsTheCountAtZero()
    {
        Begin();
        Wait(1);
        // One short of opening: the first of these clicks came slowly.
        Assert.DoesNotContain(true, Clicks(ClicksToOpen));

        // The spreads run from left to right: the slow click first puts the count back to zero,
        // then ClicksToOpen quick ones bring it up to the limit.
        Assert.Equal(OpenedOnLast(ClicksToOpen + 1), [.. Clicks(1, tag.secretInterval), .. Clicks(ClicksToOpen)]);
    }

    [Fact]
    public void WithAPatchUrlTheRunTriggersButOpensNothing()
    {
        InfoServer.hot_patch_url = "https://patch.example/1.0.1";
        Begin();
        Wait(1);

        // Enough clicks for two full runs; the two log lines show that the count starts over after
        // a trigger.
        Assert.DoesNotContain(true, Clicks(2 * (ClicksToOpen + 1)));
        Assert.True(tag.contentText!.SceneObject.ActiveSelf);
        Assert.Equal(["1111111111", "1111111111"], log.LinesOf(LogChannel.Info));
    }

    [Theory]
    [InlineData("zh-CN", 0)]
    [InlineData("zh-TW", 0)]
    [InlineData("en-US", 1)]
    [InlineData("ja-JP", 2)]
    [InlineData("ko-KR", 3)]
    [InlineData("vi-VN", 4)]
    public void StartShowsTheTitleOfTheDeviceLanguage(string device, int title)
    {
        Application.SystemLanguageOverride = device;

        Begin();

        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == title), titles.Select(t => t!.ActiveSelf));
        Assert.Equal(LanguageDic.GetTranslation("Confirm"), tag.btnText!.Value);
    }

    [Fact]
    public void StartLeavesMissingTitlesAlone()
    {
        EngineObject.DestroyImmediate(titles[1]);
        titles[2] = null;
        Application.SystemLanguageOverride = "ko-KR";

        Begin();

        Assert.Equal([false, true], new[] { titles[0]!.ActiveSelf, titles[3]!.ActiveSelf });
    }

    [Fact]
    public void AnEmptySubmitWritesOnlyTheByteOrderMarkAndTheTagReadsEmpty()
    {
        Begin();
        tag.OnSubmit("beta 2");
        tag.OnSubmit("");

        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(TagFile));
        Assert.Equal("", InfoServer.GetTag());
        Assert.Equal(["22222222", "22222222"], log.LinesOf(LogChannel.Info));
    }

    [Fact]
    public void ASubmittedTagReplacesTheFileAndIsWhatTheInfoServerReads()
    {
        Begin();
        // The longer tag goes first, so that leftover bytes would show if the file were
        // overwritten without being cut.
        tag.OnSubmit("a much longer first tag");
        tag.OnSubmit("qa-02");

        Assert.Equal([0xEF, 0xBB, 0xBF, .. "qa-02"u8.ToArray()], File.ReadAllBytes(TagFile));
        Assert.Equal("qa-02", InfoServer.GetTag());
    }

    [Fact]
    public void WriteFileCreatesTheFolderAndAppendsWithoutASecondMark()
    {
        var path = folder.PathOf("new/deeper/notes.txt");

        // The accents are combining characters, so the byte comparison also shows that the text is
        // written without being normalised.
        Assert.True(ChangeTag.WriteFile(path, "Xa\u0301c", append: true));
        Assert.True(ChangeTag.WriteFile(path, " đi\u0323nh", append: true));

        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Xa\u0301c đi\u0323nh")], File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteFileRefusesNullAndReportsAnUnwritablePath()
    {
        var blocker = folder.Write("blocker", "a file where a folder should be");
        var path = folder.PathOf("nothing.txt");

        Assert.False(ChangeTag.WriteFile(path, null!, append: false));
        Assert.False(File.Exists(path));

        Assert.False(ChangeTag.WriteFile(Path.Combine(blocker, "serverTag.txt"), "beta", append: false));
        Assert.False(ChangeTag.WriteFile(folder.Path, "beta", append: false));

        var errors = log.LinesOf(LogChannel.Error);
        // Two lines for three refusals: null is turned down without an error, while a path below a
        // file and a path that is itself a folder are each reported.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, line => Assert.StartsWith("WriteFile append Exception:", line));
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));
    }
}
