using System.Numerics;
using System.Runtime.InteropServices;
using Ringbreak.Engine.Input;

namespace Ringbreak.Desktop;

/// <summary>
/// The left mouse button's presses and releases, in order, from the X server's raw input events. Raylib keeps
/// only the button's state per frame, so a press and a release that reach it in one frame (a quick click, or a
/// slow frame) would be lost; these events keep every one. Key presses come on the same stream, in order with the
/// buttons, and are counted (<see cref="KeyPresses"/>): Raylib queues the keys apart from the buttons, and the count
/// read at a button change tells the host which of the keys came before it. The modifiers held at each press are kept
/// too (<see cref="ModifiersAt"/>): Raylib's key queue has no releases, and a frame may end between a Control press and
/// the letter it goes with. Null where X input is not available (Wayland, no libXi): the host then falls back to
/// Raylib's per-frame state.
/// </summary>
internal sealed unsafe class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawKeyPress = 13;
    private const int XiRawKeyRelease = 14;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int XiKeyRepeat = 1 << 16;
    private const int XEventSize = 192;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte* _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
    private readonly KeyPressModifiers _keys;

    private X11ButtonWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _keys = new KeyPressModifiers(ModifierOfKey(display));
    }

    /// <summary>
    /// Each key code's modifier from the server's own map, as the state of a key event has it: Shift, Control, and Mod1
    /// for Alt; a Caps Lock made a Control key counts as one.
    /// </summary>
    private static KeyModifiers[] ModifierOfKey(nint display)
    {
        var modifierOfKey = new KeyModifiers[256];
        var map = XGetModifierMapping(display);
        if (map == null) return modifierOfKey;
        // The map's rows, each max_keypermod codes: Shift, Lock, Control, Mod1 to Mod5.
        ReadOnlySpan<(int Row, KeyModifiers Modifier)> rows = [(0, KeyModifiers.Shift), (2, KeyModifiers.Control), (3, KeyModifiers.Alt)];
        foreach (var (row, modifier) in rows)
            for (var i = 0; i < map->MaxKeysPerModifier; i++)
                if (map->ModifierMap[row * map->MaxKeysPerModifier + i] is var code and not 0) modifierOfKey[code] |= modifier;
        XFreeModifiermap(map);
        return modifierOfKey;
    }

    /// <summary>Opens its own connection to the display and asks for raw button events; null when it cannot.</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null or "") return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _)
                || !SupportsXi2(display) || !SelectRawEvents(display))
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11ButtonWatch(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool SupportsXi2(nint display)
    {
        // From 2.1 on, raw events keep coming while a window holds the pointer grab that every press starts.
        int major = 2, minor = 2;
        return XIQueryVersion(display, ref major, ref minor) == 0 && (major > 2 || minor >= 1);
    }

    private static bool SelectRawEvents(nint display)
    {
        // One mask byte covers event types 0–7, so types 13 to 16 need three bytes.
        var bits = stackalloc byte[3];
        bits[XiRawKeyPress / 8] |= 1 << (XiRawKeyPress % 8);
        bits[XiRawKeyRelease / 8] |= 1 << (XiRawKeyRelease % 8);
        bits[XiRawButtonPress / 8] |= 1 << (XiRawButtonPress % 8);
        bits[XiRawButtonRelease / 8] |= 1 << (XiRawButtonRelease % 8);
        var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = bits };
        var ok = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) == 0;
        XFlush(display);
        return ok;
    }

    /// <summary>The key presses read so far (auto-repeats not counted), whichever window had the focus.</summary>
    public long KeyPresses => _keys.Presses;

    /// <summary>The modifiers held when key press number <paramref name="press"/> (from 1) was made; null when it is not kept.</summary>
    public KeyModifiers? ModifiersAt(long press) => _keys.At(press);

    /// <summary>
    /// Hands every left-button transition since the last call to <paramref name="onChange"/> (true: pressed), in order,
    /// with the pointer's place on the screen as the connection reads it now; <see cref="KeyPresses"/> then counts the
    /// keys pressed before it. Raw events carry no position, and the window's own is from its last poll: a press that
    /// follows a quick move would otherwise land where the pointer was.
    /// </summary>
    public void Drain(Action<bool, Vector2> onChange)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (cookie->EvType == XiRawKeyPress && (raw->Flags & XiKeyRepeat) == 0) _keys.Press(raw->Detail);
                else if (cookie->EvType == XiRawKeyRelease) _keys.Release(raw->Detail);
                else if (cookie->EvType is XiRawButtonPress or XiRawButtonRelease && raw->Detail == LeftButton)
                    onChange(cookie->EvType == XiRawButtonPress, PointerOnScreen());
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    private Vector2 PointerOnScreen()
    {
        nint root, child;
        int x, y, windowX, windowY;
        uint mask;
        XQueryPointer(_display, XDefaultRootWindow(_display), &root, &child, &x, &y, &windowX, &windowY, &mask);
        return new Vector2(x, y);
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XModifierKeymap
    {
        public int MaxKeysPerModifier;
        public byte* ModifierMap;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern XModifierKeymap* XGetModifierMapping(nint display);
    [DllImport(X11)] private static extern int XFreeModifiermap(XModifierKeymap* map);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    // Pointers, not out parameters: a call without marshalling is compiled ahead with the rest, where out
    // parameters need a stub the JIT makes on the first press.
    [DllImport(X11)]
    private static extern int XQueryPointer(nint display, nint window, nint* root, nint* child, int* rootX, int* rootY,
        int* windowX, int* windowY, uint* mask);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
