namespace ClientFramework;

/// <summary>A lazily created, process-wide instance of a native interface, safe to ask from any thread.</summary>
public static class NativeClass<T> where T : class
{
    static volatile T? _instance;
    static readonly object SyncObject = new();

    public static T Instance
    {
        get
        {
            var current = _instance;
            if (current != null)
                return current;
            lock (SyncObject)
            {
                _instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                return _instance;
            }
        }
        set
        {
            lock (SyncObject)
                _instance = value;
        }
    }
}
