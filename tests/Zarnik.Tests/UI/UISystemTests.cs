/*
 * Checks the window module through the events that open, close, go back and clean, using a fresh
 * WindowStage in each test. The module keeps a stack of open names and a cache of loaded windows,
 * and the two can disagree, so tests ask CheckUIIsOpen for the first and FindWindow for the
 * second. Opening or closing a window also recomputes the layers: windows below the topmost
 * blurring one move to the blur layer. ProbeWindow's log shows which lifecycle steps ran and in
 * what order.
 */
using Platform.Core;

namespace Zarnik.Tests.UI;

public sealed class UISystemTests : StaticStateGuard
{
    const int Ui = WindowStage.UILayer;
    const int Blur = WindowStage.BlurLayer;

    [Fact]
    public void OnlyTheWindowsBelowTheTopmostBlurringWindowMoveToTheBlurLayer()
    {
        // The stack is A, B, C and only B blurs. A, below it, goes to layer 8 with its child,
        // while B itself and C above it stay on layer 5.
        var stage = new WindowStage();
        stage.Template("A", withChild: true);
        stage.Template("B", blur: true);
        stage.Template("C");
        stage.Open("A");
        stage.Open("B");
        stage.Open("C");

        Assert.Equal([Blur, Ui, Ui], new[] { stage.LayerOf("A"), stage.LayerOf("B"), stage.LayerOf("C") });
        Assert.Equal(Blur, stage.Window("A").SceneObject.Children[0].Layer);
        Assert.True(stage.Blur!.Enabled);
        Assert.True(stage.BlurCameraObject!.ActiveSelf);

        // Closing B leaves no blurring window, so A and its child return to layer 5 and the effect
        // goes off.
        stage.Close("B");

        Assert.Equal(Ui, stage.LayerOf("A"));
        Assert.Equal(Ui, stage.Window("A").SceneObject.Children[0].Layer);
        Assert.False(stage.Blur.Enabled);
        Assert.False(stage.Module.CheckUIIsOpen("B"));
        Assert.Null(stage.Module.FindWindow<UIBase>("B"));
    }

    [Fact]
    public void OfTwoBlurringWindowsOnlyTheTopmostCounts()
    {
        // A blurs too, but B is the topmost blurring window and so sets the boundary: A is below
        // it and moves, B and C stay. Counting from A instead would leave all three on layer 5.
        var stage = new WindowStage();
        stage.Template("A", blur: true);
        stage.Template("B", blur: true);
        stage.Template("C");
        stage.Open("A");
        stage.Open("B");
        stage.Open("C");

        Assert.Equal([Blur, Ui, Ui], new[] { stage.LayerOf("A"), stage.LayerOf("B"), stage.LayerOf("C") });
    }

    [Fact]
    public void ManualAndNoBlurWindowsKeepTheirLayerButTheByNameOperationMovesANoBlurWindow()
    {
        var stage = new WindowStage();
        stage.Template("Manual", manual: true);
        stage.Template("Fixed", canNotBlur: true);
        stage.Template("Top", blur: true);
        stage.Open("Manual");
        stage.Open("Fixed");
        stage.Open("Top");

        Assert.Equal(Ui, stage.LayerOf("Manual"));
        Assert.Equal(Ui, stage.LayerOf("Fixed"));

        // The overload that takes a window respects CanNotBlur; the one that takes a name does not
        // and moves the window both ways. Swapping one call for the other therefore changes
        // behaviour.
        stage.Module.BlurUI(stage.Window("Fixed"), true);
        Assert.Equal(Ui, stage.LayerOf("Fixed"));

        stage.Module.BlurUI("Fixed", true);
        Assert.Equal(Blur, stage.LayerOf("Fixed"));
        stage.Module.BlurUI("Fixed", false);
        Assert.Equal(Ui, stage.LayerOf("Fixed"));
    }

    [Fact]
    public void OpeningANameOnTheStackDoesNothingAndBackHidesTheFirstOpenedWindow()
    {
        var stage = new WindowStage();
        stage.Template("First");
        stage.Template("Second");
        stage.Open("First");
        stage.Open("Second");
        // First is already on the stack, so this neither runs Init or Show again nor brings it to
        // the top.
        stage.Open("First");

        Assert.Equal(["First:Init", "First:Show", "Second:Init", "Second:Show"], ProbeWindow.Log);

        // Back acts on the bottom of the stack: First is hidden although Second was opened later.
        // Hiding does not take the name off the stack, so First still counts as open.
        stage.Back();

        Assert.Equal("First:Hide", ProbeWindow.Log[^1]);
        Assert.False(stage.Window("First").SceneObject.ActiveSelf);
        Assert.True(stage.Window("Second").SceneObject.ActiveSelf);
        Assert.True(stage.Module.CheckUIIsOpen("First"));

        // Because the name is still stacked, this open does nothing, and the hide stays the last
        // log entry.
        stage.Open("First");
        Assert.Equal("First:Hide", ProbeWindow.Log[^1]);
    }

    /// <summary>
    /// The folder depends on whether the name contains "UI_" at any position, with case counting:
    /// "MyUI_Panel" is local, "ui_login" is not.
    /// </summary>
    [Theory]
    [InlineData("UI_Login", true)]
    [InlineData("LoginUI_", true)]
    [InlineData("MyUI_Panel", true)]
    [InlineData("ui_login", false)]
    [InlineData("Shop", false)]
    public void NamesWithUIAnywhereLoadFromTheLocalFolder(string name, bool local)
    {
        var stage = new WindowStage();
        // The template is registered in the expected folder only, so a lookup in the other one
        // would find nothing and the window would not open.
        stage.Template(name, folder: local ? "LocalUI/LocalPrefab/" : "UI/Window/");
        stage.Open(name);

        Assert.True(stage.Module.CheckUIIsOpen(name));
        Assert.Same(stage.Root, stage.Window(name).SceneObject.Parent);
    }

    /// <summary>Window names, each with the file (under a folder holding the resource root "root") that its path would reach unconfined.</summary>
    public static TheoryData<string?, string?> UnconfinedNames => new()
    {
        { "../Secret", "root/UI/Secret.json" },
        { "a/../../b", "root/UI/b.json" },
        { "../../../Outside", "Outside.json" },
        { "/etc/passwd", "root/UI/Window/etc/passwd.json" },
        { "", null },
        { null, null },
        { "Missing", null },
    };

    /// <summary>
    /// A name is joined to the window folder, so "../Secret" would climb from root/UI/Window to
    /// root/UI/Secret.json. A real template is written at that place, so a refusal cannot be
    /// mistaken for a missing file. A null landing means that no such file is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnconfinedNames))]
    public void ANameThatIsNotAConfinedTemplatePathOpensNothing(string? name, string? landing)
    {
        using var folder = new TestSupport.TempFolder();
        var stage = new WindowStage();
        // The template names its component type as text, so the assembly holding UIWindow is
        // registered before anything is loaded.
        ScriptAssemblies.Register(typeof(UIWindow).Assembly);
        const string template = """{ "objects": [ { "name": "Window", "components": [ { "type": "Zarnik.UIWindow" } ] } ] }""";
        if (landing is not null)
            folder.Write(landing, template);
        folder.Write("root/UI/Window/Confined.json", template);
        Resources.Root = folder.PathOf("root");

        // Invoked directly because stage.Open takes a non-null name, and null is one of the cases.
        stage.Events.InvokeEvent(MessageInternal.OpenUI, new UIWindowArgs { name = name });

        // Stack, cache and scene are checked separately, since a half-finished open could leave a
        // trace in just one of them.
        Assert.False(stage.Module.CheckUIIsOpen(name));
        Assert.Null(stage.Module.FindWindow<UIBase>(name));
        Assert.Empty(stage.Root.Children);
        // The same template at a confined path opens, so the one at the landing place would have too.
        stage.Open("Confined");
        Assert.True(stage.Module.CheckUIIsOpen("Confined"));
    }

    [Fact]
    public void InitGetsTheInnerArgumentsAndShowTheWholeOpenArguments()
    {
        var stage = new WindowStage();
        stage.Template("A");
        var inner = new EventArgs();
        var open = new UIWindowArgs { name = "A", args = inner };

        // Init receives only the inner args, while Show receives the whole UIWindowArgs. Window
        // code that reads its arguments must expect a different object in each step.
        stage.Events.InvokeEvent(MessageInternal.OpenUI, open);

        var window = (ProbeWindow)stage.Window("A");
        Assert.Same(inner, window.InitArgs);
        Assert.Same(open, window.ShowArgs);
    }

    [Fact]
    public void AWindowWhoseInitOpensItsOwnNameIsLoadedStackedAndShownOnce()
    {
        var stage = new WindowStage();
        stage.Template("Self");
        // The hook runs inside Init, before the module has cached the window, so the nested open
        // cannot find it in the cache. The hook is cleared before it runs, so it fires once.
        ProbeWindow.OnNextInit = window => stage.Open(window.SceneObject.Name);

        stage.Open("Self");

        Assert.Equal(["Self:Init", "Self:Show"], ProbeWindow.Log);
        var window = Assert.Single(stage.Root.Children);
        Assert.Same(stage.Window("Self").SceneObject, window);

        // A single close must be enough: had the name been stacked twice, it would still count as
        // open. The frame lets the destruction take effect before the children are counted.
        stage.Close("Self");
        Runtime.RunFrame(0.02f);

        Assert.False(stage.Module.CheckUIIsOpen("Self"));
        Assert.Empty(stage.Root.Children);
    }

    [Fact]
    public void ARootAlreadyOnTheTargetLayerKeepsTheLayersOfItsChildren()
    {
        // Differs from both the UI layer (5) and the blur layer (8), so any overwrite of the
        // child's layer shows.
        const int Own = 3;
        var stage = new WindowStage();
        stage.Template("A", withChild: true, childLayer: Own);
        stage.Template("B");
        stage.Open("A");
        stage.Open("B");
        var child = stage.Window("A").SceneObject.Children[0];
        Assert.Equal(Own, child.Layer);

        // The root is already on layer 5, so asking for no blur changes nothing, and the child
        // keeps layer 3.
        stage.Module.BlurUI("A", false);
        stage.Module.BlurUI(stage.Window("A"), false);
        Assert.Equal(Own, child.Layer);

        // Moving the root moves the children with it; once the root is there, they are left alone.
        stage.Module.BlurUI("A", true);
        Assert.Equal(Blur, child.Layer);
        child.Layer = Own;
        stage.Module.BlurUI("A", true);
        stage.Module.BlurUI(stage.Window("A").SceneObject, Ui, true);
        Assert.Equal(Own, child.Layer);
    }

    [Fact]
    public void ACleanDuringWhichOneReleaseClosesAnotherWindowReleasesEachOnce()
    {
        var stage = new WindowStage();
        var a = stage.Template("A");
        stage.Template("B", blur: true);
        stage.Open("A");
        stage.Open("B");
        ((ProbeWindow)stage.Window("A")).OnRelease = () => stage.Close("B");
        Assert.True(stage.Blur!.Enabled);

        // Windows are released in the order they were opened, so A goes first and its OnRelease
        // closes B while the clean is still running. B is released by that close, and the clean
        // must not release it again.
        stage.Clean();

        Assert.Equal(1, ProbeWindow.Log.Count(e => e == "A:Release"));
        Assert.Equal(1, ProbeWindow.Log.Count(e => e == "B:Release"));
        Assert.False(stage.Module.CheckUIIsOpen("A"));
        Assert.Null(stage.Module.FindWindow<UIBase>("B"));
        Assert.False(stage.BlurCameraObject!.ActiveSelf);
        // The close of B inside the clean recomputed the layering and found no blurring window.
        Assert.False(stage.Blur.Enabled);
        Assert.NotNull(a);

        // The blur camera's object stays known after the clean: the next blurring window turns it on again.
        Runtime.RunFrame(0.02f);
        stage.Template("C", blur: true);
        stage.Template("D");
        // D is opened first so that it lies below C and has to move when C opens.
        stage.Open("D");
        stage.Open("C");
        Assert.True(stage.BlurCameraObject.ActiveSelf);
        Assert.Equal(Blur, stage.LayerOf("D"));
    }

    [Fact]
    public void ACleanTurnsTheBlurCameraOffButLeavesTheEffectAsItWas()
    {
        var stage = new WindowStage();
        stage.Template("A");
        stage.Template("B", blur: true);
        stage.Open("A");
        stage.Open("B");

        // No window is closed during this clean, so the layering is not recomputed. The camera
        // object goes off, but the effect's own Enabled flag stays true.
        stage.Clean();

        Assert.Equal(["A:Release", "B:Release"], ProbeWindow.Log.Where(e => e.EndsWith(":Release", StringComparison.Ordinal)));
        Assert.False(stage.BlurCameraObject!.ActiveSelf);
        Assert.True(stage.Blur!.Enabled);
    }

    [Fact]
    public void AMissingBlurLayerLeavesEveryWindowOnItsOwnLayer()
    {
        // Without the "UIBlur" name there is no layer to move to. B still opens, and even the
        // explicit call by name leaves A where it is.
        var stage = new WindowStage(withBlurLayer: false);
        stage.Template("A");
        stage.Template("B", blur: true);
        stage.Open("A");
        stage.Open("B");

        Assert.Equal(Ui, stage.LayerOf("A"));
        Assert.True(stage.Module.CheckUIIsOpen("B"));
        stage.Module.BlurUI("A", true);
        Assert.Equal(Ui, stage.LayerOf("A"));
    }

    [Fact]
    public void WithoutABlurCameraWindowsAreNeverMoved()
    {
        // The blur layer exists here, but without a tagged camera to draw it, A stays on layer 5
        // below the blurring B.
        var stage = new WindowStage(withBlurCamera: false);
        stage.Template("A");
        stage.Template("B", blur: true);
        stage.Open("A");
        stage.Open("B");

        Assert.Equal(Ui, stage.LayerOf("A"));
    }

    [Fact]
    public void AWindowDestroyedByOtherCodeIsTakenOffTheStackOnCloseWithoutARelease()
    {
        var stage = new WindowStage();
        stage.Template("A");
        stage.Open("A");
        // Destroys the object behind the module's back, so the name stays on the stack with no
        // live window. Close must drop the name without calling Release on the dead window.
        EngineObject.DestroyImmediate(stage.Window("A").SceneObject);

        stage.Close("A");

        Assert.False(stage.Module.CheckUIIsOpen("A"));
        Assert.DoesNotContain("A:Release", ProbeWindow.Log);

        // Works again because the name has left the stack; a name still there would make the open
        // a no-op.
        stage.Open("A");
        Assert.True(stage.Module.CheckUIIsOpen("A"));
    }

    [Fact]
    public void ReleaseDestroysTheWindowsButTheStackStillNamesThem()
    {
        var stage = new WindowStage();
        stage.Template("A");
        stage.Open("A");
        // Taken before the release, since the module no longer finds the window afterwards.
        var window = stage.Window("A");

        // Clears the cache and uiRoot but not the stack, so CheckUIIsOpen still answers true for a
        // destroyed window. Use FindWindow to learn whether a window really exists.
        stage.Module.Release();
        Runtime.RunFrame(0.02f);

        Assert.Contains("A:Release", ProbeWindow.Log);
        Assert.False(EngineObject.IsAlive(window));
        Assert.True(stage.Module.CheckUIIsOpen("A"));
        Assert.Null(stage.Module.FindWindow<UIBase>("A"));
        Assert.Null(stage.Module.uiRoot);

        // Unregistered: a later open event reaches no handler.
        stage.Template("B");
        // B has a template, so only the missing handler can keep it from opening.
        stage.Open("B");
        Assert.False(stage.Module.CheckUIIsOpen("B"));
    }

    [Fact]
    public void AWindowIsPlacedCentredUnderTheRootWithItsFlagsFromTheTemplate()
    {
        var stage = new WindowStage();
        stage.Template("A", blur: true);
        stage.Open("A");

        var window = stage.Window("A");
        Assert.True(window.IsBlurWindow);
        Assert.Equal(Ui, window.cachedLayer);
        var rect = window.SceneObject.RectTransform!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), rect.Pivot);
        Assert.Equal(System.Numerics.Vector2.Zero, rect.SizeDelta);
        // The template is inactive, so this holds only if opening the window activated it.
        Assert.True(window.SceneObject.ActiveInHierarchy);
    }
}
