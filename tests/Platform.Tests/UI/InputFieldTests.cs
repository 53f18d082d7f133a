/*
 * Drives a text input field through engine frames with scripted pointer and key input, and checks
 * its text, its label and the events it raises. The constructor resets the runtime and builds a
 * field that covers the whole 100 by 100 screen, so a click at the centre hits it. Its three
 * listeners write into one log, which lets a test check their relative order. A test queues input
 * and then runs a frame to have it handled.
 */
using Microsoft.Extensions.Time.Testing;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Image = Platform.UI.Image;

namespace Platform.Tests.UI;

public sealed class InputFieldTests
{
    readonly ScriptedUIInput input = new();
    readonly InputField field;
    readonly Text shown;
    readonly List<string> log = [];

    public InputFieldTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        Screen.SetSize(100, 100);
        UIEventDispatcher.Install(input);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Field");
        box.SetParent(canvas);
        box.UseRectTransform().SizeDelta = new Vector2(100, 100);
        box.AddComponent<Image>();
        field = box.AddComponent<InputField>();
        var label = new SceneObject("Label");
        label.SetParent(box);
        label.UseRectTransform();
        shown = label.AddComponent<Text>();
        field.TextComponent = shown;
        field.AddValueChangedListener(v => log.Add("changed:" + v));
        field.AddSubmitListener(v => log.Add("submit:" + v));
        field.AddEndEditListener(v => log.Add("end:" + v));
    }

    [Fact]
    public void TypingGoesInOnlyWhileSelectedAndEnterSubmitsOnce()
    {
        input.Type("ignored");
        Frame();
        Assert.Equal("", field.Text);

        Click();
        input.Type("héllo 世界");
        Frame();
        input.PressSubmit();
        Frame();
        // Submitting ended the edit, so this x must change neither the text nor the log.
        input.Type("x");
        Frame();

        Assert.Equal("héllo 世界", field.Text);
        Assert.Equal("héllo 世界", shown.Value);
        Assert.Equal(["changed:héllo 世界", "submit:héllo 世界", "end:héllo 世界"], log);
    }

    [Fact]
    public void BackspaceRemovesAWholeCharacterAndTheLimitAndControlCharactersHold()
    {
        field.CharacterLimit = 4;
        Click();
        // The limit counts UTF-16 units: the bell character is dropped, then a (1), the emoji (2)
        // and b (1) fill all 4, so c and d are refused.
        input.Type("a😀\u0007bcd");
        Frame();
        Assert.Equal("a😀b", field.Text);

        input.PressBackspace();
        Frame();
        input.PressBackspace();
        Frame();
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void TypedMarkupIsShownAsTyped()
    {
        Click();
        input.Type("<color=#FF0000>x</color>");
        Frame();

        Assert.False(shown.RichText);
        // Had the tags been parsed, only the x would be left.
        Assert.Equal("<color=#FF0000>x</color>".Length, shown.Codepoints.Length);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEdit()
    {
        Click();
        input.Type("ab");
        Frame();
        input.PointerPosition = new Vector2(-10, -10);
        input.PointerHeld = true;
        Frame();

        Assert.False(field.IsFocused);
        Assert.Equal("end:ab", log[^1]);
    }

    /// <summary>
    /// Press and release take a frame each, so that both states are seen.
    /// </summary>
    void Click()
    {
        input.PointerPosition = new Vector2(50, 50);
        input.PointerHeld = true;
        Frame();
        input.PointerHeld = false;
        Frame();
    }

    static void Frame() => Runtime.RunFrame(0.016f);
}
