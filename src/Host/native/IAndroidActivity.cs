namespace DiceHost.Native;

/// <summary>
/// The app's current Android activity as the host reaches it: instance methods called by name with
/// arguments of the Java kinds string, bool, int and byte[] (string arrays for static helpers);
/// results are string, bool, int or null. A failure inside the activity surfaces as a
/// <see cref="NativeCallException"/>.
/// </summary>
public interface IAndroidActivity
{
    /// <summary>Calls an instance method of the activity.</summary>
    object? Call(string method, params object?[] args);

    /// <summary>Calls a static method of a platform class, for example a media-scanner helper.</summary>
    object? CallStatic(string className, string method, params object?[] args);

    /// <summary>The package manager's getPackageInfo(packageName, flags): an object for an installed package; a failure when it is not.</summary>
    object? GetPackageInfo(string packageName, int flags);

    /// <summary>startActivity(intent) on the activity.</summary>
    void StartActivity(AndroidIntent intent);
}
