using System.Runtime.InteropServices;

namespace Inkmire;

/// <summary>
/// How the C allocator that the window, the GPU driver and the picture decoder share gives memory
/// back, on Linux with glibc (elsewhere nothing). A decoded picture or a texture of some megabytes is
/// mapped on its own and unmapped when freed, rather than left in the allocator's heap after its
/// upload; and once the first page stands, what start-up freed goes back to the system.
/// </summary>
static partial class NativeMemory
{
    const int MmapThreshold = -3;

    /// <summary>Blocks of this size and more are mapped each on its own.</summary>
    public const int OwnMappingBytes = 4 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Sets the allocator up, before the window opens.</summary>
    public static void Configure() => Call(() => MallOpt(MmapThreshold, OwnMappingBytes));

    /// <summary>Gives the memory freed so far back to the system.</summary>
    public static void Trim() => Call(() => MallocTrim(0));

    static void Call(Func<int> call)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
