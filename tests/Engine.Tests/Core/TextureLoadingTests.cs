/*
 * Checks that a scene can name a texture both in a material and in a component field, and that a
 * name the folder does not hold stops the load. xUnit creates the class anew for each test case,
 * so every case gets its own temporary folder with one file in it, deleted by Dispose. Load puts
 * one name in each of the two places and runs the whole scene load.
 */
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>Scenes name textures of the content's texture folder; the loader refuses one the folder does not hold.</summary>
public sealed class TextureLoadingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("textures").FullName;

    public TextureLoadingTests() => File.WriteAllBytes(Path.Combine(_folder, "stripes.png"), [0x89, 0x50, 0x4E, 0x47]);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public sealed class Painted : Component
    {
        /// <summary>
        /// The field name is the JSON key in the scene text, so the two must be spelt alike.
        /// </summary>
        public Texture? paint;
    }

    private World Load(string material, string field)
    {
        var w = TestWorld.Create();
        w.Services.Set(new TextureLibrary(_folder));
        w.Scenes.AddSceneSource(new StringSceneSource(("Test", $$"""
            { "materials": [ { "name": "body", "texture": "{{material}}" } ],
              "objects": [ { "name": "Car", "components": [ { "type": "Painted", "fields": { "paint": { "texture": "{{field}}" } } } ] } ] }
            """)));
        w.Scenes.LoadNow("Test");
        return w;
    }

    [Fact]
    public void Textures_the_folder_holds_load_by_name_with_or_without_the_extension()
    {
        using var w = Load("stripes", "stripes.png");
        Assert.Equal("stripes.png", w.Find("Car")!.GetComponent<Painted>()!.paint!.Name);
    }

    /// <summary>
    /// Each row spoils one of the two names and keeps the other valid, so the refusal can come from
    /// one place only. The ../ row shows that a name may not climb out of the folder.
    /// </summary>
    [Theory]
    [InlineData("missing", "stripes", "materials", "no texture named 'missing'")]
    [InlineData("stripes", "missing", "paint", "no texture named 'missing'")]
    [InlineData("../stripes", "stripes", "texture", "no texture named '../stripes'")]
    public void A_texture_the_folder_does_not_hold_is_refused_naming_the_field(string material, string field, string where, string why)
    {
        var e = Assert.Throws<SceneLoadException>(() => Load(material, field));
        Assert.Contains(why, e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains("Test.json", e.Message);
    }
}
