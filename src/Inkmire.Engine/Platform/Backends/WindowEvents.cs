using System.Runtime.InteropServices;
using Raylib_cs;

namespace Inkmire.Engine;

/// <summary>
/// Every key, mouse button and character event of the window, in order, as the window library's
/// own callbacks receive them. The library keeps only the last state of each button until the next
/// frame reads it, so a tap that goes down and up between two frames would leave no trace; this
/// sits in front of its callbacks, keeps each event, and hands it on to them unchanged.
/// Present only where the library's window functions can be found (its Linux build keeps their
/// symbols); elsewhere the host reads the polled state alone.
/// </summary>
internal sealed unsafe class WindowEvents
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void KeyCallback(nint window, int key, int scancode, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void MouseButtonCallback(nint window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void CharCallback(nint window, uint codepoint);

    const int Release = 0, Press = 1;

    static readonly string[] Needed =
        ["InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCharCallback"];

    // The library calls these through the pointers made from them: they live as long as this object,
    // which the host keeps for as long as the window.
    readonly KeyCallback onKey;
    readonly MouseButtonCallback onButton;
    readonly CharCallback onChar;
    readonly nint nextKey, nextButton, nextChar;

    /// <summary>The events since the last <see cref="DrainInto"/>, kept on the thread that polls the window.</summary>
    readonly List<(int kind, int code, bool down)> events = new();

    const int KindKey = 0, KindButton = 1, KindChar = 2;

    WindowEvents(nint window, nint setKey, nint setButton, nint setChar)
    {
        onKey = (w, key, scancode, action, mods) =>
        {
            if (action is Press or Release) events.Add((KindKey, key, action == Press));
            if (nextKey != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)nextKey)(w, key, scancode, action, mods);
        };
        onButton = (w, button, action, mods) =>
        {
            if (action is Press or Release) events.Add((KindButton, button, action == Press));
            if (nextButton != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)nextButton)(w, button, action, mods);
        };
        onChar = (w, codepoint) =>
        {
            events.Add((KindChar, (int)codepoint, true));
            if (nextChar != 0) ((delegate* unmanaged[Cdecl]<nint, uint, void>)nextChar)(w, codepoint);
        };
        nextKey = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey)(window, Marshal.GetFunctionPointerForDelegate(onKey));
        nextButton = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton)(window, Marshal.GetFunctionPointerForDelegate(onButton));
        nextChar = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setChar)(window, Marshal.GetFunctionPointerForDelegate(onChar));
    }

    /// <summary>
    /// Puts itself in front of the open window's callbacks, with the functions <see cref="Find"/>
    /// found (which needs no window, so it may run on another thread while the window opens); none
    /// without them.
    /// </summary>
    public static WindowEvents? Install(Functions? functions)
    {
        if (functions is not { } f) return null;
        var window = ((delegate* unmanaged[Cdecl]<nint>)f.GetCurrentContext)();
        if (window == 0) return null;
        return new WindowEvents(window, f.SetKey, f.SetButton, f.SetChar);
    }

    /// <summary>The window library's functions this needs, where they lie in the process.</summary>
    public readonly record struct Functions(nint GetCurrentContext, nint SetKey, nint SetButton, nint SetChar);

    /// <summary>Finds the window library's functions by the symbols of its file; none where they cannot be found.</summary>
    public static Functions? Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var anchor)) return null;
        var path = LoadedFile(anchor);
        if (path == null) return null;
        var symbols = ElfSymbols.Find(path, Needed);
        if (Needed.Any(n => !symbols.TryGetValue(n, out var v) || v == 0)) return null;
        // Every function lies where the exported one does, moved by the same load offset.
        nint at(string name) => (nint)((ulong)anchor - symbols["InitWindow"] + symbols[name]);
        return new Functions(at("glfwGetCurrentContext"), at("glfwSetKeyCallback"), at("glfwSetMouseButtonCallback"), at("glfwSetCharCallback"));
    }

    // The mapped file that holds an address, from the process's own map.
    static string? LoadedFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash) continue;
                ulong from = ulong.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber);
                ulong to = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber);
                if ((ulong)address < from || (ulong)address >= to) continue;
                int slash = line.IndexOf('/');
                return slash > 0 ? line[slash..] : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
        }
        return null;
    }

    /// <summary>Hands the events since the last call to <paramref name="state"/>, in order.</summary>
    public void DrainInto(InputState state)
    {
        foreach (var (kind, code, down) in events)
        {
            switch (kind)
            {
                case KindKey: state.KeyEvent((Key)code, down); break;
                case KindButton: state.MouseButtonEvent((MouseButton)code, down); break;
                default: state.CharacterEvent(code); break;
            }
        }
        events.Clear();
    }
}
