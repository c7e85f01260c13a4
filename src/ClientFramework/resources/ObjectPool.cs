/*
 * Keeps released objects on a stack and hands out the latest first: after releasing A, then B, Get
 * returns B. Optional actions run on an object as it leaves the stack and before it goes back.
 * With nothing waiting, Get creates an object only if autoCreate was set, so callers must be ready
 * for null.
 */
using Engine;

namespace ClientFramework;

/// <summary>A stack of reusable plain objects.</summary>
public class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly bool _autoCreate;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease, bool autoCreate = false)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        _autoCreate = autoCreate;
    }

    public int CountInactive => m_Stack.Count;

    /// <summary>The top waiting object; a fresh one when empty and auto-creating; none when empty otherwise.</summary>
    public T? Get()
    {
        if (m_Stack.Count == 0)
        {
            if (_autoCreate)
            {
                try
                {
                    // Needs a public parameterless constructor on T; a missing one, an abstract T
                    // or a constructor that throws ends in a warning and null.
                    return Activator.CreateInstance(typeof(T)) as T;
                }
                catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
                {
                    Log.Warning($"ObjectPool<{typeof(T).Name}>: cannot create a new object: {e.Message}");
                    return null;
                }
            }
            return null;
        }
        var element = m_Stack.Pop();
        // Runs only for objects taken off the stack, not for one just created above.
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        // A second push would hand one object to two users.
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        // Runs before the push, so an object whose action throws does not enter the pool.
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
