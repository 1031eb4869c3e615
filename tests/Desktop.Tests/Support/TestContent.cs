/*
 * Gives each test a folder of its own under the system's temp path and removes it on Dispose. The
 * public constructor writes a menu scene into a new content folder, while Shipped points Content
 * at the game content beside the test program and makes only the root. In that case Content lies
 * outside Root, so Dispose leaves it alone, and tests must not write to it. Data is only a path
 * here; its folder is not created.
 */
namespace Desktop.Tests.Support;

/// <summary>A throw-away content and data folder with a small main menu: camera, light, ground, three shapes and a canvas.</summary>
public sealed class TestContent : IDisposable
{
    /// <summary>
    /// Has to be a constant, because it is the default value of a constructor parameter.
    /// </summary>
    public const string MenuScene = """
        { "name": "MainMenu",
          "objects": [
            { "name": "Cam", "position": [0, 3, -10], "rotation": [10, 0, 0], "components": [ { "type": "Camera" } ] },
            { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light" } ] },
            { "name": "Ground", "scale": [100, 1, 100], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "plane", "Color": [90, 140, 80, 255] } } ] },
            { "name": "Red", "position": [-3, 1, 0], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Color": [220, 30, 30, 255] } } ] },
            { "name": "Blue", "position": [3, 1, 2], "scale": [2, 2, 2], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "sphere", "Color": [30, 60, 220, 255] } } ] },
            { "name": "Pill", "position": [0, 1, 5], "components": [ { "type": "MeshRenderer", "fields": { "Mesh": "capsule", "Color": [230, 200, 40, 255] } } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
               { "name": "Title", "components": [ { "type": "Text", "fields": { "Value": "City Bus", "Anchor": "Top", "Position": [0, 50], "Size": [600, 60], "FontSize": 40 } } ] },
               { "name": "Play", "components": [ { "type": "Button", "fields": { "Label": "Play", "Anchor": "Bottom", "Position": [0, -80], "Size": [240, 60] } } ] },
               { "name": "Name", "components": [ { "type": "InputField", "fields": { "Placeholder": "Your name", "Anchor": "TopLeft", "Position": [150, 120], "Size": [220, 40] } } ] },
               { "name": "Sound", "components": [ { "type": "Toggle", "fields": { "Label": "Sound", "Anchor": "TopLeft", "Position": [150, 180], "Size": [220, 40] } } ] }
            ] }
          ] }
        """;

    public TestContent(string menuScene = MenuScene)
    {
        Root = NewRoot();
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        // Creates Root and Content on the way, as missing parent folders are made too.
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.WriteAllText(Path.Combine(Content, "scenes", "MainMenu.json"), menuScene);
    }

    /// <summary>
    /// Takes a DirectoryInfo so that it cannot be confused with the public constructor, which would
    /// treat a string path as scene text.
    /// </summary>
    private TestContent(DirectoryInfo shippedContent)
    {
        Root = NewRoot();
        Content = shippedContent.FullName;
        Data = Path.Combine(Root, "data");
        // Needed because no content folder is made under Root here, and WriteScript writes
        // straight into it.
        Directory.CreateDirectory(Root);
    }

    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "busgame-desktop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The game's own shipped content (scenes, settings, archives), with a fresh data folder.</summary>
    public static TestContent Shipped() => new(new DirectoryInfo(Path.Combine(AppContext.BaseDirectory, "content")));

    public string Root { get; }
    public string Content { get; }
    public string Data { get; }

    public string WriteScript(string text)
    {
        // A new name for each call lets one test write several scripts without overwriting an
        // earlier one.
        var path = Path.Combine(Root, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held by a process must not fail a test that
        // passed. A second call is harmless too, since a missing folder raises an IOException.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
