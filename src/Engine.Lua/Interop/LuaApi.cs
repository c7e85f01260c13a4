/*
 * Binds the Lua C API as static P/Invokes, plus small helpers that rebuild the C macros for stack
 * work from those calls. State passes through the Lua stack of the given L: callers push operands,
 * make the call, then read and pop results, keeping the stack balanced themselves. Calls marked
 * SuppressGCTransition skip the switch out of managed mode, which is allowed only for short calls
 * that never block or re-enter managed code. Before adding that mark, check that the function
 * cannot allocate, since the allocator may be managed, or run a finalizer or hook.
 */
using System.Runtime.InteropServices;

namespace Engine.Lua.Interop;

/// <summary>
/// Direct entry points of the Lua 5.4 library that KeraLua ships. The binding glue calls these
/// without an object in between; only calls that never raise a Lua error are used from managed
/// code, so no longjmp ever crosses a managed frame.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// A bare name: the runtime tries the platform's own prefix and suffix when it looks for the
    /// library.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// Must equal the library's own -LUAI_MAXSTACK - 1000, here -1001000; a build with another
    /// stack limit would take this for an invalid index.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    /// <summary>
    /// As a result count, keeps every result; the caller finds how many by comparing lua_gettop
    /// before and after.
    /// </summary>
    public const int MultRet = -1;
    /// <summary>
    /// luaL_ref never returns this, so it can mark "nothing held"; for a nil value it returns
    /// RefNil. luaL_unref ignores both.
    /// </summary>
    public const int NoRef = -2;
    public const int RefNil = -1;

    /// <summary>
    /// TNone is an index past the top of the stack, distinct from a slot that holds nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>
    /// GcCount gives whole kilobytes and GcCountB the remaining bytes: 300 and 512 mean 300 * 1024
    /// + 512 = 307712 bytes.
    /// </summary>
    public const int GcCollect = 2, GcCount = 3, GcCountB = 4;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    // Raw reads and stack trims neither allocate nor run metamethods, so they never re-enter managed code.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    /// <summary>
    /// Fixes a relative index before further pushes shift it: with five values, -1 becomes 5.
    /// Pseudo-indices such as RegistryIndex come back unchanged.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    /// <summary>
    /// Pushes do not check for room. A C function starts with 20 free slots; beyond that call this
    /// first, and treat 0 as failure to grow.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 for a value that is not convertible, so only isnum tells that from a real 0;
    /// numeric strings convert too.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// A float converts only when it has an exact integer value: 3.0 gives 3, while 3.5 gives 0
    /// with isnum set to 0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    /// <summary>
    /// Same native function as the next declaration. The pointer refers to Lua's own bytes, valid
    /// only while the string stays reachable from Lua.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern byte* tolstring_of_string(IntPtr L, int idx, nuint* len);

    /// <summary>
    /// A converted number becomes a string in its stack slot, so using this on a key during
    /// lua_next would break the traversal.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* tolstring_converting(IntPtr L, int idx, nuint* len);

    /// <summary>
    /// A number is converted in place, which allocates, and the allocator is managed code: that call may
    /// not skip the GC transition (the runtime ends the process when managed code is entered from one that did).
    /// </summary>
    public static byte* lua_tolstring(IntPtr L, int idx, nuint* len) =>
        lua_type(L, idx) == TString ? tolstring_of_string(L, idx, len) : tolstring_converting(L, idx, len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, void* p);

    /// <summary>
    /// Lua copies the bytes, so the buffer need stay pinned only for the call; the explicit length
    /// lets zero bytes through.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values as upvalues. No managed exception may leave fn, since its caller is native.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    // Raw reads and stack trims neither allocate nor run metamethods, so they never re-enter managed code.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);

    // Raw reads and stack trims neither allocate nor run metamethods, so they never re-enter managed code.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    /// <summary>
    /// Pops the key and the value. A nil or NaN key raises a Lua error, so callers must rule those
    /// out first.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    /// <summary>Raises only for a key that is not in the table; callers iterate keys it returned.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);

    /// <summary>
    /// On success the function and its arguments are replaced by the results; on failure by a
    /// single error value.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Pops the value it stores, so push a copy first if it is still needed on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Compiles without running: pushes the chunk as a function on Ok, otherwise an error message.
    /// name and mode must end in a zero byte.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr luaL_newstate();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(IntPtr L);

    /// <summary>
    /// The new allocator also receives blocks made by the previous one, so it must be able to
    /// resize and free them; a new size of 0 means free.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);

    /// <summary>
    /// Hooks belong to one Lua thread; a null func or a zero mask switches the hook off.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_sethook(IntPtr L, IntPtr func, int mask, int count);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_gethook(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gethookmask(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gethookcount(IntPtr L);

    /// <summary>
    /// A negative top counts from the current one: popping 1 sets -2, and popping 0 sets -1, which
    /// changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Rotating by -1 brings the slot to the top: a b c with idx 1 becomes b c a, then the pop
    /// leaves b c. idx must be a real slot, not a pseudo-index.
    /// </summary>
    public static void Remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Moves the top value down to idx: a b c with idx 1 becomes c a b.
    /// </summary>
    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// msgh is the stack index of the message handler, or 0 for none. With no continuation, the
    /// called function cannot yield across this call.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);
}
