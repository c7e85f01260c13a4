using System.Collections;

namespace Engine.Lua;

/// <summary>
/// A stepwise task a native operation hands to a script: opaque, it only goes back to a native
/// operation that runs it (a component's StartTask).
/// </summary>
[LuaExposed("Routine")]
public sealed class LuaRoutine
{
    private IEnumerator? _body;

    internal LuaRoutine(IEnumerator body) => _body = body;

    /// <summary>The routine, once: a second run of the same steps would interleave with the first.</summary>
    internal IEnumerator? Take()
    {
        var body = _body;
        _body = null;
        return body;
    }
}
