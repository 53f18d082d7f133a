using System.Runtime.InteropServices;

namespace Platform.Tests.UI;

/// <summary>
/// Presses keys and buttons on the test display through the X server's test extension, as a player's
/// devices would: the events reach the window through the X server like real ones.
/// </summary>
sealed partial class FakeX11Input : IDisposable
{
    const string X11 = "libX11.so.6";
    const string XTest = "libXtst.so.6";

    /// <summary>The keysym of the Return key.</summary>
    public const ulong ReturnKey = 0xff0d;

    readonly IntPtr display;

    public FakeX11Input()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException($"The X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened.");
    }

    public void MovePointer(int x, int y)
    {
        Sent(XTestFakeMotionEvent(display, -1, x, y, 0), "a pointer move");
        _ = XSync(display, 0);
    }

    /// <summary>Presses or releases the left mouse button.</summary>
    public void LeftButton(bool press)
    {
        Sent(XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0), press ? "a press of the left button" : "a release of the left button");
        _ = XSync(display, 0);
    }

    /// <summary>Presses and releases a key at once.</summary>
    public void Tap(ulong keysym)
    {
        var code = XKeysymToKeycode(display, (nuint)keysym);
        Sent(XTestFakeKeyEvent(display, code, 1, 0), $"a press of key 0x{keysym:x}");
        Sent(XTestFakeKeyEvent(display, code, 0, 0), $"a release of key 0x{keysym:x}");
        _ = XSync(display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    static void Sent(int accepted, string what)
    {
        if (accepted == 0)
            throw new InvalidOperationException($"The X server's test extension refused {what}.");
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial uint XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
