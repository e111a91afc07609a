using Kiln;

namespace Frame;

/// <summary>
/// The memory figures of the performance monitor, in bytes, from the runtime and the engine. Everything the
/// engine allocates lives on the managed heap (texture pixels are byte arrays too), so the engine's allocated
/// memory is the managed heap in use; what the process holds beyond it counts as reserved but unused. The
/// texture figure is the engine's own count of pixel memory of live textures.
/// </summary>
public static class RuntimeMemory
{
    /// <summary>
    /// Bytes the managed heap holds from the system. The runtime reports its committed size as of the last
    /// collection, which lags behind large allocations made since; the heap is never smaller than what is in use.
    /// </summary>
    public static long ManagedHeapSize => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, ManagedUsedSize);

    /// <summary>Bytes of the managed heap in use by live and not yet collected objects.</summary>
    public static long ManagedUsedSize => GC.GetTotalMemory(false);

    /// <summary>The engine's total allocated memory.</summary>
    public static long TotalAllocatedMemory => ManagedUsedSize;

    /// <summary>The engine's total reserved memory: the process's working set.</summary>
    public static long TotalReservedMemory => Environment.WorkingSet;

    /// <summary>Reserved memory that holds no allocation (never below zero).</summary>
    public static long TotalUnusedReservedMemory => Math.Max(0L, TotalReservedMemory - TotalAllocatedMemory);

    /// <summary>Pixel memory held by the engine's textures.</summary>
    public static long TextureMemory => Texture2D.TotalTextureMemory;
}
