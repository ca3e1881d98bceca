namespace Host.Core.Platform;

/// <summary>
/// Calls into the phone's Java side: a static method of a named class. Each call obtains the class
/// handle and releases it afterwards whatever the outcome. Main thread only.
/// </summary>
public interface IPhoneBridge
{
    /// <summary>Calls a static method that returns nothing; a failure of the call is thrown to the caller.</summary>
    void CallStatic(string className, string methodName, params object?[] args);

    /// <summary>Calls a static method and returns its result; a failure of the call is thrown to the caller.</summary>
    T CallStatic<T>(string className, string methodName, params object?[] args);
}
