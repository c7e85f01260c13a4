/*
 * Decides how a C# type crosses to Lua and back, and writes the C# source text that does it. For
 * maps a Roslyn type symbol to a Conversion, recursing into element, key, argument and result
 * types, and gives null for a type it cannot carry. The Conversion then yields text: Read takes a
 * value off the stack, Push puts one on, Match tests an argument's Lua type. The _shape string
 * selects the template; scalars and engine values leave it empty and go by _reader and _pusher.
 * The text calls LuaConvert and LuaValues by name, so renames must be made on both sides.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>The Lua type class a conversion accepts, used to pick among overloads.</summary>
internal enum LuaKind
{
    /// <summary>
    /// Shared by integers, floats and enums, so overloads that differ just in numeric type match
    /// the same arguments.
    /// </summary>
    Number,
    Boolean,
    String,
    Table,
    Function,
    Handle,
    Any,
}

/// <summary>How one native type is read from and pushed onto the Lua stack.</summary>
internal sealed class Conversion
{
    /// <summary>
    /// Spelled with global:: so the emitted text resolves whatever usings or namespaces surround
    /// it; inside this class the name hides System.Convert.
    /// </summary>
    private const string Convert = "global::Engine.Lua.Binding.LuaConvert";
    private const string Values = "global::Engine.Lua.Binding.LuaValues";

    public string TypeName { get; private set; } = "";

    /// <summary>Values that hold a Lua function reference, released when a script overwrites them.</summary>
    public bool HoldsReference => _shape == "delegate" || TypeName == "global::Engine.Lua.LuaFunction";
    public LuaKind Kind { get; private set; }
    /// <summary>
    /// Makes the default template of Read declare a nullable variable and lets a table-kind Match
    /// accept nil. Stays false for numbers, booleans, enums, pairs and engine values.
    /// </summary>
    public bool AcceptsNil { get; private set; }
    public bool CanPush { get; private set; } = true;
    public bool CanRead { get; private set; } = true;
    public string HandleName { get; private set; } = "";

    /// <summary>An object handle, which reads as null for nil and for a destroyed object.</summary>
    public bool IsHandle => _shape == "handle";
    /// <summary>
    /// Full method name used by the default template of Read; shapes with a case of their own leave
    /// it empty.
    /// </summary>
    private string _reader = "";
    private string _pusher = "";
    /// <summary>
    /// Set together with _shape for arrays, lists, queues, pairs and maps, which is what the
    /// null-forgiving uses in Read and Push rely on.
    /// </summary>
    private Conversion? _element;
    private Conversion? _key;
    private string _shape = "";
    /// <summary>
    /// Expression that builds the delegate from a LuaFunction named __f; Read places it inside a
    /// lambda with that parameter.
    /// </summary>
    private string _make = "";

    /// <summary>Statements that declare <paramref name="var"/> and set __e (null when the value converted).</summary>
    public string Read(string idx, string var)
    {
        // The templates expect L and a string __e to be in scope. An int at index 2 read into a0
        // gives __e = LuaConvert.ToInt32(L, 2, out int a0); with the class name written in full.
        switch (_shape)
        {
            case "enum":
                // The number is cast without checking that the enum defines it, so 9 read as
                // RoleOrientation comes through as an unnamed value.
                return $"__e = {Convert}.ToInt64(L, {idx}, out long {var}__raw); {TypeName} {var} = ({TypeName}){var}__raw;";
            case "array":
            case "list":
            {
                var elem = _element!;
                // The lambda is static and cannot capture L, so the element's text is redirected
                // to the lambda's own __l parameter. Matching the bracket and comma around L
                // limits the replacement to first call arguments.
                string lambda = $"static (global::System.IntPtr __l, int __i) => {{ string? __e; {elem.Read("__i", "__v").Replace("(L, ", "(__l, ")} return ({elem.TypeName})(__v, __e); }}";
                // The cast written above would apply to the whole tuple, so it is taken out again;
                // the result is the text Lambda produces.
                lambda = lambda.Replace($"return ({elem.TypeName})(__v, __e);", "return (__v, __e);");
                string tmp = $"{var}__list";
                string read = $"__e = {Convert}.ToSequence<{elem.TypeName}>(L, {idx}, {lambda}, out var {tmp});";
                // No test of __e comes before ToArray, so the copy relies on ToSequence filling
                // the out list on failure too.
                return _shape == "array"
                    ? read + $" {TypeName} {var} = {tmp}.ToArray();"
                    : read + $" {TypeName} {var} = {tmp};";
            }
            case "queue":
            {
                var elem = _element!;
                return $"__e = {Convert}.ToSequence<{elem.TypeName}>(L, {idx}, {Lambda(elem)}, out var {var}__list); {TypeName} {var} = new {TypeName}({var}__list);";
            }
            case "pair":
                return $"__e = {Convert}.ToPair<{_key!.TypeName}, {_element!.TypeName}>(L, {idx}, {Lambda(_key!)}, {Lambda(_element!)}, out {TypeName} {var});";
            case "map":
            {
                string keyLambda = Lambda(_key!);
                string valueLambda = Lambda(_element!);
                return $"__e = {Convert}.ToMap<{_key!.TypeName}, {_element!.TypeName}>(L, {idx}, {keyLambda}, {valueLambda}, out var {var}__map); {TypeName} {var} = {var}__map;";
            }
            case "delegate":
                return $"__e = {Convert}.ToDelegate<{TypeName}>(L, {idx}, static __f => {_make}, out {TypeName}? {var});";
            case "handle":
                return $"__e = {Convert}.ToHandle<{TypeName}>(L, {idx}, \"{HandleName}\", out {TypeName}? {var});";
            default:
                return $"__e = {_reader}(L, {idx}, out {TypeName}{(AcceptsNil ? "?" : "")} {var});";
        }
    }

    /// <summary>
    /// Builds the per-element reader, which returns the value paired with its error text, null on
    /// success. Code nested deeper was already redirected to __l by its own call, so the
    /// replacement finds nothing to change there.
    /// </summary>
    private static string Lambda(Conversion elem) =>
        $"static (global::System.IntPtr __l, int __i) => {{ string? __e; {elem.Read("__i", "__v").Replace("(L, ", "(__l, ")} return (__v, __e); }}";

    /// <summary>
    /// Names its parameter L, the name Push writes, so unlike Lambda it needs no text replacement.
    /// </summary>
    private static string PushLambda(Conversion elem) => $"static (global::System.IntPtr L, {elem.TypeName} __v) => {{ {elem.Push("__v")} }}";

    /// <summary>
    /// Handles, scalars and engine values fall through to _pusher. Queues and pairs pass along code
    /// for pushing their elements; arrays, lists and maps hand over just the object.
    /// </summary>
    public string Push(string expr) => _shape switch
    {
        "map" => $"{Convert}.PushMap(L, {expr});",
        "enum" => $"{Convert}.PushInteger(L, (long){expr});",
        "array" or "list" => $"{Convert}.PushList(L, {expr});",
        "delegate" => $"{Convert}.PushDelegate(L, {expr});",
        "queue" => $"{Convert}.PushSequence<{_element!.TypeName}>(L, {expr}, {PushLambda(_element!)});",
        "pair" => $"{Convert}.PushPair<{_key!.TypeName}, {_element!.TypeName}>(L, {expr}, {PushLambda(_key!)}, {PushLambda(_element!)});",
        _ => $"{_pusher}(L, {expr});",
    };

    /// <summary>
    /// Tests the exact Lua type, so the string "5" does not match a Number even though Lua can
    /// convert it. Strings, functions and handles take nil here without consulting AcceptsNil, and
    /// Any answers true, so it cannot tell overloads apart. The handle test is bracketed so that
    /// its || stays together when joined to other tests with &amp;&amp;.
    /// </summary>
    public string Match(string idx) => Kind switch
    {
        LuaKind.Number => $"global::Engine.Lua.Interop.LuaApi.lua_type(L, {idx}) == global::Engine.Lua.Interop.LuaApi.TNumber",
        LuaKind.Boolean => $"global::Engine.Lua.Interop.LuaApi.lua_type(L, {idx}) == global::Engine.Lua.Interop.LuaApi.TBoolean",
        LuaKind.String => $"global::Engine.Lua.Interop.LuaApi.lua_type(L, {idx}) is global::Engine.Lua.Interop.LuaApi.TString or global::Engine.Lua.Interop.LuaApi.TNil",
        LuaKind.Table when AcceptsNil => $"global::Engine.Lua.Interop.LuaApi.lua_type(L, {idx}) is global::Engine.Lua.Interop.LuaApi.TTable or global::Engine.Lua.Interop.LuaApi.TNil",
        LuaKind.Table => $"global::Engine.Lua.Interop.LuaApi.lua_type(L, {idx}) == global::Engine.Lua.Interop.LuaApi.TTable",
        LuaKind.Function => $"global::Engine.Lua.Interop.LuaApi.lua_type(L, {idx}) is global::Engine.Lua.Interop.LuaApi.TFunction or global::Engine.Lua.Interop.LuaApi.TNil",
        LuaKind.Handle => $"({Convert}.IsHandle<{TypeName}>(L, {idx}) || global::Engine.Lua.Interop.LuaApi.lua_type(L, {idx}) == global::Engine.Lua.Interop.LuaApi.TNil)",
        _ => "true",
    };

    /// <summary>An out parameter's slot when a script passes a placeholder there: any value, ignored.</summary>
    public static Conversion Placeholder { get; } = new() { TypeName = "object", Kind = LuaKind.Any, AcceptsNil = true, CanPush = false };

    /// <summary>The conversion for a type, or null when the binding cannot carry it.</summary>
    public static Conversion? For(ITypeSymbol type, Func<ITypeSymbol, string> luaNameOf)
    {
        string name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
            SymbolDisplayMiscellaneousOptions.UseSpecialTypes));
        // Drop nullable annotations on reference types; the conversions decide about nil.
        if (type.NullableAnnotation == NullableAnnotation.Annotated && type.IsReferenceType)
        {
            name = name.TrimEnd('?');
        }
        var c = new Conversion { TypeName = name };
        // Special types come first: string and object are classes too and would otherwise reach
        // the handle case at the end.
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return c.Scalar(LuaKind.Boolean, "ToBoolean", "PushBoolean");
            case SpecialType.System_SByte: return c.Scalar(LuaKind.Number, "ToSByte", "PushInteger");
            case SpecialType.System_Byte: return c.Scalar(LuaKind.Number, "ToByte", "PushInteger");
            case SpecialType.System_Int16: return c.Scalar(LuaKind.Number, "ToInt16", "PushInteger");
            case SpecialType.System_UInt16: return c.Scalar(LuaKind.Number, "ToUInt16", "PushInteger");
            case SpecialType.System_Int32: return c.Scalar(LuaKind.Number, "ToInt32", "PushInteger");
            case SpecialType.System_UInt32: return c.Scalar(LuaKind.Number, "ToUInt32", "PushInteger");
            case SpecialType.System_Int64: return c.Scalar(LuaKind.Number, "ToInt64", "PushInteger");
            case SpecialType.System_UInt64:
                c = c.Scalar(LuaKind.Number, "ToUInt64", "PushInteger");
                // Values above 9223372036854775807 do not fit a signed 64-bit integer, so the
                // pusher Scalar has just set is replaced.
                c._pusher = "global::Engine.Lua.Binding.LuaConvert.PushUInt64";
                return c;
            case SpecialType.System_Single: return c.Scalar(LuaKind.Number, "ToSingle", "PushNumber");
            case SpecialType.System_Double: return c.Scalar(LuaKind.Number, "ToDouble", "PushNumber");
            case SpecialType.System_String:
                c.AcceptsNil = true;
                return c.Scalar(LuaKind.String, "ToString", "PushString");
            case SpecialType.System_Object:
                c.AcceptsNil = true;
                return c.Scalar(LuaKind.Any, "ToObject", "PushObject");
        }
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1)
            {
                return null;
            }
            // Must precede the general array case, which would make a table of numbers; a Lua
            // string can hold arbitrary bytes, zeros included.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
            {
                c.AcceptsNil = true;
                return c.Scalar(LuaKind.String, "ToBytes", "PushBytes");
            }
            return c.Sequence("array", For(array.ElementType, luaNameOf));
        }
        if (type.TypeKind == TypeKind.Enum)
        {
            c._shape = "enum";
            c.Kind = LuaKind.Number;
            return c;
        }
        if (type is INamedTypeSymbol named)
        {
            string full = named.ConstructedFrom.ToDisplayString();
            if (full == "System.Collections.Generic.List<T>")
            {
                return c.Sequence("list", For(named.TypeArguments[0], luaNameOf));
            }
            if (full == "System.Collections.Generic.Queue<T>")
            {
                // A queue crosses as a copy: a table of its items in order; a table builds a new queue.
                var elem = For(named.TypeArguments[0], luaNameOf);
                return elem is { CanPush: true } ? c.Sequence("queue", elem) : null;
            }
            if (full == "System.Collections.Generic.KeyValuePair<TKey, TValue>")
            {
                var key = For(named.TypeArguments[0], luaNameOf);
                var elem = For(named.TypeArguments[1], luaNameOf);
                if (key == null || elem == null || !key.CanPush || !elem.CanPush || key._shape == "delegate" || elem._shape == "delegate")
                {
                    return null;
                }
                c._key = key;
                c._element = elem;
                c._shape = "pair";
                // AcceptsNil stays false: a KeyValuePair is a struct and has no null to stand for
                // nil.
                c.Kind = LuaKind.Table;
                return c;
            }
            if (full == "System.Collections.Generic.Dictionary<TKey, TValue>")
            {
                var key = For(named.TypeArguments[0], luaNameOf);
                var elem = For(named.TypeArguments[1], luaNameOf);
                // Failing the key or value test is no rejection: a Dictionary of string to int
                // becomes a map, while one of int to List of MoveGameObject drops out of this
                // block and ends as a handle.
                bool keyOk = named.TypeArguments[0].SpecialType is SpecialType.System_String or SpecialType.System_Int32 or SpecialType.System_Int64;
                // Other maps stay opaque handles, which scripts cannot read into.
                if (keyOk && key != null && elem != null && elem._shape is not ("array" or "list" or "delegate" or "map"))
                {
                    c._key = key;
                    c._element = elem;
                    c._shape = "map";
                    c.Kind = LuaKind.Table;
                    c.AcceptsNil = true;
                    return c;
                }
            }
            if (full == "System.Collections.IEnumerator")
            {
                // Routines stay opaque: scripts only hand them back to an operation that runs them.
                c.AcceptsNil = true;
                return c.Scalar(LuaKind.Any, "ToRoutine", "PushRoutine");
            }
            if (named.TypeKind == TypeKind.Delegate)
            {
                return Delegate(c, named, luaNameOf);
            }
            // Engine types are recognised by full name. LuaFunction must be caught before the
            // class case below, which would turn it into an object handle.
            switch (full)
            {
                case "Engine.Vector2":
                case "Engine.Vector3":
                case "Engine.Vector4":
                case "Engine.Quaternion":
                case "Engine.Color":
                    c.Kind = LuaKind.Table;
                    c._reader = Values + ".To" + named.Name;
                    c._pusher = Values + ".Push";
                    return c;
                case "Engine.Lua.LuaFunction":
                    c.AcceptsNil = true;
                    c.CanPush = true;
                    return c.Scalar(LuaKind.Function, "ToFunction", "PushObject");
                case "Engine.Lua.LuaTable":
                    c.AcceptsNil = true;
                    return c.Scalar(LuaKind.Table, "ToTable", "PushObject");
            }
            if (named.TypeKind is TypeKind.Class or TypeKind.Interface && named.TypeKind != TypeKind.Delegate && !named.IsStatic)
            {
                // Refuses System.MulticastDelegate itself, a class by kind whose base is
                // System.Delegate; it has no signature to build a callback from.
                if (named.BaseType?.ToDisplayString() is "System.MulticastDelegate" or "System.Delegate")
                {
                    return null;
                }
                c._shape = "handle";
                c.Kind = LuaKind.Handle;
                c.AcceptsNil = true;
                c.HandleName = luaNameOf(named);
                c._pusher = Convert + ".PushHandle";
                return c;
            }
        }
        // Reached by structs not named above, such as DateTime or a nullable int, by static
        // classes and by type parameters.
        return null;
    }

    /// <summary>
    /// A delegate from a script function: the function is called with the delegate's arguments and
    /// its first result becomes the delegate's result. Read back, it is the same function again.
    /// </summary>
    private static Conversion? Delegate(Conversion c, INamedTypeSymbol named, Func<ITypeSymbol, string> luaNameOf)
    {
        var invoke = named.DelegateInvokeMethod;
        if (invoke == null || invoke.IsGenericMethod)
        {
            return null;
        }
        var args = new List<string>();
        foreach (var p in invoke.Parameters)
        {
            var a = For(p.Type, luaNameOf);
            // Arguments travel from C# to Lua, so each needs a push; ref, in and out parameters
            // cannot be expressed by the generic type arguments used below.
            if (p.RefKind != RefKind.None || a == null || !a.CanPush)
            {
                return null;
            }
            args.Add(a.TypeName);
        }
        const string Callbacks = "global::Engine.Lua.Binding.";
        string full = named.ConstructedFrom.ToDisplayString();
        bool returns = !invoke.ReturnsVoid;
        if (returns)
        {
            var r = For(invoke.ReturnType, luaNameOf);
            // At most three arguments with a result, or four without, so the generic list built
            // below has at most four entries.
            if (r == null || invoke.ReturnsByRef || args.Count > 3)
            {
                return null;
            }
            // Goes last, where Func expects its result type.
            args.Add(r.TypeName);
        }
        else if (args.Count > 4)
        {
            return null;
        }
        string generic = args.Count == 0 ? "" : "<" + string.Join(", ", args) + ">";
        if (full == "System.Action" || full.StartsWith("System.Action<", StringComparison.Ordinal))
        {
            c._make = $"{Callbacks}LuaCallbacks.Action{generic}(__f)";
        }
        else if (full.StartsWith("System.Func<", StringComparison.Ordinal))
        {
            c._make = $"{Callbacks}LuaCallbacks.Func{generic}(__f)";
        }
        else
        {
            // A named delegate type does not convert from Action or Func even with an equal
            // signature, so it is built over the Invoke method of a callback object.
            string target = returns ? $"{Callbacks}LuaResultCallback{generic}" : $"{Callbacks}LuaCallback{generic}";
            c._make = $"new {c.TypeName}(new {target}(__f).Invoke)";
        }
        c._shape = "delegate";
        c.Kind = LuaKind.Function;
        c.AcceptsNil = true;
        return c;
    }

    /// <summary>A table of elements; nested sequences and callbacks have no table form.</summary>
    private Conversion? Sequence(string shape, Conversion? elem)
    {
        // Maps and pairs pass as elements; a list of lists is refused, and so is a list of queues.
        // The null makes the whole type unsupported.
        if (elem == null || elem._shape is "array" or "list" or "delegate" or "queue")
        {
            return null;
        }
        _element = elem;
        _shape = shape;
        Kind = LuaKind.Table;
        AcceptsNil = true;
        return this;
    }

    /// <summary>
    /// Changes and returns this same object, which For created for the current type alone.
    /// </summary>
    private Conversion Scalar(LuaKind kind, string reader, string pusher)
    {
        Kind = kind;
        _reader = Convert + "." + reader;
        _pusher = Convert + "." + pusher;
        return this;
    }
}
