using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// Counts mouse-button presses as they arrive. raylib keeps only each button's last state per frame, so a press and
/// release that arrive together (a touchpad tap, a synthetic click) leave no trace in it. GLFW's own per-window
/// mouse-button callback sees every event; raylib's GLFW is linked in without exported symbols, so the callback slot
/// is found in the window record by the pattern of callbacks raylib installs, and ours passes each event on to
/// raylib's. Where the pattern is not found (another raylib build) taps fall back to raylib's per-frame state.
/// </summary>
public static unsafe class MouseTaps
{
    // GLFW 3.4's window callbacks, in declaration order; raylib (without high-DPI) sets all but these five.
    private const int Slots = 17, MouseButtonSlot = 9;
    private static readonly int[] UnsetSlots = { 2, 3, 7, 8, 15 }; // close, refresh, framebuffer size, content scale, charmods

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    private static readonly int[] _presses = new int[8];

    public static bool Installed { get; private set; }

    /// <summary>Finds the callback slot of the window just opened and puts ours in front of raylib's.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        var window = (byte*)Raylib.GetWindowHandle();
        if (window == null) return false;
        for (int offset = 0; offset <= 8192; offset += sizeof(IntPtr))
        {
            var slots = (IntPtr*)(window + offset);
            if (!LooksLikeRaylibCallbacks(slots)) continue;
            _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)slots[MouseButtonSlot];
            slots[MouseButtonSlot] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
            Installed = true;
            return true;
        }
        return false;
    }

    private static bool LooksLikeRaylibCallbacks(IntPtr* slots)
    {
        long low = long.MaxValue, high = long.MinValue;
        for (int i = 0; i < Slots; i++)
        {
            long p = slots[i];
            bool unset = Array.IndexOf(UnsetSlots, i) >= 0;
            if (unset != (p == 0)) return false;
            if (p == 0) continue;
            if ((ulong)p < 0x10000) return false;
            low = Math.Min(low, p);
            high = Math.Max(high, p);
        }
        // All set callbacks are functions of the one library, a few kilobytes apart.
        return high - low < 1 << 20;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < (uint)_presses.Length) _presses[button]++;
        _raylibCallback(window, button, action, mods);
    }

    /// <summary>Presses of the button since the last call (all arrive on the window's thread, in raylib's event poll).</summary>
    public static int TakePresses(int button)
    {
        int n = _presses[button];
        _presses[button] = 0;
        return n;
    }
}
