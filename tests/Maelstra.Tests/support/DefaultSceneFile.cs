using System.Text.Json;
using System.Text.Json.Nodes;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Support;

/// <summary>The shipped default scene file built into a test engine, with the objects tests reach for.</summary>
public static class DefaultSceneFile
{
    /// <summary>Name of the (inactive) object that carries the frame-time overlay.</summary>
    public const string FrameTimeObject = "Frame Time";

    /// <summary>Builds the default scene file into <paramref name="engine"/>, whose screen already has its size.</summary>
    public static WallpaperSceneObjects Build(Engine engine)
    {
        var objects = BuiltInScenes.Build(engine, BuiltInScenes.DefaultName);
        T On<T>(string name) where T : Component =>
            objects[name].GetComponent<T>() ?? throw new InvalidOperationException($"the default scene's '{name}' has no {typeof(T).Name}");

        var plane = objects["Display Plane"];
        var scene = new DefaultSceneObjects(
            On<Camera>("Main Camera"), plane, On<MeshRenderer>("Display Plane"), On<MeshCollider>("Display Plane"),
            On<Main_Fluid_Simulation>("Display Plane"), On<Maelstra_Touch_Emitter>("Touch Emitter"), On<Maelstra_Mouse_Emitter>("Mouse Emitter"));
        return new WallpaperSceneObjects(
            scene, On<Manager>("Controller"), On<OpenPreferences>("Controller"), On<AndroidPreferences>("Preferences"),
            objects["Finger 1"], objects["Finger 2"], objects["Additional Emitters"], On<AutoFPS>("Frame Rate"), On<Fps>(FrameTimeObject));
    }

    /// <summary>The default scene's file text without the objects named, and with the fluid's settings changed as given.</summary>
    public static string Variant(string[]? without = null, IReadOnlyDictionary<string, int>? fluid = null)
    {
        var root = JsonNode.Parse(BuiltInScenes.Export(BuiltInScenes.DefaultName), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!;
        var objects = root["objects"]!.AsArray();
        foreach (var o in objects.Where(o => (without ?? []).Contains((string?)o!["name"])).ToList())
            objects.Remove(o);
        foreach (var component in objects.SelectMany(o => o!["components"]?.AsArray() ?? []))
            if ((string?)component!["type"] == nameof(Main_Fluid_Simulation))
                foreach (var (name, value) in fluid ?? new Dictionary<string, int>())
                    component["fields"]![name] = value;
        return root.ToJsonString();
    }
}
