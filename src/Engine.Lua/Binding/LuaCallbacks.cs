namespace Engine.Lua.Binding;

/// <summary>
/// Typed delegates over Lua functions. The delegate's target is a <see cref="LuaCallback"/>, so a
/// field that is overwritten or cleared from a script can release the function it held.
/// </summary>
public static class LuaCallbacks
{
    public static Action Action(LuaFunction fn) => new LuaCallback(fn).Invoke;
    public static Action<T1> Action<T1>(LuaFunction fn) => new LuaCallback<T1>(fn).Invoke;
    public static Action<T1, T2> Action<T1, T2>(LuaFunction fn) => new LuaCallback<T1, T2>(fn).Invoke;
    public static Action<T1, T2, T3> Action<T1, T2, T3>(LuaFunction fn) => new LuaCallback<T1, T2, T3>(fn).Invoke;
    public static Action<T1, T2, T3, T4> Action<T1, T2, T3, T4>(LuaFunction fn) => new LuaCallback<T1, T2, T3, T4>(fn).Invoke;

    /// <summary>Releases the Lua function behind a delegate made here, or a function reference; anything else is left alone.</summary>
    public static void Release(object? old)
    {
        switch (old)
        {
            case LuaFunction f:
                f.Release();
                break;
            case Delegate d:
                foreach (var part in d.GetInvocationList())
                {
                    (part.Target as LuaCallback)?.Function.Release();
                }
                break;
        }
    }
}

public class LuaCallback(LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    public void Invoke() => Function.Call();
}

public sealed class LuaCallback<T1>(LuaFunction function) : LuaCallback(function)
{
    public void Invoke(T1 a) => Function.Call(a);
}

public sealed class LuaCallback<T1, T2>(LuaFunction function) : LuaCallback(function)
{
    public void Invoke(T1 a, T2 b) => Function.Call(a, b);
}

public sealed class LuaCallback<T1, T2, T3>(LuaFunction function) : LuaCallback(function)
{
    public void Invoke(T1 a, T2 b, T3 c) => Function.Call(a, b, c);
}

public sealed class LuaCallback<T1, T2, T3, T4>(LuaFunction function) : LuaCallback(function)
{
    public void Invoke(T1 a, T2 b, T3 c, T4 d) => Function.Call(a, b, c, d);
}
