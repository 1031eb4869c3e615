namespace Game.Services;

/// <summary>A class reached through the bridge: its static fields and static methods.</summary>
public interface IAndroidClass
{
    object? GetStatic(string field);
    object? CallStatic(string method, params object?[] args);
}

/// <summary>An object made or returned by the bridge.</summary>
public interface IAndroidObject
{
    object? Call(string method, params object?[] args);
}

/// <summary>
/// The bridge to the phone runtime's classes and objects: the share action builds a standard send intent through it
/// and starts the system's chooser. Where there is no such runtime the game skips these calls.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>False where the game runs without the runtime (an editor-like host): callers skip their calls.</summary>
    bool IsAvailable { get; }

    IAndroidClass GetClass(string className);
    IAndroidObject NewObject(string className, params object?[] args);
}
