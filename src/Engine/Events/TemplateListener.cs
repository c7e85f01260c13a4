/*
 * Calls a component method by name through reflection when an event fires. Invoke checks the
 * target, has Resolve look up and cache the method, fits the argument with TryConvert and then
 * makes the call. Failures are logged instead of thrown, so the event can go on to its next
 * listener.
 */
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// A listener stored with an object's data: a target component, the name of one of its
/// <see cref="MessageAttribute"/> methods and an optional fixed argument. It survives copies (the
/// target is remapped into the copy) and is resolved by name when the event fires.
/// </summary>
public sealed class TemplateListener
{
    private MethodInfo? _method;
    private Type? _resolvedFor;
    /// <summary>
    /// Shared by the missing-method and bad-argument reports, so an event that fires every frame
    /// logs the problem once.
    /// </summary>
    private bool _reported;

    public TemplateListener(Component? target, string method, object? argument = null)
    {
        Target = target;
        Method = method ?? "";
        Argument = argument;
    }

    public Component? Target { get; }

    public string Method { get; }

    /// <summary>Passed instead of the event's own value when set.</summary>
    public object? Argument { get; }

    internal TemplateListener Copy(Func<object?, object?> remap) => new(remap(Target) as Component, Method, Argument);

    internal void Invoke(object? value, bool hasValue)
    {
        var target = Target;
        // A missing or dead target is skipped silently, without a report.
        if (target == null || !target!.IsAlive)
        {
            return;
        }
        var m = Resolve(target);
        if (m == null)
        {
            return;
        }
        var ps = m.GetParameters();
        // Stays null for a method without parameters, which is then called with neither the fixed
        // argument nor the event's value.
        object?[]? args = null;
        if (ps.Length == 1)
        {
            object? a = Argument ?? (hasValue ? value : null);
            if (!TryConvert(a, ps[0].ParameterType, out var converted))
            {
                Report($"event listener {target.GetType().Name}.{Method} on '{target.Name}': argument {a ?? "null"} does not fit {ps[0].ParameterType.Name}");
                return;
            }
            args = new[] { converted };
        }
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method throws; the inner exception is the one worth
            // logging.
            Log.Exception(e.InnerException ?? e, $"event listener {target.GetType().Name}.{Method} on '{target.Name}'");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"event listener {target.GetType().Name}.{Method} on '{target.Name}'");
        }
    }

    private MethodInfo? Resolve(Component target)
    {
        var type = target.GetType();
        // Looks the name up once per target type. A failed lookup is cached as null too, so it is
        // not repeated on each call.
        if (_resolvedFor != type)
        {
            _resolvedFor = type;
            _reported = false;
            _method = ComponentTypeInfo.Get(type).FindMessage(Method);
        }
        if (_method == null)
        {
            Report($"event listener: {type.Name} on '{target.Name}' has no message method '{Method}'; skipped");
        }
        return _method;
    }

    private void Report(string text)
    {
        if (_reported)
        {
            return;
        }
        _reported = true;
        Log.Error(text);
    }

    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = null;
        if (value == null)
        {
            // Null fits reference types and nullable value types, but not a plain int or bool.
            return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        }
        if (type.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        try
        {
            if (type.IsEnum)
            {
                // Text is parsed as a member name or number; other values must be integral, or
                // ToObject throws and the conversion counts as failed.
                result = value is string s ? Enum.Parse(type, s) : Enum.ToObject(type, value);
                return true;
            }
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
            {
                // Invariant culture makes "2.5" read as two and a half on every machine.
                result = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
        }
        return false;
    }
}
