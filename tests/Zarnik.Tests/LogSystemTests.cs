/*
 * Checks how LogSystem turns a call at each level into one prefixed line and hands it, with its
 * LogType, to the static OnOutput hook. The constructor installs a hook that records into a list,
 * and tests compare that list or swap the hook for null, another recorder or one that throws. The
 * theory tables hold log calls as delegates, so one test body can cover several levels and
 * overloads.
 */
using System.Globalization;

namespace Zarnik.Tests;

// The log formats its arguments in the current culture, so the expected lines are those of one culture.
[TestSupport.UseCulture("en-US")]
public sealed class LogSystemTests : StaticStateGuard
{
    readonly List<(LogType Type, string Line)> lines = [];

    public LogSystemTests()
    {
        // xUnit builds a new instance for each test case, so this assignment replaces whatever
        // hook an earlier test left behind.
        LogSystem.OnOutput = (type, msg) => lines.Add((type, msg));
    }

    /// <summary>
    /// Feeds the object overloads a chosen ToString result. That text is itself treated as a
    /// format, so "{{x}}" comes out as "{x}" and "{0}" fails.
    /// </summary>
    sealed class Text(string text)
    {
        public override string ToString() => text;
    }

    /// <summary>
    /// In the alignment row, {0,4} pads 7 to four characters and {1:X} writes 255 as FF. A null
    /// format gives just the prefix, and a null argument gives empty text.
    /// </summary>
    public static TheoryData<string, Action, LogType, string> ComposedLines => new()
    {
        { "plain text", () => LogSystem.Error("lost connection"), LogType.Error, "[Error]:lost connection" },
        { "object text", () => LogSystem.Debug(42), LogType.Debug, "[Debug]:42" },
        { "placeholders", () => LogSystem.Info("{0} of {1}", 3, 5), LogType.Info, "[Info]:3 of 5" },
        { "alignment and format", () => LogSystem.Warn("[{0,4}|{1:X}]", 7, 255), LogType.Warn, "[Warn]:[   7|FF]" },
        { "doubled braces", () => LogSystem.Info("{{id}}={0}", 1), LogType.Info, "[Info]:{id}=1" },
        { "doubled braces in object text", () => LogSystem.Warn(new Text("{{x}}")), LogType.Warn, "[Warn]:{x}" },
        { "null format", () => LogSystem.Error(null, []), LogType.Error, "[Error]:" },
        { "null argument", () => LogSystem.Debug("<{0}>", [null]), LogType.Debug, "[Debug]:<>" },
        { "failed assert", () => LogSystem.Assert(false, "hp {0}", -1), LogType.Assert, "[Assert]:hp -1" },
        { "line breaks only from the text", () => LogSystem.Info("a\nb{0}", "\n"), LogType.Info, "[Info]:a\nb\n" },
    };

    [Theory]
    [MemberData(nameof(ComposedLines))]
    public void HandsTheLevelAndThePrefixedComposedLineToTheHook(string _, Action log, LogType type, string line)
    {
        log();

        // Comparing the whole list also proves that the hook ran exactly once.
        Assert.Equal([(type, line)], lines);
    }

    [Fact]
    public void ComposesInTheCurrentCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            LogSystem.Info("{0:N1}", 1234.5);
            LogSystem.Info(1.5);
        }
        finally
        {
            // Restored even when a log call throws, so the German culture cannot leak into code
            // that runs afterwards.
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal(["[Info]:1.234,5", "[Info]:1,5"], lines.Select(l => l.Line));
    }

    /// <summary>
    /// Each entry fails while its text is being composed. The first shows that a call without
    /// arguments still goes through formatting, so literal braces must be doubled there too.
    /// </summary>
    public static TheoryData<string, Action> BadFormats => new()
    {
        { "placeholder without argument", () => LogSystem.Info("{0}") },
        { "index past the arguments", () => LogSystem.Warn("{0} {1}", 1) },
        { "single opening brace", () => LogSystem.Error("{", []) },
        { "single closing brace", () => LogSystem.Debug("}", []) },
        { "object text with a placeholder", () => LogSystem.Debug(new Text("{0}")) },
        { "object text with a single brace", () => LogSystem.Error(new Text("{")) },
        { "failed assert without argument", () => LogSystem.Assert(false, "{0}") },
    };

    [Theory]
    [MemberData(nameof(BadFormats))]
    public void ABadFormatFailsAndHandsNothing(string _, Action log)
    {
        Assert.Throws<FormatException>(log);
        // An empty list shows that composing comes before the hook is called, so no partial line
        // gets out.
        Assert.Empty(lines);
    }

    [Theory]
    [MemberData(nameof(BadFormats))]
    public void ABadFormatFailsEvenWithNoHookInstalled(string _, Action log)
    {
        // Formatting must not be skipped when nobody listens; otherwise a bad format would surface
        // only once a hook is installed.
        LogSystem.OnOutput = null;

        Assert.Throws<FormatException>(log);
    }

    [Fact]
    public void WithNoHookInstalledLoggingReturnsNormally()
    {
        LogSystem.OnOutput = null;

        LogSystem.Debug("a");
        LogSystem.Info(1);
        LogSystem.Warn("{0}", 2);
        LogSystem.Error(new object());
        LogSystem.Assert(false, "b");
    }

    /// <summary>
    /// Here null is the argument array itself, unlike [null] in ComposedLines, which is an array
    /// holding one null and prints as empty text.
    /// </summary>
    public static TheoryData<string, Action> NullArgumentLists => new()
    {
        { "Debug", () => LogSystem.Debug("x", null!) },
        { "Info", () => LogSystem.Info("x", null!) },
        { "Warn", () => LogSystem.Warn("x", null!) },
        { "Error", () => LogSystem.Error("x", null!) },
        { "Assert", () => LogSystem.Assert(false, "x", null!) },
    };

    [Theory]
    [MemberData(nameof(NullArgumentLists))]
    public void ANullArgumentListFailsWithAnArgumentError(string _, Action log)
    {
        // ThrowsAny also accepts derived types such as ArgumentNullException, whereas Throws
        // demands the exact type.
        Assert.ThrowsAny<ArgumentException>(log);
        Assert.Empty(lines);
    }

    /// <summary>
    /// The cast selects the object overload, whose failure differs from that of a null format
    /// string.
    /// </summary>
    public static TheoryData<string, Action> NullObjects => new()
    {
        { "Debug", () => LogSystem.Debug((object)null!) },
        { "Info", () => LogSystem.Info((object)null!) },
        { "Warn", () => LogSystem.Warn((object)null!) },
        { "Error", () => LogSystem.Error((object)null!) },
    };

    [Theory]
    [MemberData(nameof(NullObjects))]
    public void ANullObjectFailsWithANullReference(string _, Action log)
    {
        Assert.Throws<NullReferenceException>(log);
        Assert.Empty(lines);
    }

    [Fact]
    public void APassingAssertDoesNothingEvenWithABadFormatOrNoArguments()
    {
        // Both calls would throw if the condition were false, so the condition has to be tested
        // before the format or the arguments are touched.
        LogSystem.Assert(true, "{0} {", []);
        LogSystem.Assert(true, "x", null!);

        Assert.Empty(lines);
    }

    [Fact]
    public void OnlyTheLastInstalledHookReceivesLines()
    {
        var first = new List<string>();
        var second = new List<string>();
        LogSystem.OnOutput = (_, msg) => first.Add(msg);
        LogSystem.OnOutput = (_, msg) => second.Add(msg);

        LogSystem.Info("hello");

        Assert.Empty(first);
        Assert.Equal(["[Info]:hello"], second);
    }

    [Fact]
    public void AHookFailureReachesTheCallerUnchanged()
    {
        var failure = new InvalidOperationException("sink down");
        LogSystem.OnOutput = (_, _) => throw failure;

        var thrown = Assert.Throws<InvalidOperationException>(() => LogSystem.Error("x"));

        // Same compares references, so wrapping or rethrowing a new exception would fail here.
        Assert.Same(failure, thrown);
    }
}
