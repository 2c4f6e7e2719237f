using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Expora.Platform;
using Raylib_cs;

namespace Expora.Player;

/// <summary>
/// Callbacks of the window that raylib does not give: every mouse button event, not only the
/// state at each poll, and the window's damage. Raylib keeps just the last state of a button, so
/// a press and release that arrive between two polls (a fast click, a touchpad tap, a frame that
/// took long) leave no trace; and a loop that draws only on change must hear when the window
/// system lost the picture (an expose). Raylib's GLFW is linked in and not exported; its window
/// record holds the callbacks raylib installed, so the mouse button one is wrapped in place (ours
/// records the event, then calls raylib's) and the empty refresh one is filled.
/// </summary>
internal static unsafe class WindowHooks
{
    // GLFW 3.4's window callbacks, in order: pos, size, close, refresh, focus, iconify, maximize,
    // framebuffer size, content scale, mouse button, cursor pos, cursor enter, scroll, key, char, char mods, drop.
    private const int Slots = 17;
    private const int RefreshSlot = 3;
    private const int MouseButtonSlot = 9;
    private const int ScanBytes = 4096;
    private static readonly int[] AlwaysSet = [1, 4, 5, 6, 9, 10, 11, 12, 13, 14, 16];

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> original;
    private static readonly Queue<bool> LeftEvents = new();
    private static int damaged;


    /// <summary>
    /// Wraps raylib's callback of the window just opened (a new window may reuse a closed one's
    /// memory, so every window is looked at afresh); false (nothing changed) when the window
    /// record is not laid out as expected.
    /// </summary>
    public static bool TryInstall(Logger log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        if (!TryLibraryRange(out var low, out var high)) return false;
        bool InLibrary(nint p) => p >= low && p < high;
        for (var offset = 0; offset + Slots * sizeof(nint) <= ScanBytes; offset += sizeof(nint))
        {
            var slots = (nint*)(window + offset);
            // raylib sets size, focus, iconify, maximize, mouse button, cursor pos, cursor enter, scroll, key, char and
            // drop (and pos, in some versions); never close, refresh or char mods.
            if (slots[2] != 0 || slots[3] != 0 || slots[15] != 0 || (slots[0] != 0 && !InLibrary(slots[0]))) continue;
            var all = true;
            foreach (var i in AlwaysSet) all &= InLibrary(slots[i]);
            if (!all) continue;
            original = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)slots[MouseButtonSlot];
            slots[MouseButtonSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
            slots[RefreshSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh;
            LeftEvents.Clear();
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Mouse button and refresh events hooked at window record offset {offset}"));
            return true;
        }
        return false;
    }

    /// <summary>The left button's presses (true) and releases (false) since the last call, in order.</summary>
    public static bool TryTakeLeft(out bool pressed) => LeftEvents.TryDequeue(out pressed);

    /// <summary>The window system lost (part of) the window's picture since the last call: it must be drawn again.</summary>
    public static bool TakeDamage() => Interlocked.Exchange(ref damaged, 0) != 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint window) => Interlocked.Exchange(ref damaged, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action is 0 or 1 && LeftEvents.Count < 64) LeftEvents.Enqueue(action == 1);
        original(window, button, action, mods);
    }

    private static bool TryLibraryRange(out nint low, out nint high)
    {
        low = nint.MaxValue;
        high = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!line.EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("libraylib.so.", StringComparison.Ordinal)) continue;
            var range = line.AsSpan(0, line.IndexOf(' ', StringComparison.Ordinal));
            var dash = range.IndexOf('-');
            var from = nint.Parse(range[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var to = nint.Parse(range[(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            low = Math.Min(low, from);
            high = Math.Max(high, to);
        }
        return high > low;
    }
}
