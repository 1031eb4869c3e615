namespace Engine.Scenes;

/// <summary>A scene file that cannot be used; the message names the file, the object and the field.</summary>
public sealed class SceneLoadException(string file, string? objectPath, string? field, string reason)
    : Exception(Compose(file, objectPath, field, reason))
{
    public string File { get; } = file;
    public string? ObjectPath { get; } = objectPath;
    public string? Field { get; } = field;
    public string Reason { get; } = reason;

    private static string Compose(string file, string? obj, string? field, string reason) =>
        file + (obj != null ? $": object '{obj}'" : "") + (field != null ? $", field '{field}'" : "") + ": " + reason;
}
