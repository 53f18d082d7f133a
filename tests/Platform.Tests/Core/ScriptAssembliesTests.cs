/*
 * Checks how ScriptAssemblies turns a type name into a type: by exact full name, and from
 * registered assemblies alone. The registry is static state, so the constructor and Dispose both
 * reset it around each test case. A test that needs this test assembly therefore registers it
 * first, through the Showcase fixture type.
 */
using Platform.Core;
using Platform.Tests.Fixtures;

namespace Platform.Tests.Core;

public sealed class ScriptAssembliesTests : IDisposable
{
    public ScriptAssembliesTests() => ScriptAssemblies.Reset();

    public void Dispose() => ScriptAssemblies.Reset();

    /// <summary>A type whose name holds the nesting separator.</summary>
    public sealed class Nested
    {
    }

    /// <summary>A generic definition: its name is not a type anyone can make.</summary>
    public sealed class Generic<T>
    {
    }

    /// <summary>
    /// Pairs a name with the type it must give, where null means nothing may be found. The null
    /// rows cover generic definitions, open or closed, a name in the wrong case, types of the
    /// runtime's own library, an assembly-qualified name and the empty name.
    /// </summary>
    public static TheoryData<string, Type?> NamesWithTheTestAssemblyRegistered => new()
    {
        { "Platform.Tests.Fixtures.Showcase", typeof(Showcase) },
        { "Platform.Core.SceneObject", typeof(SceneObject) },
        { "Platform.Tests.Core.ScriptAssembliesTests+Nested", typeof(Nested) },
        { "Platform.Tests.Core.ScriptAssembliesTests+Generic`1", null },
        { "Platform.Tests.Core.ScriptAssembliesTests+Generic`1[[System.Int32, System.Private.CoreLib]]", null },
        { "platform.tests.fixtures.showcase", null },
        { "System.String", null },
        { "System.Diagnostics.Process", null },
        { "Platform.Tests.Fixtures.Showcase, Platform.Tests", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(NamesWithTheTestAssemblyRegistered))]
    public void FindTypeFindsExactFullNamesOfRegisteredAssembliesOnly(string name, Type? expected)
    {
        ScriptAssemblies.Register(typeof(Showcase).Assembly);

        Assert.Equal(expected, ScriptAssemblies.FindType(name));
    }

    [Fact]
    public void CompilerGeneratedTypesAreNeverFound()
    {
        ScriptAssemblies.Register(typeof(Showcase).Assembly);
        // No C# identifier can hold '<', so such a name comes from the compiler. First throws when
        // there is none, so the test cannot pass without a case.
        var generated = typeof(Showcase).Assembly.GetTypes().First(t => t.Name.Contains('<'));

        Assert.Null(ScriptAssemblies.FindType(generated.FullName));
    }

    [Fact]
    public void ResetKeepsOnlyThePlatformRegistered()
    {
        ScriptAssemblies.Register(typeof(Showcase).Assembly);
        Assert.NotNull(ScriptAssemblies.FindType("Platform.Tests.Fixtures.Showcase"));

        ScriptAssemblies.Reset();

        Assert.True(ScriptAssemblies.IsRegistered(typeof(SceneObject).Assembly));
        Assert.False(ScriptAssemblies.IsRegistered(typeof(Showcase).Assembly));
        Assert.Null(ScriptAssemblies.FindType("Platform.Tests.Fixtures.Showcase"));
        // SceneObject stays findable because its assembly is still registered after a reset.
        Assert.Same(typeof(SceneObject), ScriptAssemblies.FindType("Platform.Core.SceneObject"));
    }
}
