/*
 * Tests the route from scene JSON to live objects and back. SceneLoader.Parse turns text into a
 * checked plan, Build makes the objects from a plan, and Load takes text to objects in one call;
 * SceneExporter.Export collects a document from a running engine and ToJson writes it out. The
 * Scene helper supplies a small valid file into which a test splices its changes, and BadFiles
 * lists the files that must be refused. References, parents and the returned dictionary go by
 * object name, so a name must be unique in a scene.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Scene.Files;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Scene;

public class SceneFileTests
{
    /// <summary>
    /// Passed to the loader as the label of the text; no such file is opened. Error messages must
    /// begin with it.
    /// </summary>
    private const string Source = "scene file 'bad.json'";

    /// <summary>A small valid scene: a display plane with a fluid, a rock in front of it, a camera.</summary>
    private static string Scene(string rockFields = "\"m_FluidSimulator\": \"Plane\"", string extraObjects = "", string rockMembers = "",
        string planeFields = "\"m_nResolution\": 32, \"m_nParticlesResolution\": 64", string rockType = "Maelstra_Circle_Obstacle") => $$"""
        {
          // comments and trailing commas are fine in files people edit
          "objects": [
            { "name": "Camera", "position": [0, 0, -18], "components": [{ "type": "Camera", "fields": { "FieldOfView": 60 } }] },
            { "name": "Plane", "rotation": [270, 0, 0], "scale": [1.6, 1, 0.9],
              "components": [
                { "type": "MeshRenderer" }, { "type": "MeshCollider" },
                { "type": "Main_Fluid_Simulation", "fields": { {{planeFields}} } }
              ] },
            { "name": "Rock", "position": [1, 2, -1], {{rockMembers}}
              "components": [{ "type": "{{rockType}}", "fields": { {{rockFields}} } }] },
            {{extraObjects}}
          ],
        }
        """;

    /// <summary>
    /// Rows hold a label, the JSON and the fragments its message must contain. Arguments to Scene
    /// replace the defaults instead of adding to them, so the m_radius row repeats m_FluidSimulator
    /// to keep the rock linked to its plane. rockMembers is spliced in front of "components" and
    /// needs its own trailing comma. extraObjects come after Camera, Plane and Rock, so the
    /// nameless object there has index 3 and is reported as objects[3]. A cycle is spelled out by
    /// following parents from the named object: Rock, Pebble, Stone, Rock.
    /// </summary>
    public static TheoryData<string, string, string[]> BadFiles() => new()
    {
        { "not JSON", "{ \"objects\": [ { \"name\": \"Rock\" ", ["not valid JSON at line 1"] },
        { "not JSON, a stray word", "{ \"objects\": [] } and more", ["not valid JSON at line 1"] },
        { "a field given twice", Scene(planeFields: "\"m_iterations\": 20, \"m_iterations\": 30"), ["not valid JSON", "Duplicate property 'm_iterations'"] },
        { "not an object", "[1, 2]", ["expected an object {\"objects\": [...]}"] },
        { "unknown component type", Scene(rockType: "Maelstra_Square_Obstacle"), ["object 'Rock'", "components[0]", "unknown component type 'Maelstra_Square_Obstacle'"] },
        { "component type in the wrong case", Scene(rockType: "maelstra_circle_obstacle"), ["unknown component type", "did you mean Maelstra_Circle_Obstacle?"] },
        { "unknown setting", Scene("\"m_FluidSimulator\": \"Plane\", \"m_radios\": 2"), ["object 'Rock'", "component Maelstra_Circle_Obstacle", "unknown field 'm_radios'", "m_radius"] },
        { "unknown object field", Scene(rockMembers: "\"positon\": [1, 2, 3],"), ["object 'Rock'", "unknown field 'positon'", "expected name, parent, position"] },
        { "unknown component field", Scene().Replace("{ \"type\": \"MeshRenderer\" }", "{ \"type\": \"MeshRenderer\", \"feilds\": {} }"), ["object 'Plane'", "component MeshRenderer", "unknown field 'feilds'"] },
        { "unknown top-level field", "{ \"objects\": [], \"version\": 2 }", ["unknown field 'version'"] },
        { "number as text", Scene("\"m_FluidSimulator\": \"Plane\", \"m_radius\": \"big\""), ["object 'Rock'", "component Maelstra_Circle_Obstacle", "field m_radius", "expected a number, not \"big\""] },
        { "whole number with a fraction", Scene(planeFields: "\"m_iterations\": 2.5"), ["object 'Plane'", "field m_iterations", "expected a whole number, not 2.5"] },
        { "flag as text", Scene(rockMembers: "\"active\": \"yes\","), ["object 'Rock'", "field active", "expected true or false, not \"yes\""] },
        { "position with a text", Scene(extraObjects: """{ "name": "Pebble", "position": ["a", 0, 0] }"""), ["object 'Pebble'", "field position", "expected an array of 3 numbers [x, y, z], not [\"a\", 0, 0]"] },
        { "components not a list", Scene(extraObjects: """{ "name": "Odd", "components": {} }"""), ["object 'Odd'", "field components", "expected an array of components"] },
        { "fields not an object", Scene(extraObjects: """{ "name": "Odd", "components": [{ "type": "Camera", "fields": [] }] }"""), ["object 'Odd'", "component Camera", "field fields", "expected an object of setting names"] },
        { "position of two numbers", Scene(rockMembers: "\"scale\": [1, 2],"), ["object 'Rock'", "field scale", "expected an array of 3 numbers"] },
        { "enumeration member unknown", Scene(rockType: "Maelstra_Flow_Follow", rockFields: "\"updateMode\": \"Sometimes\""), ["field updateMode", "expected one of \"Update\", \"LateUpdate\", \"FixedUpdate\""] },
        { "vector of the wrong length in a list", Scene(extraObjects: """{ "name": "Block", "components": [{ "type": "PolygonCollider2D", "fields": { "Points": [[0, 0], [1, 0], [1]] } }] }"""),
            ["object 'Block'", "component PolygonCollider2D", "field Points", "entry 2: expected an array of 2 numbers, not [1]"] },
        { "gradient without alpha keys", Scene(planeFields: "\"m_colourGradient\": { \"colorKeys\": [{ \"color\": [1, 0, 0], \"time\": 0 }] }"), ["field m_colourGradient", "expected a gradient"] },
        { "missing object reference", Scene("\"m_FluidSimulator\": \"Nowhere\""), ["object 'Rock'", "field m_FluidSimulator", "no object named 'Nowhere'"] },
        { "missing component reference", Scene("\"m_FluidSimulator\": \"Camera\""), ["object 'Rock'", "field m_FluidSimulator", "object 'Camera' has no Main_Fluid_Simulation component"] },
        { "reference that is not a name", Scene("\"m_FluidSimulator\": 3"), ["field m_FluidSimulator", "expected the name of an object with a Main_Fluid_Simulation, not 3"] },
        { "missing parent", Scene(rockMembers: "\"parent\": \"Nowhere\","), ["object 'Rock'", "parent", "no object named 'Nowhere'"] },
        { "own parent", Scene(rockMembers: "\"parent\": \"Rock\","), ["object 'Rock'", "parents form a cycle (Rock -> Rock)"] },
        { "cycle of parents", Scene(rockMembers: "\"parent\": \"Pebble\",", extraObjects: """{ "name": "Stone", "parent": "Rock" }, { "name": "Pebble", "parent": "Stone" }"""),
            ["object 'Rock'", "parents form a cycle (Rock -> Pebble -> Stone -> Rock)"] },
        { "velocity resolution 0", Scene(planeFields: "\"m_nResolution\": 0"), ["object 'Plane'", "component Main_Fluid_Simulation", "field m_nResolution", "at least 1", "not 0"] },
        { "dye resolution below 1", Scene(planeFields: "\"m_nParticlesResolution\": -4"), ["field m_nParticlesResolution", "at least 1", "not -4"] },
        { "velocity resolution past its cap", Scene(planeFields: "\"m_nResolution\": 100000"), ["field m_nResolution", "at most 2048", "not 100000"] },
        { "velocity resolution of the largest int", Scene(planeFields: "\"m_nResolution\": 2147483647"), ["field m_nResolution", "at most 2048", "not 2147483647"] },
        { "dye resolution past its cap", Scene(planeFields: "\"m_nParticlesResolution\": 40000"), ["field m_nParticlesResolution", "at most 4096", "not 40000"] },
        { "solver passes past their cap", Scene(planeFields: "\"m_iterations\": 2147483647"), ["field m_iterations", "at most 1000", "not 2147483647"] },
        { "two objects of one name", Scene(extraObjects: """{ "name": "Rock" }"""), ["object 'Rock'", "another object has the same name"] },
        { "object without a name", Scene(extraObjects: """{ "position": [0, 0, 0] }"""), ["objects[3]", "missing field 'name'"] },
        { "component without a type", Scene(extraObjects: """{ "name": "Empty", "components": [{ "fields": {} }] }"""), ["object 'Empty'", "components[0]", "missing field 'type'"] },
        { "read-only setting", Scene(rockType: "Maelstra_Edge_Obstacle", rockFields: "\"updateMode\": \"Update\""), ["component Maelstra_Edge_Obstacle", "unknown field 'updateMode'"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_one_line_naming_the_file_the_place_and_what_was_expected_and_builds_nothing(string _, string json, string[] fragments)
    {
        using var t = new TestEngine();
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.Load(t.Engine, json, Source));
        Assert.StartsWith(Source + ": ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        foreach (var fragment in fragments)
            Assert.Contains(fragment, e.Message);
        // A refused file leaves the engine empty, even when the objects ahead of the faulty one
        // were valid.
        Assert.Empty(t.Engine.Objects);
    }

    /// <summary>
    /// The caps are inclusive: these values pass, while the rows in BadFiles go past them, such as
    /// 100000 against 2048.
    /// </summary>
    [Theory]
    [InlineData("\"m_nResolution\": 2048")]
    [InlineData("\"m_nParticlesResolution\": 4096")]
    [InlineData("\"m_iterations\": 1000")]
    public void A_setting_at_its_cap_passes_the_check(string planeFields)
    {
        // Parse applies the limits without an engine, so no simulation of this size has to be
        // created.
        var plan = SceneLoader.Parse(Scene(planeFields: planeFields), Source);
        Assert.Contains(plan.Document.Objects, o => o.Name == "Plane");
    }

    [Fact]
    public void A_build_that_fails_part_way_takes_back_every_object_it_made()
    {
        using var t = new TestEngine();
        // Stands for whatever the engine held before; the rollback must leave it alone.
        t.Engine.CreateObject("Already there");
        // Parse accepts the file, so the failure has to come from Build. Index 2 is Rock, after
        // Camera and Plane, and the text put into its m_radius is a kind of value that Parse would
        // have refused.
        var plan = SceneLoader.Parse(Scene(), "edited scene");
        // Changed behind the check's back, as a caller editing a checked document could.
        plan.Document.Objects[2].Components[0].Fields["m_radius"] = System.Text.Json.JsonDocument.Parse("\"big\"").RootElement.Clone();
        var e = Assert.Throws<SceneFileException>(() => SceneLoader.Build(t.Engine, plan));
        Assert.Contains("object 'Rock', component Maelstra_Circle_Obstacle, field m_radius: expected a number", e.Message);
        Assert.Equal(["Already there"], t.Engine.Objects.Select(o => o.Name));
        // Inactive components are searched too, so one left behind on a switched-off object would
        // be found.
        Assert.Empty(t.Engine.FindAll<Component>(includeInactive: true));
    }

    [Fact]
    public void The_small_scene_builds_with_its_settings_references_parents_and_flags()
    {
        using var t = new TestEngine();
        // The given rockFields replace the default, so the link to Plane is written out again.
        // Child is inactive as an object, and one of its two components is disabled, which covers
        // both flags separately.
        var objects = SceneLoader.Load(t.Engine, Scene(
            "\"m_FluidSimulator\": \"Plane\", \"m_radius\": 0.5, \"m_useScaleAsSize\": false",
            extraObjects: """
                { "name": "Child", "parent": "Rock", "position": [1, 0, 0], "active": false,
                  "components": [{ "type": "BillboardSprite", "fields": { "MyCameraTransform": "Camera" } },
                                 { "type": "Maelstra_Flow_Follow", "enabled": false, "fields": { "updateMode": "Update", "m_fluid": "Plane" } }] }
                """), "test scene");

        var rock = objects["Rock"].GetComponent<Maelstra_Circle_Obstacle>()!;
        // The name in the file must resolve to the very component on that object, not to an equal
        // copy.
        Assert.Same(objects["Plane"].GetComponent<Main_Fluid_Simulation>(), rock.m_FluidSimulator);
        Assert.Equal(0.5f, rock.m_radius);
        Assert.False(rock.m_useScaleAsSize);
        Assert.Equal(32, rock.m_FluidSimulator!.m_nResolution);
        Assert.Equal(new Vector3(1.6f, 1f, 0.9f), objects["Plane"].Transform.LocalScale);
        Assert.Equal(270f, objects["Plane"].Transform.LocalEulerAngles.X, 3);

        var child = objects["Child"];
        Assert.Same(objects["Rock"].Transform, child.Transform.Parent);
        // The file gives positions relative to the parent: Rock at (1, 2, -1) plus (1, 0, 0), with
        // no rotation or scale on Rock, is (2, 2, -1).
        Assert.Equal(new Vector3(2f, 2f, -1f), child.Transform.Position);
        Assert.False(child.ActiveSelf);
        Assert.Same(objects["Camera"].Transform, child.GetComponent<BillboardSprite>()!.MyCameraTransform);
        var follower = child.GetComponent<Maelstra_Flow_Follow>()!;
        Assert.False(follower.Enabled);
        Assert.Equal(states.Update, follower.updateMode);
        Assert.Equal(60f, objects["Camera"].GetComponent<Camera>()!.FieldOfView);

        t.Frames(3);
        Assert.Empty(t.LogSink.Errors);
    }

    /// <summary>Creation callbacks see every reference of the scene in place: the preference model's start-up runs the controller.</summary>
    [Fact]
    public void Components_are_created_after_the_whole_scene_is_assembled()
    {
        using var t = new TestEngine(host: new MemoryHostBridge());
        t.Engine.Screen.Width = 1280;
        t.Engine.Screen.Height = 720;
        // No frame is stepped after this, so a changed plane scale can only come from the
        // callbacks that run while building.
        var objects = SceneLoader.Build(t.Engine, BuiltInScenes.Plan("obstacles")!);
        // The controller fitted the plane in the preference model's creation callback.
        Assert.NotEqual(Vector3.One, objects["Display Plane"].Transform.LocalScale);
        Assert.Empty(t.LogSink.Errors);
    }

    /// <summary>
    /// A built-in scene built and exported, then read back on a screen of another shape and exported again,
    /// gives the same file: what start-up fits to the screen or takes from the store is not in it.
    /// </summary>
    [Theory]
    [InlineData("obstacles")]
    [InlineData("followers")]
    [InlineData("default")]
    public void A_built_in_scene_exported_and_read_back_gives_the_same_file(string name)
    {
        // The text compared is the one written after a first build, not the shipped one, so
        // differences in layout between the two do not matter. The second pass swaps width and
        // height, so a scale fitted to the screen would show up as a difference if it were
        // exported.
        var text = ExportBuilt(BuiltInScenes.Export(name), 1280, 720);
        Assert.Equal(text, ExportBuilt(text, 720, 1280));
    }

    /// <summary>
    /// Loads the text into a fresh engine and exports it at once, without stepping a frame, so only
    /// creation callbacks have had a chance to change the objects. A new MemoryHostBridge each time
    /// keeps the two passes from sharing a store.
    /// </summary>
    private static string ExportBuilt(string text, int width, int height)
    {
        using var t = new TestEngine(host: new MemoryHostBridge());
        t.Engine.Screen.Width = width;
        t.Engine.Screen.Height = height;
        SceneLoader.Load(t.Engine, text, "round trip");
        return SceneExporter.ToJson(SceneExporter.Export(t.Engine));
    }

    /// <summary>
    /// Exporting the running default scene gives its settings and references, not what this run made of
    /// them: no plane scale fitted to this screen, no theme from this store, no tap counts or pointer traces.
    /// </summary>
    [Fact]
    public void The_running_default_scene_exports_its_settings_without_start_up_results()
    {
        // The store is filled before the build, so start-up has preferences to apply. With an
        // empty store, the checks below for values left out would prove less.
        var host = new MemoryHostBridge();
        host.Store["ColorPredefined_key"] = "22";
        host.Store["LongOpenSettings_key"] = true;
        host.Store["FPS_key"] = "30";
        using var t = new TestEngine(host: host);
        t.Engine.Screen.Width = 900;
        t.Engine.Screen.Height = 1600;
        var w = DefaultSceneFile.Build(t.Engine);
        for (var i = 0; i < 30; i++)
        {
            // Input is set between BeginFrame and Frame, so the components see it in the same
            // step. The button is down in frames 3 and 4 only, one press, while the pointer moves
            // from x = 300 to 590.
            t.Engine.Input.BeginFrame();
            t.Engine.Input.SetMouseButton(0, i is 3 or 4);
            t.Engine.Input.SetMousePosition(new Vector2(300f + 10f * i, 500f));
            t.Frame();
        }
        // Confirms that the run did change state that the export has to leave out; otherwise the
        // checks below could pass on an untouched scene.
        Assert.Equal(1, w.Gesture._currentTaps);

        var document = SceneExporter.Export(t.Engine);
        // Single fails when the object is missing and when it is there twice, so a check on an
        // absent field cannot pass because its object is gone.
        SceneObjectEntry Entry(string name) => document.Objects.Single(o => o.Name == name);
        Dictionary<string, System.Text.Json.JsonElement> Fields(string name, string type) => Entry(name).Components.Single(c => c.Type == type).Fields;

        // The plane's scale was fitted to this screen, so it is left out, while the camera's is
        // written even though it is just 1, 1, 1.
        Assert.Null(Entry("Display Plane").Scale);
        Assert.Equal([1f, 1f, 1f], Entry("Main Camera").Scale!);
        var fluid = Fields("Display Plane", "Main_Fluid_Simulation");
        // The gradient in use came from the stored theme. Ordinary settings of the same component,
        // such as the two read below, stay in.
        Assert.DoesNotContain("m_colourGradient", fluid.Keys);
        Assert.DoesNotContain("m_updateGradient", fluid.Keys);
        Assert.Equal(512, fluid["m_nParticlesResolution"].GetInt32());
        Assert.Equal(0.996f, fluid["m_densityDissipation"].GetSingle());
        // The export chooses field by field: the tap counters go, while _disableInPreview of the
        // same component stays.
        Assert.DoesNotContain(Fields("Controller", "OpenPreferences").Keys, k => k is "_currentTaps" or "_lastTapTime" or "_numberOfTaps" or "_maxTimeBetweenTaps");
        Assert.Contains("_disableInPreview", Fields("Controller", "OpenPreferences").Keys);
        var manager = Fields("Controller", "Manager");
        Assert.DoesNotContain("isVisible", manager.Keys);
        // A reference is written as the name of the object it points to, the form that the loader
        // resolves.
        Assert.Equal("Display Plane", manager["plane"].GetString());
        Assert.Equal("Additional Emitters", manager["additionalEmiters"].GetString());
        Assert.All(Fields("Preferences", "AndroidPreferences").Keys, k => Assert.EndsWith("_key", k));
        Assert.DoesNotContain("m_previousMousePosition", Fields("Mouse Emitter", "Maelstra_Mouse_Emitter").Keys);
        Assert.DoesNotContain("m_prevPosition", Fields("Wheel A Rim 1", "Maelstra_Velocity_Emitter").Keys);
        Assert.DoesNotContain(Fields("Frame Time", "Fps").Keys, k => k is "fps" or "deltaTime");

        // What it leaves out, start-up works out again: the copy runs fitted and themed from the store.
        using var copy = new TestEngine(host: host);
        // The host and the screen size are those of the first run, so the plane must come out at
        // the same scale, and already before a frame is stepped.
        copy.Engine.Screen.Width = 900;
        copy.Engine.Screen.Height = 1600;
        var objects = SceneLoader.Load(copy.Engine, SceneExporter.ToJson(document), "copy");
        Assert.Equal(w.Scene.Plane.Transform.LocalScale, objects["Display Plane"].Transform.LocalScale);
        copy.Frame();
        Assert.Equal(3, objects["Controller"].GetComponent<OpenPreferences>()!._numberOfTaps);
        Assert.Empty(copy.LogSink.Errors);
    }

    [Fact]
    public void The_export_writes_settings_in_their_file_forms()
    {
        using var t = new TestEngine();
        var obj = t.Engine.CreateObject("Block");
        // A negative angle is written as its positive equivalent: -90 + 360 = 270.
        obj.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        obj.AddComponent<PolygonCollider2D>().Points = [new Vector2(0.5f, -1f), new Vector2(2f, 3f), new Vector2(0f, 1f)];
        // Built from three channels, the colour has alpha 1, which the file writes as the fourth
        // number.
        obj.AddComponent<DiscRenderer>().Color = new Color(1f, 0.5f, 0f);
        var text = SceneExporter.ToJson(SceneExporter.Export(t.Engine));
        Assert.Contains("\"rotation\": [270, 0, 0]", text);
        Assert.Contains("\"Points\": [", text);
        Assert.Contains("[0.5, -1]", text);
        Assert.Contains("\"Color\": [1, 0.5, 0, 1]", text);
    }

    /// <summary>
    /// References in a file are object names, so two objects called Twin could not be told apart on
    /// loading. Export refuses with an exception instead of renaming one, which matches the
    /// loader's own rule against repeated names.
    /// </summary>
    [Fact]
    public void A_scene_with_two_objects_of_one_name_cannot_be_exported()
    {
        using var t = new TestEngine();
        t.Engine.CreateObject("Twin");
        t.Engine.CreateObject("Twin");
        var e = Assert.Throws<SceneFileException>(() => SceneExporter.Export(t.Engine));
        Assert.Contains("two objects are named 'Twin'", e.Message);
    }

    [Fact]
    public void Component_types_are_named_once_each_and_their_settings_are_the_public_fields_and_marked_properties()
    {
        Assert.Contains("Maelstra_Polygon_Obstacle", ComponentTypes.Names);
        Assert.Contains("dissappear", ComponentTypes.Names);
        // A backtick marks generic types in .NET type names, so this keeps them out of the list.
        Assert.DoesNotContain(ComponentTypes.Names, n => n.Contains('`'));
        // Compares the order as well as the names. updateMode is missing for this type, which is
        // why a file that sets it is refused as an unknown field.
        Assert.Equal(["m_fluid", "distance", "m_bInitialised", "m_isStatic"], ComponentTypes.SettingNames(typeof(Maelstra_Edge_Obstacle)));
        Assert.Equal(["Velocity", "Drag"], ComponentTypes.SettingNames(typeof(Rigidbody2D)));
        // Aliases of fields and the compute programs are not settings of the simulation.
        var simulation = ComponentTypes.SettingNames(typeof(Main_Fluid_Simulation)).ToList();
        Assert.Contains("m_nResolution", simulation);
        // The resolution is offered under its field name only; a second name for it would let a
        // file set one value twice.
        Assert.DoesNotContain("Resolution", simulation);
        Assert.DoesNotContain("m_simulationShader", simulation);
    }
}
