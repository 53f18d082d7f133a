using System.Reflection;

namespace TestSupport;

/// <summary>
/// The rule that keeps display tests skippable: the display collection's fixture fails where there is no
/// display, so a plain fact or theory there fails instead of being skipped, and a display test outside
/// the collection runs without the display the fixture provides.
/// </summary>
public static class DisplayCollectionRule
{
    /// <summary>The tests of <paramref name="assembly"/> that break the rule, each with what is wrong.</summary>
    public static IReadOnlyList<string> Breaches(Assembly assembly)
    {
        var breaches = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            var inCollection = type.GetCustomAttributesData().Any(IsDisplayCollection);
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                var test = method.GetCustomAttribute<FactAttribute>();
                if (test is null)
                    continue;
                var needsDisplay = test is INeedsDisplay;
                if (inCollection && !needsDisplay)
                    breaches.Add($"{type.FullName}.{method.Name} is in the display collection but is a plain [{test.GetType().Name}]; use a display-aware attribute or move it out.");
                else if (!inCollection && needsDisplay)
                    breaches.Add($"{type.FullName}.{method.Name} needs a display but is not in the \"{DisplayFixture.CollectionName}\" collection.");
            }
        }
        return breaches;
    }

    static bool IsDisplayCollection(CustomAttributeData attribute) =>
        attribute.AttributeType == typeof(CollectionAttribute)
        && attribute.ConstructorArguments is [{ Value: DisplayFixture.CollectionName }];
}
