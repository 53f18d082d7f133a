using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Runs a test (or every test of a class) in the named culture, whatever the machine's locale, and
/// restores the culture afterwards: for tests of texts that the player sees in the player's culture.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class UseCultureAttribute(string name) : BeforeAfterTestAttribute
{
    readonly CultureInfo culture = CultureInfo.GetCultureInfo(name);
    CultureInfo? originalCulture;
    CultureInfo? originalUICulture;

    public override void Before(MethodInfo methodUnderTest)
    {
        originalCulture = CultureInfo.CurrentCulture;
        originalUICulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        CultureInfo.CurrentCulture = originalCulture!;
        CultureInfo.CurrentUICulture = originalUICulture!;
    }
}
