using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Interop;

namespace Engine.Lua.Hosting;

/// <summary>
/// The state's allocator with a ceiling: an allocation that would pass the limit fails, which Lua
/// turns into a memory error after one emergency collection. Blocks come from the C heap, as with
/// Lua's own allocator, so the state may switch to it after it was made.
/// </summary>
internal static unsafe class LuaMemoryLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Account
    {
        public long Used;
        public long Limit;
    }

    /// <summary>Puts the allocator on the state, counting what it already holds; the returned block is freed by <see cref="Release"/> after the state closes.</summary>
    public static IntPtr Install(IntPtr L, long limit, long inUse)
    {
        var account = (Account*)NativeMemory.Alloc((nuint)sizeof(Account));
        account->Used = inUse;
        account->Limit = limit;
        LuaApi.lua_setallocf(L, &Allocate, account);
        return (IntPtr)account;
    }

    public static void Release(IntPtr account)
    {
        if (account != IntPtr.Zero)
        {
            NativeMemory.Free((void*)account);
        }
    }

    // Lua allocates small blocks all the time; the C heap's own entry points, called without a GC
    // transition, keep the limit cheap. Large blocks (a long copy) go through the runtime's call.
    private const nuint QuickSize = 64 * 1024;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*> CRealloc;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> CFree;

    static LuaMemoryLimit()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) &&
            NativeLibrary.TryGetExport(libc, "realloc", out var realloc) && NativeLibrary.TryGetExport(libc, "free", out var free))
        {
            CRealloc = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*>)realloc;
            CFree = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)free;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var account = (Account*)ud;
        if (nsize == 0)
        {
            if (ptr != null)
            {
                if (CFree != null)
                {
                    CFree(ptr);
                }
                else
                {
                    NativeMemory.Free(ptr);
                }
                account->Used -= (long)osize;
            }
            return null;
        }
        // With no block, osize is the kind of object being made, not a size.
        long grow = (long)nsize - (ptr == null ? 0 : (long)osize);
        if (grow > 0 && account->Used + grow > account->Limit && MayFail())
        {
            return null;
        }
        void* block = CRealloc != null && nsize <= QuickSize && (ptr == null || osize <= QuickSize)
            ? CRealloc(ptr, nsize)
            : NativeMemory.Realloc(ptr, nsize);
        if (block != null)
        {
            account->Used += grow;
        }
        return block;
    }

    /// <summary>
    /// A failed allocation raises a Lua error, a longjmp. That is sound only when no managed frame
    /// lies between the allocation and the protected call that catches it: the VM running under
    /// lua_pcallk, or a chunk being parsed. An allocation made by managed code pushing a value is
    /// granted past the limit instead (rare: the limit is already reached).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool MayFail()
    {
        var trace = new StackTrace(1, false);
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            if (method == null || method.DeclaringType == typeof(LuaMemoryLimit))
            {
                continue;
            }
            return method.DeclaringType == typeof(LuaApi) && method.Name is nameof(LuaApi.lua_pcallk) or nameof(LuaApi.luaL_loadbufferx);
        }
        return false;
    }
}
