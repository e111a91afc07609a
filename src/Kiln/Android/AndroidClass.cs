namespace Kiln;

/// <summary>Handle to a class on the Android side, for its static methods and fields.</summary>
public class AndroidClass : AndroidObject
{
    /// <summary>Looks the class up by its full name; raises a class-not-found error when the Android side has none.</summary>
    public AndroidClass(string className) : base(AndroidRuntime.FindClass(className)) { }

    public void CallStatic(string method, params object?[] args) => Call(method, args);

    public T CallStatic<T>(string method, params object?[] args) => Call<T>(method, args);

    public T GetStatic<T>(string field) => Get<T>(field);

    public void SetStatic<T>(string field, T value) => Set(field, value);
}
