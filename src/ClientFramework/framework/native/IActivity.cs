namespace ClientFramework;

/// <summary>
/// A native object reached by method and field name, as the Android activity and the objects it
/// hands back are. A method the object does not have throws, as the native side does.
/// </summary>
public interface IActivity
{
    void Call(string method, params object?[] args);
    T? Call<T>(string method, params object?[] args);
    T? Get<T>(string field);
    T? CallStatic<T>(string method, params object?[] args);
}
