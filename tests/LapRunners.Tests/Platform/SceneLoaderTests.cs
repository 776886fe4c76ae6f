/*
 * Checks that SceneLoader turns JSON files into scene objects and that its errors lead a level
 * author to the mistake. Each test writes its JSON to a TempFolder, builds a loader over the
 * assembly that holds Controller and loads the file into a new Scene. LoadInto returns the course
 * object, under which the file's objects are found by path. Templates must be loaded before a file
 * that names one. The failing cases check both the message and that the scene stays empty.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;
using Xunit;

namespace LapRunners.Tests.Platform;

public class SceneLoaderTests
{
    /// <summary>
    /// Returns the full path because the loader takes a path, and the error test looks for that
    /// same path in the message.
    /// </summary>
    private static string Write(TempFolder dir, string name, string json)
    {
        var path = System.IO.Path.Combine(dir.Path, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The values here differ from those in the course file, so a test can tell what came from the
    /// template (layer 8) from what was overridden (the color).
    /// </summary>
    private const string Templates = """
        { "templates": [ { "name": "Block", "layer": 8, "components": [
            { "type": "BoxCollider", "Size": [1, 1, 1] },
            { "type": "MeshRenderer", "Shape": "RoundedBox", "Color": "#112233ff" } ] } ] }
        """;

    [Fact]
    public void Builds_objects_from_templates_with_overrides_and_references()
    {
        using var dir = new TempFolder();
        var loader = new SceneLoader(typeof(Controller).Assembly);
        // Has to come before LoadInto, since Floor refers to "Block" by name.
        loader.LoadTemplates(Write(dir, "t.json", Templates));
        var file = Write(dir, "c.json", """
            { "name": "Course", "objects": [
              { "name": "Floor", "template": "Block", "position": [1, 2, 0], "scale": [10, 1, 3],
                "components": [ { "type": "MeshRenderer", "Color": "#ff0000ff" } ] },
              { "name": "Slide", "rotation": [0, 0, 30], "components": [
                  { "type": "SlidePlatform", "slideSpeedPower": 2, "exitDirection": [1, -0.5, 0],
                    "distanceStartTransform": "@Slide/Top", "distanceFinishTransform": "@Bottom" } ],
                "children": [ { "name": "Top", "position": [-2, 1, 0] }, { "name": "Bottom", "position": [2, -1, 0] } ] }
            ] }
            """);
        var scene = new Scene();
        var course = loader.LoadInto(scene, file);
        var floor = course.Transform.Find("Floor")!.GameObject;
        // The course file gives Floor no layer, so 8 can only come from the template.
        Assert.Equal(8, floor.Layer);
        Assert.Equal(new Vector3(10, 1, 3), floor.Transform.LocalScale);
        // The file lists a MeshRenderer that the template already has. It must change that
        // component, not add a second one beside it.
        Assert.Single(floor.GetComponents<MeshRenderer>());
        // The file's red replaces the template's #112233. Upper-casing keeps the check independent
        // of the letter case ToHex uses.
        Assert.Equal("#FF0000", floor.GetComponent<MeshRenderer>()!.Color.ToHex().ToUpperInvariant());
        var slide = course.Transform.Find("Slide")!.GameObject.GetComponent<SlidePlatform>()!;
        Assert.Equal(2f, slide.slideSpeedPower);
        Assert.Same(course.Transform.Find("Slide/Top")!.GameObject, slide.distanceStartTransform);
        Assert.Same(course.Transform.Find("Slide/Bottom")!.GameObject, slide.distanceFinishTransform);
    }

    /// <summary>
    /// Each row gives a file, the place its message must name and the reason it must give.
    /// Misspellings such as 'sped' and 'positon' are the point of their rows and must stay. Several
    /// rows pass a simple check and fail a stricter one: 1e39 is a valid JSON number but exceeds a
    /// float, "42" is text that enum parsing would take as a number, and two nested scales of 5000
    /// are each allowed but multiply to 25,000,000, which is reported on the collider although the
    /// file gives no Size.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "object 'A', field 'type'", "unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SpeedArea", "speedMultiplier": "fast" } ] } ] }""", "object 'A SpeedArea', field 'speedMultiplier'", "a number is required")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SpeedArea", "sped": 2 } ] } ] }""", "field 'sped'", "no settable field")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "object 'A', field 'position'", "3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "Missing" } ] }""", "field 'template'", "no template named 'Missing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SlidePlatform", "distanceStartTransform": "@B" } ] } ] }""", "field 'distanceStartTransform'", "no object 'B'")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 40 } ] }""", "field 'layer'", "0 to 31")]
    [InlineData("""{ "objects": [ { "name": "A", "positon": [0, 0, 0] } ] }""", "field 'positon'", "unknown object field")]
    [InlineData("""{ "objects": [ { "name": "A" }, """, "", "not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [0, 0, 0], "position": [1, 0, 0] } ] }""", "object 'A' (at $.objects[0]), field 'position'", "given twice")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1e39, 0, 0] } ] }""", "object 'A', field 'position'", "a number from")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SpeedArea", "speedMultiplier": -1e39 } ] } ] }""", "field 'speedMultiplier'", "a number from")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1, 0, 1] } ] }""", "object 'A', field 'scale'", "each scale must be")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1, 1, 20000] } ] }""", "object 'A', field 'scale'", "each scale must be")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "BoxCollider", "Size": [1, -2, 1] } ] } ] }""", "object 'A BoxCollider', field 'Size'", "must not be negative")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [5000, 1, 1], "children": [ { "name": "B", "scale": [5000, 1, 1], "components": [ { "type": "BoxCollider" } ] } ] } ] }""", "object 'A/B BoxCollider', field 'Size'", "units across")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SphereCollider", "Restitution": 3 } ] } ] }""", "object 'A SphereCollider', field 'Restitution'", "from 0 to 1")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "CapsuleCollider", "Direction": 7 } ] } ] }""", "object 'A CapsuleCollider', field 'Direction'", "0 (x), 1 (y) or 2 (z)")]
    [InlineData("""{ "objects": [ { "name": 12 } ] }""", "object '(unnamed)', field 'name'", "a text is required, got 12")]
    [InlineData("""{ "objects": [ { "name": "A", "template": ["Block"] } ] }""", "object 'A', field 'template'", "a text is required")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": true } ] } ] }""", "object 'A', field 'type'", "a text is required")]
    [InlineData("""{ "name": 5, "objects": [] }""", "object '(file)', field 'name'", "a text is required")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "Shape": "42" } ] } ] }""", "field 'Shape'", "'42' is not one of")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 1e300 } ] }""", "field 'layer'", "0 to 31")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "Material": { "MainTexture": { "Width": "wide" } } } ] } ] }""", "field 'Material.MainTexture'", "texture field 'Width'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "Material": { "MainTexture": { "Pattern": "Plaid" } } } ] } ] }""", "field 'Material.MainTexture'", "texture field 'Pattern'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "Material": { "MainTexture": "stripes" } } ] } ] }""", "field 'Material.MainTexture'", "must be an object")]
    public void Bad_files_name_the_file_the_object_and_the_field(string json, string where, string what)
    {
        using var dir = new TempFolder();
        // No templates are loaded, so any template name is unknown here, while a template given as
        // a list must be refused for its kind.
        var loader = new SceneLoader(typeof(Controller).Assembly);
        var file = Write(dir, "bad.json", json);
        var scene = new Scene();
        // Throws accepts this exact exception type only. A JSON or conversion error that escapes
        // from a lower layer therefore fails the test, even if its text would have matched.
        var e = Assert.Throws<SceneDataException>(() => loader.LoadInto(scene, file));
        // The three parts are checked separately, so the wording between them can change without
        // touching the rows. Changing the quoted parts means changing the rows too.
        Assert.Contains(file, e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
        Assert.Empty(scene.Roots); // nothing half-built is left behind
    }

    // A texture keeps its defaults for every field a file leaves out (a generated reader would zero them:
    // a 0x0 texture the renderer refuses).
    [Theory]
    [InlineData("""{ "Pattern": "Stripes" }""", "Stripes", 128, 128, 4, "#000000")]
    [InlineData("""{ "pattern": "Dots", "width": 64, "Count": 9 }""", "Dots", 64, 128, 9, "#000000")]
    [InlineData("""{ "Color2": "#112233", "Glossy": true, "Height": 32 }""", "Solid", 128, 32, 4, "#112233")]
    public void A_texture_in_a_file_keeps_the_defaults_it_does_not_give(string texture, string pattern, int width, int height, int count, string color2)
    {
        // The three rows together give each of Pattern, Width, Height, Count and Color2 at least
        // once and leave it out at least once. So they show both that a given value is taken and
        // that the defaults are Solid, 128, 128, 4 and black. The second row writes "pattern" and
        // "width" in lower case, so field names must match whatever their case.
        using var dir = new TempFolder();
        // With two dollar signs only the doubled braces mark the inserted text; single braces are
        // plain JSON.
        var file = Write(dir, "tex.json", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "Material": { "MainTexture": {{texture}} } } ] } ] }""");
        var course = new SceneLoader(typeof(Controller).Assembly).LoadInto(new Scene(), file);
        // A missing object, component, material or texture ends in a null reference here and fails
        // the test before any value is compared.
        var t = course.Transform.Find("A")!.GameObject.GetComponent<MeshRenderer>()!.Material!.MainTexture!;
        Assert.Equal(Enum.Parse<LapRunners.Platform.Rendering.TexturePattern>(pattern), t.Pattern);
        Assert.Equal((width, height, count), (t.Width, t.Height, t.Count));
        // The first seven characters are # and six color digits, so an alpha part after them, if
        // there is one, does not matter.
        Assert.Equal(color2, t.Color2.ToHex().ToUpperInvariant()[..7]);
        // No row sets Scale or Color1, so these two must hold their defaults in all cases.
        Assert.Equal(1f, t.Scale);
        Assert.Equal(LapRunners.Platform.Rendering.Rgba.White, t.Color1);
    }
}
