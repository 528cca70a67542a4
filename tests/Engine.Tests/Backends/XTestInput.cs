using System.Runtime.InteropServices;

namespace Engine.Tests.Backends;

/// <summary>
/// Input made the way a person's mouse and keyboard make it, through the X server's test extension
/// (libXtst): the events reach the window through the window system, not through the engine.
/// Available under X11 (Xvfb included) when libXtst is installed.
/// </summary>
internal sealed class XTestInput : IDisposable
{
    readonly IntPtr display;

    XTestInput(IntPtr display) => this.display = display;

    /// <summary>A connection to the display, or null when there is no X display or no test extension.</summary>
    public static XTestInput? Open()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XTestQueryExtension(display, out _, out _, out _, out _))
            {
                XCloseDisplay(display);
                return null;
            }
            return new XTestInput(display);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Moves the pointer to the middle of the screen (where the default window sits).</summary>
    public void MovePointerToScreenCentre() =>
        Send(() => XTestFakeMotionEvent(display, -1, XDisplayWidth(display, 0) / 2, XDisplayHeight(display, 0) / 2, 0));

    public void Button(bool press) => Send(() => XTestFakeButtonEvent(display, 1, press, 0));

    /// <summary>Presses or releases the key of the X key symbol <paramref name="keysym"/> (for a letter, its lower-case code).</summary>
    public void Key(ulong keysym, bool press) => Send(() => XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), press, 0));

    /// <summary>Sends the request and waits until the server has handled it.</summary>
    void Send(Func<int> request)
    {
        request();
        XSync(display, false);
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
}
