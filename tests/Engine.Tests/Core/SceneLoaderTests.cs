/*
 * Checks what scene loading produces and when it takes effect. The loading tests hand scenes to a
 * world through a scene source, load them by name or build index, then look up objects in that
 * world. LoadNow takes effect within the call, while LoadScene waits for the next Step. A broken
 * scene must raise SceneLoadException and leave the running scene alone. Two tests look at the
 * sources: how often a load reads the text, and which names a folder answers for.
 */
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never runs in parallel
/// with others in the Recorder collection.
/// </summary>
[Collection("Recorder")]
public class SceneLoaderTests
{
    [Fact]
    public void Loads_objects_fields_references_templates_and_materials()
    {
        // Kid is referenced by its path from the root object, and Peer points back at the object
        // that holds it. The Walker template refers to its own child, which matters once it is
        // copied.
        var w = TestWorld.FromScene("""
        { "name": "S", "materials": [ { "name": "Red", "color": [200, 0, 0] } ],
          "objects": [
            { "name": "Root", "tag": "Player", "position": [1, 2, 3], "children": [ { "name": "Kid", "active": false } ],
              "components": [ { "type": "Recorder", "fields": { "Label": "r", "Value": 5, "Other": {"ref": "Root/Kid"}, "Peer": {"ref": "Root"} } },
                              { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Material": {"material": "Red"} } } ] },
            { "name": "Spawner", "components": [ { "type": "Recorder", "fields": { "Label": "s", "Other": {"template": "Walker"} } } ] } ],
          "templates": [ { "name": "Walker", "tag": "People", "children": [ { "name": "Head" } ],
                           "components": [ { "type": "Recorder", "fields": { "Label": "w", "Other": {"ref": "Walker/Head"} } } ] } ] }
        """);
        var root = w.Find("Root")!;
        Assert.Equal("Player", root.Tag);
        var rec = root.GetComponent<Recorder>()!;
        Assert.Equal(5, rec.Value);
        Assert.Same(root, rec.Peer!.GameObject);
        // Kid is the only inactive object in the scene, so this shows both that the path led to
        // Kid and that its active flag was read.
        Assert.False(rec.Other!.ActiveSelf);
        Assert.Equal(200, root.GetComponent<Engine.Rendering.MeshRenderer>()!.EffectiveColor.R);

        var template = w.Find("Spawner")!.GetComponent<Recorder>()!.Other!;
        Assert.True(template.IsTemplate);
        // The template carries the People tag, yet a tag search must pass over it. The same search
        // finds exactly one object once a copy exists.
        Assert.Empty(w.FindGameObjectsWithTag("People"));
        var walker = w.Instantiate(template, root);
        // The copy's reference must lead to the copy's own Head. If it still led to the template's
        // Head, a change made through one walker would reach the template.
        Assert.Same(walker.FindChild("Head"), walker.GetComponent<Recorder>()!.Other);
        Assert.Single(w.FindGameObjectsWithTag("People"));
    }

    /// <summary>
    /// Each row breaks one thing, from a misspelt field to a bound method with too many arguments.
    /// The last row lacks its closing brackets, so parsing itself fails and the message can name
    /// just the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "object 'A'", "unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "fields": { "Lable": "x" } } ] } ] }""", "field 'Recorder.Lable'", "unknown field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "fields": { "Other": {"ref": "B/C"} } } ] } ] }""", "field 'Recorder.Other'", "names no object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "fields": { "Value": "five" } } ] } ] }""", "field 'Recorder.Value'", "does not fit")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder" }, { "type": "Button", "fields": { "OnClick": [ { "target": {"ref":"A"}, "component": "Recorder", "method": "nothing" } ] } } ] } ] }""", "field 'Button.OnClick[0]'", "no public operation 'nothing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder" }, { "type": "Button", "fields": { "OnClick": [ { "target": {"ref":"A"}, "component": "Recorder", "method": "twoArgs" } ] } } ] } ] }""", "field 'Button.OnClick[0]'", "only none or one int")]
    [InlineData("""{ "objects": [ { "name": "A" } """, "Test.json", "not valid JSON")]
    public void Broken_scene_is_refused_with_file_object_and_field(string json, string where, string why)
    {
        var w = TestWorld.Create();
        // The source describes a scene as its name plus .json, which is why the message is
        // expected to hold Test.json.
        w.Scenes.AddSceneSource(new StringSceneSource(("Test", json)));
        var e = Assert.Throws<SceneLoadException>(() => w.Scenes.LoadNow("Test"));
        Assert.Contains("Test.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Load_by_index_replaces_the_scene_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var w = TestWorld.Create();
        w.Scenes.AddSceneSource(new StringSceneSource(
            ("Menu", """{ "objects": [ { "name": "MenuThing" }, { "name": "Keeper" } ] }"""),
            ("City", """{ "objects": [ { "name": "CityThing" } ] }""")));
        w.Scenes.SetBuildIndex(0, "Menu");
        w.Scenes.SetBuildIndex(1, "City");
        w.Scenes.LoadNow(0);
        w.DontDestroyOnLoad(w.Find("Keeper")!);
        var loaded = new List<(string, int)>();
        // Subscribed after the Menu load, so the list holds just the load under test.
        w.Scenes.SceneLoaded += (n, i) => loaded.Add((n, i));
        w.Scenes.LoadScene(1);
        // LoadScene has only queued the change: the old objects must stay findable until Step
        // finishes the frame.
        Assert.NotNull(w.Find("MenuThing"));
        w.Step(0.02f);
        Assert.Null(w.Find("MenuThing"));
        Assert.NotNull(w.Find("CityThing"));
        Assert.NotNull(w.Find("Keeper"));
        Assert.Equal(new[] { ("City", 1) }, loaded);
        Assert.Equal(1, w.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_broken_scene_leaves_the_running_scene_in_place()
    {
        var w = TestWorld.Create();
        w.Scenes.AddSceneSource(new StringSceneSource(("Good", """{ "objects": [ { "name": "G" } ] }"""), ("Bad", """{ "objects": [ { "name": "B", "components": [ { "type": "Nope" } ] } ] }""")));
        w.Scenes.LoadNow("Good");
        // The JSON is well formed and the fault lies in a component type, so a loader that cleared
        // the world before checking types would lose G here.
        Assert.Throws<SceneLoadException>(() => w.Scenes.LoadNow("Bad"));
        Assert.NotNull(w.Find("G"));
    }

    [Fact]
    public void A_load_reads_the_scene_text_once_and_asking_for_a_scene_reads_none()
    {
        // A city's text is megabytes: each extra read is that much garbage on the large object heap per visit.
        var w = TestWorld.Create();
        var source = new CountingSource(("Menu", """{ "objects": [ { "name": "M" } ] }"""), ("City", """{ "objects": [ { "name": "C" } ] }"""));
        w.Scenes.AddSceneSource(source);
        w.Scenes.LoadNow("Menu");
        Assert.Equal(1, source.Reads);
        Assert.True(w.Scenes.HasScene("City"));
        Assert.False(w.Scenes.HasScene("Nowhere"));
        w.Scenes.LoadScene("City");
        w.Step(0.02f);
        Assert.NotNull(w.Find("C"));
        // One read for Menu and one for City: neither the two HasScene questions nor queuing the
        // load may add another.
        Assert.Equal(2, source.Reads);
    }

    [Fact]
    public void A_folder_has_the_scenes_whose_files_are_there_and_only_those()
    {
        var folder = Directory.CreateTempSubdirectory("scenes-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "City.json"), """{ "objects": [] }""");
            File.WriteAllText(Path.Combine(folder, "Empty.json"), "");
            var source = new FolderSceneSource(folder);
            // The name city differs from City only in case, so whether it exists depends on the
            // file system. Comparing the two answers with each other holds either way.
            foreach (var name in new[] { "City", "Empty", "Nowhere", "city" })
                Assert.Equal(source.TryGetSceneText(name) != null, ((ISceneSource)source).HasScene(name));
            // An empty file counts as present, although its text could not be loaded as a scene.
            Assert.True(((ISceneSource)source).HasScene("Empty"));
            Assert.False(((ISceneSource)source).HasScene("Nowhere"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class CountingSource(params (string Name, string Json)[] scenes) : ISceneSource
    {
        public int Reads { get; private set; }

        /// <summary>
        /// Answers from the names alone and leaves Reads untouched, so the counter shows requests
        /// for text and nothing else.
        /// </summary>
        public bool HasScene(string sceneName) => scenes.Any(s => s.Name == sceneName);

        public string? TryGetSceneText(string sceneName)
        {
            Reads++;
            // For an unknown name FirstOrDefault returns a default tuple, whose Json is null, and
            // that is how a source reports a missing scene.
            return scenes.FirstOrDefault(s => s.Name == sceneName).Json;
        }

        public string Describe(string sceneName) => sceneName + ".json";
    }
}
