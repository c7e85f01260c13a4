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

    public static Func<TResult> Func<TResult>(LuaFunction fn) => new LuaResultCallback<TResult>(fn).Invoke;
    public static Func<T1, TResult> Func<T1, TResult>(LuaFunction fn) => new LuaResultCallback<T1, TResult>(fn).Invoke;
    public static Func<T1, T2, TResult> Func<T1, T2, TResult>(LuaFunction fn) => new LuaResultCallback<T1, T2, TResult>(fn).Invoke;
    public static Func<T1, T2, T3, TResult> Func<T1, T2, T3, TResult>(LuaFunction fn) => new LuaResultCallback<T1, T2, T3, TResult>(fn).Invoke;

    /// <summary>The Lua function behind a delegate made here, or null for a native delegate.</summary>
    public static LuaFunction? FunctionOf(Delegate? d)
    {
        if (d == null)
        {
            return null;
        }
        var parts = d.GetInvocationList();
        return parts.Length == 1 && parts[0].Target is LuaCallback { IsPlain: true } c ? c.Function : null;
    }

    /// <summary>
    /// A script function's first result as the delegate's result type: numbers convert between
    /// integer and float types, a missing or unconvertible result is the type's default.
    /// </summary>
    public static T Result<T>(object?[]? results)
    {
        object? value = results is { Length: > 0 } ? results[0] : null;
        if (value is T typed)
        {
            return typed;
        }
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (value is long or double && (type.IsPrimitive || type.IsEnum) && type != typeof(bool))
            {
                if (type.IsEnum)
                {
                    return (T)Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                }
                return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (OverflowException)
        {
        }
        return default!;
    }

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

    /// <summary>False when the call adds arguments of its own (a bound table), so the function alone is not the callback.</summary>
    public virtual bool IsPlain => true;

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

public sealed class LuaResultCallback<TResult>(LuaFunction function) : LuaCallback(function)
{
    public new TResult Invoke() => LuaCallbacks.Result<TResult>(Function.Call());
}

public sealed class LuaResultCallback<T1, TResult>(LuaFunction function) : LuaCallback(function)
{
    public TResult Invoke(T1 a) => LuaCallbacks.Result<TResult>(Function.Call(a));
}

public sealed class LuaResultCallback<T1, T2, TResult>(LuaFunction function) : LuaCallback(function)
{
    public TResult Invoke(T1 a, T2 b) => LuaCallbacks.Result<TResult>(Function.Call(a, b));
}

public sealed class LuaResultCallback<T1, T2, T3, TResult>(LuaFunction function) : LuaCallback(function)
{
    public TResult Invoke(T1 a, T2 b, T3 c) => LuaCallbacks.Result<TResult>(Function.Call(a, b, c));
}
