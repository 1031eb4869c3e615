/*
 * Feeds the scene loader JSON that parses but holds a value of the wrong kind, range or encoding,
 * and checks how it is refused. Each theory row gives a whole scene, or a piece that Fields and
 * Obj wrap into one, plus two message fragments: where the fault is and why it is refused. Every
 * test ends in Refused, which builds the scene in a new world and inspects the exception. The rows
 * pin down message wording, so rewording a loader message means changing rows here.
 */
using Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>Values of the wrong shape are refused by name, never thrown as something else and never let through.</summary>
public class SceneLoaderRefusalTests
{
    /// <summary>
    /// With two dollar signs only doubled braces are holes, so single braces stay plain JSON. The
    /// text passed in must be one or more complete members, because it follows a comma.
    /// </summary>
    private static string Obj(string props) => $$"""{ "objects": [ { "name": "A", {{props}} } ] }""";
    private static string Fields(string type, string fields) => Obj($$""" "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ] """);

    /// <summary>
    /// 1e39 is a valid JSON number but exceeds the largest float, about 3.4e38, so it counts as not
    /// finite. The bare entry 7 has no name to report, so its row expects just the file name.
    /// Colour 256 is one past the top of the range.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "position": ["1", "2", "3"] } ] }""", "field 'position'", "finite number")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [0, 1e39, 0] } ] }""", "field 'position'", "finite number")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1, null, 1] } ] }""", "field 'scale'", "finite number")]
    [InlineData("""{ "objects": [ { "name": "A", "tag": 5 } ] }""", "field 'tag'", "expected a string")]
    [InlineData("""{ "objects": [ { "name": "A", "active": "yes" } ] }""", "field 'active'", "true or false")]
    [InlineData("""{ "objects": [ { "name": 7 } ] }""", "field 'name'", "not a string")]
    [InlineData("""{ "objects": [ 7 ] }""", "Test.json", "must be a JSON object")]
    [InlineData("""{ "materials": [ 5 ] }""", "object 'materials'", "a material must be a JSON object")]
    [InlineData("""{ "materials": [ { "name": "m", "color": "red" } ] }""", "field 'color'", "expected [r, g, b]")]
    [InlineData("""{ "materials": [ { "name": "m", "color": [256, 0, 0] } ] }""", "field 'color'", "0 to 255")]
    [InlineData("""{ "materials": [ { "name": "m", "texture": 3 } ] }""", "field 'texture'", "expected a string")]
    [InlineData("""{ "materials": [ { "name": "m", "tile": -2 } ] }""", "field 'tile'", "cannot be negative")]
    [InlineData("""{ "materials": [ { "name": "m", "tile": "wide" } ] }""", "field 'tile'", "a finite number is needed")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ "Recorder" ] } ] }""", "field 'components'", "a component entry must be a JSON object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ null ] } ] }""", "field 'components'", "a component entry must be a JSON object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": null } ] } ] }""", "field 'type'", "not a string")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "enabled": 1 } ] } ] }""", "field 'Recorder.enabled'", "true or false")]
    public void Wrong_shapes_in_objects_and_materials_are_refused_by_name(string json, string where, string why) => Refused(json, where, why);

    [Theory]
    [InlineData("Recorder", """ "Other": { "ref": null } """, "field 'Recorder.Other'", "expected a string")]
    [InlineData("Recorder", """ "Other": { "template": null } """, "field 'Recorder.Other'", "expected a string")]
    [InlineData("Recorder", """ "Other": "A" """, "field 'Recorder.Other'", "expected {\"ref\": path}")]
    [InlineData("Recorder", """ "Value": 1e12 """, "field 'Recorder.Value'", "does not fit")]
    [InlineData("Recorder", """ "Value": 2.5 """, "field 'Recorder.Value'", "does not fit")]
    [InlineData("Recorder", """ "Label": "\uD800" """, "field 'Recorder.Label'", "lone surrogate")]
    [InlineData("Text", """ "FontSize": 1e39 """, "field 'Text.FontSize'", "finite number")]
    [InlineData("Text", """ "FontSize": "big" """, "field 'Text.FontSize'", "finite number")]
    [InlineData("Text", """ "Position": [1e39, 0] """, "field 'Text.Position'", "finite number")]
    [InlineData("Text", """ "Color": [0, 0, 0, 300] """, "field 'Text.Color'", "0 to 255")]
    [InlineData("Text", """ "Color": [-1, 0, 0] """, "field 'Text.Color'", "0 to 255")]
    [InlineData("Text", """ "Color": [0.5, 0, 0] """, "field 'Text.Color'", "0 to 255")]
    [InlineData("Text", """ "Anchor": "Nowhere" """, "field 'Text.Anchor'", "is not one of")]
    [InlineData("Text", """ "Anchor": 3 """, "field 'Text.Anchor'", "is not one of")]
    [InlineData("Text", """ "Anchor": "\uDC00" """, "field 'Text.Anchor'", "lone surrogate")]
    [InlineData("Text", """ "Bold": null """, "field 'Text.Bold'", "null is not allowed")]
    public void Wrong_shapes_in_fields_are_refused_by_name(string type, string fields, string where, string why) =>
        Refused(Fields(type, fields), where, why);

    [Fact]
    public void Wrong_shapes_in_a_button_binding_are_refused_by_name()
    {
        // The Recorder sits on the same object so that the binding's component can be found and
        // the check gets as far as the argument. The index in the expected field name counts
        // bindings from zero.
        Refused(Obj(""" "components": [ { "type": "Recorder" }, { "type": "Button", "fields": { "OnClick": [ { "component": "Recorder", "method": "set", "arg": "x" } ] } } ] """),
            "field 'Button.OnClick[0]'", "arg \"x\" does not fit");
        Refused(Obj(""" "components": [ { "type": "Recorder" }, { "type": "Button", "fields": { "OnClick": [ { "component": null, "method": "set" } ] } } ] """),
            "field 'Button.OnClick[0]'", "expected a string");
        // A bare number names no component, so this object needs no Recorder.
        Refused(Obj(""" "components": [ { "type": "Button", "fields": { "OnClick": [ 5 ] } } ] """),
            "field 'Button.OnClick[0]'", "a binding must be an object");
    }

    private static void Refused(string json, string where, string why)
    {
        var w = TestWorld.Create();
        // Build is called directly, without a scene source, so the third argument supplies the
        // name the message must start with. Throws accepts this exact exception type alone, so a
        // parser or cast exception leaking out of the loader fails the test.
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Build(w, json, "Test.json"));
        Assert.StartsWith("Test.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(why, e.Message);
    }
}
