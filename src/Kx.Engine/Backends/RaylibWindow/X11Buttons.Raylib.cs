using System.Runtime.InteropServices;

namespace Kx.Engine.Backends.RaylibWindow;

/// <summary>
/// The window's mouse button events in the order the X server sent them, between two polls. Raylib keeps one state
/// per button, set by the last event of a poll, so a press and its release that arrive together (a quick click, a
/// touchpad tap, xdotool) leave no trace there. The window is GLFW's, which reads its events through Xlib on the
/// display of the window's GLX context; this hooks Xlib's conversion of ButtonPress and ButtonRelease on that
/// display (XESetWireToEvent, once per event as it is read from the server), notes each event and hands it to the
/// previous converter unchanged, so GLFW and Raylib see what they saw before. Buttons 1–3 are left, middle and
/// right, 4–7 the wheel (up, down, left, right). Everything runs on the thread that polls the window.
/// </summary>
internal static unsafe class X11Buttons
{
    /// <summary>One button event; X and Y are window pixels.</summary>
    public readonly record struct Event(int Button, bool Pressed, short X, short Y);

    /// <summary>Most events kept between two polls; more are dropped and <see cref="Drain"/> says so.</summary>
    public const int Capacity = 512;

    private const int ButtonPress = 4, ButtonRelease = 5;

    private static readonly Event[] Pending = new Event[Capacity];
    private static readonly Lock Gate = new();
    private static int count;
    private static bool overflowed;
    private static IntPtr display, previousPress, previousRelease;
    private static delegate* unmanaged<IntPtr, int, IntPtr, IntPtr> setWireToEvent;

    public static bool Attached => display != IntPtr.Zero;

    /// <summary>
    /// Hooks the display of the current GLX context (call after the window opened, on its thread). Returns null when
    /// attached, else why not (no X11, no GLX display, no libX11).
    /// </summary>
    public static string? Attach()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return "the window is not on X11";
        }

        if (!TryExport(["libGLX.so.0", "libGL.so.1"], "glXGetCurrentDisplay", out var getDisplay))
        {
            return "no GLX library";
        }

        var dpy = ((delegate* unmanaged<IntPtr>)getDisplay)();
        if (dpy == IntPtr.Zero)
        {
            return "the window's context has no X display";
        }

        if (dpy == display)
        {
            return null;
        }

        if (!TryExport(["libX11.so.6"], "XESetWireToEvent", out var set))
        {
            return "no libX11";
        }

        setWireToEvent = (delegate* unmanaged<IntPtr, int, IntPtr, IntPtr>)set;
        var hook = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, byte*, int>)&OnWireEvent;
        lock (Gate)
        {
            // A display attached before and not detached was closed with its window: nothing to give back there.
            count = 0;
            overflowed = false;
            previousPress = setWireToEvent(dpy, ButtonPress, hook);
            previousRelease = setWireToEvent(dpy, ButtonRelease, hook);
            display = dpy;
        }

        if (previousPress == IntPtr.Zero || previousRelease == IntPtr.Zero)
        {
            Detach();
            return "Xlib has no converter for button events";
        }

        return null;
    }

    /// <summary>Gives the display its converters back (before the window closes, on its thread).</summary>
    public static void Detach()
    {
        lock (Gate)
        {
            if (display == IntPtr.Zero)
            {
                return;
            }

            setWireToEvent(display, ButtonPress, previousPress);
            setWireToEvent(display, ButtonRelease, previousRelease);

            display = previousPress = previousRelease = IntPtr.Zero;
            count = 0;
        }
    }

    /// <summary>Moves the events noted since the last call into <paramref name="into"/>, oldest first; false when some were lost.</summary>
    public static bool Drain(List<Event> into)
    {
        lock (Gate)
        {
            for (int i = 0; i < count; i++)
            {
                into.Add(Pending[i]);
            }

            count = 0;
            bool complete = !overflowed;
            overflowed = false;
            return complete;
        }
    }

    // Bool (*)(Display*, XEvent* out, xEvent* wire). The wire event of a button: type, button, sequence, time, root,
    // event window, child, root x and y, then x and y in the event window (16-bit each, at bytes 24 and 26).
    [UnmanagedCallersOnly]
    private static int OnWireEvent(IntPtr dpy, IntPtr xevent, byte* wire)
    {
        int type = wire[0] & 0x7F;
        var previous = type == ButtonPress ? previousPress : previousRelease;
        int kept = previous == IntPtr.Zero ? 0 : ((delegate* unmanaged<IntPtr, IntPtr, byte*, int>)previous)(dpy, xevent, wire);
        if (kept != 0 && dpy == display)
        {
            lock (Gate)
            {
                if (count < Capacity)
                {
                    Pending[count++] = new Event(wire[1], type == ButtonPress, *(short*)(wire + 24), *(short*)(wire + 26));
                }
                else
                {
                    overflowed = true;
                }
            }
        }

        return kept;
    }

    private static bool TryExport(string[] libraries, string name, out IntPtr address)
    {
        foreach (var library in libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out address))
            {
                return true;
            }
        }

        address = IntPtr.Zero;
        return false;
    }
}
