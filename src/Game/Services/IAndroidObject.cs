namespace Vesk;

/// <summary>A handle to an Android class or object; dispose to release it.</summary>
public interface IAndroidObject : IDisposable
{
    /// <summary>Reads a static field of the class.</summary>
    T GetStatic<T>(string field);

    /// <summary>Calls a static method of the class.</summary>
    T CallStatic<T>(string method, params object?[] args);

    /// <summary>Calls a method that returns nothing.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls a method and returns its result (an object handle, a number, a text, or null).</summary>
    T Call<T>(string method, params object?[] args);
}
