using System.Runtime.InteropServices;

namespace Tavremond.Sdk.Lua.Native;

/// <summary>
/// The allocator of a Lua state, with a limit on the bytes it holds. An allocation past the limit fails only
/// while Lua code is running under a protected call started by the host: Lua then raises its own "not enough
/// memory" error, which unwinds through Lua's frames alone. While host code is on top (a host function called
/// by a script, or the host between calls) every allocation succeeds, because a failure there would unwind
/// over managed frames; host code that builds large values checks <see cref="ThrowIfExhausted"/> instead.
/// </summary>
internal static unsafe class LuaMemory
{
    public const string ExhaustedMessage = "not enough memory";

    /// <summary>Creates the accounting block that the allocator receives as its user data.</summary>
    public static Block* NewBlock(long limit)
    {
        var block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        block->Limit = limit;
        return block;
    }

    public static void FreeBlock(Block* block) => NativeMemory.Free(block);

    public static delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> Allocator => &Allocate;

    /// <summary>The accounting block of the state <paramref name="l"/> belongs to.</summary>
    public static Block* Of(IntPtr l)
    {
        void* ud;
        LuaApi.lua_getallocf(l, &ud);
        return (Block*)ud;
    }

    /// <summary>
    /// For host code that builds values for a script: once the state is past its limit, collects its garbage
    /// (as Lua does before it fails an allocation) and stops the host code unless that left a sixteenth of the
    /// limit free, so that a call cannot collect over and over for a few bytes each time.
    /// </summary>
    public static void ThrowIfExhausted(IntPtr l)
    {
        var block = Of(l);
        if (block->Used <= block->Limit)
        {
            return;
        }

        LuaApi.lua_gc(l, LuaApi.GcCollect, 0);
        if (block->Used > block->Limit - (block->Limit / 16))
        {
            throw new LuaException(ExhaustedMessage);
        }
    }

    /// <summary>Marks the start of a protected call into Lua; returns the previous mode for <see cref="Leave"/>.</summary>
    public static int EnterLua(IntPtr l)
    {
        var block = Of(l);
        var previous = block->LuaRunning;
        block->LuaRunning = 1;
        return previous;
    }

    public static void Leave(IntPtr l, int previous) => Of(l)->LuaRunning = previous;

    /// <summary>
    /// The Lua library's own allocator (the C library's realloc and free), called without a GC transition: it
    /// is short and never calls back, and this function runs for every allocation of every script.
    /// </summary>
    private static readonly delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr> s_libraryAllocator = LibraryAllocator();

    private static delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr> LibraryAllocator()
    {
        var probe = LuaApi.luaL_newstate();
        if (probe == IntPtr.Zero)
        {
            throw new InvalidOperationException("The Lua library could not create a state.");
        }

        var allocator = LuaApi.lua_getallocf(probe, null);
        LuaApi.lua_close(probe);
        return (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)allocator;
    }

    [UnmanagedCallersOnly]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var block = (Block*)ud;
        var old = ptr == IntPtr.Zero ? 0L : (long)osize;
        if (nsize == 0)
        {
            s_libraryAllocator(IntPtr.Zero, ptr, osize, 0);
            block->Used -= old;
            return IntPtr.Zero;
        }

        // Growing past the limit fails only where Lua can raise; shrinking never fails (Lua relies on it).
        var used = block->Used - old + (long)nsize;
        if ((long)nsize > old && used > block->Limit && block->LuaRunning != 0)
        {
            return IntPtr.Zero;
        }

        var result = s_libraryAllocator(IntPtr.Zero, ptr, osize, nsize);
        if (result != IntPtr.Zero)
        {
            block->Used = used;
            if ((long)nsize > old)
            {
                block->Allocated += (long)nsize - old;
            }
        }

        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Block
    {
        public long Used;
        public long Limit;

        /// <summary>Bytes ever taken (growths included), never lowered by frees.</summary>
        public long Allocated;
        public int LuaRunning;
    }
}
