using Platform.UI;

namespace TestSupport;

/// <summary>
/// A theory that needs the font for Chinese, Japanese and Korean text: skipped where it is not installed,
/// unless under CI, where it runs and fails, like the tests that need a tool.
/// </summary>
public sealed class CjkFontTheoryAttribute : TheoryAttribute
{
    /// <summary>The package that brings the font, as the test script installs it.</summary>
    public const string Package = "fonts-wqy-microhei";

    public CjkFontTheoryAttribute()
    {
        Skip = RequiredTool.SkipReason(Package, FontFiles.CjkFile is not null, RequiredTool.UnderCi);
    }
}
