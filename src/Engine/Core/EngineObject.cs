namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// compares equal to null and converts to false, so "still exists" tests are plain comparisons.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name;

    protected EngineObject(string name)
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
        _name = name ?? "";
    }

    /// <summary>Unique over objects, components and assets; never reused in a run.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    internal bool Destroyed { get; set; }

    public bool IsAlive => !Destroyed;

    /// <summary>Runs once when an asset (not a scene object or component) is destroyed.</summary>
    internal void CallAssetDestroyed() => OnAssetDestroyed();

    protected virtual void OnAssetDestroyed()
    {
    }

    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.Destroyed)
        {
            return;
        }
        Runtime.Current.RequestDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.Destroyed)
        {
            return;
        }
        Runtime.Current.DestroyNow(obj);
    }

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = ObjectCloner.Instantiate(original, parent, false);
        var t = copy switch
        {
            SceneObject so => so.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (t is not null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        return copy;
    }

    /// <summary>Every live component of type T in scenes, in creation order.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindAll<T>(includeInactive);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.Destroyed;
        bool bNull = b is null || b.Destroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.Destroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null)
        {
            return Destroyed;
        }
        return obj is EngineObject e && this == e;
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name;
}
