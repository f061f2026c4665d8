/*
 * Checks how a display material's bindings reach its typed fluid view, and how the planes showing
 * a fluid are gathered from a scene. One test binds buffers and a size by shader property name and
 * asks the view for them after each change; the other creates renderers in a known order and
 * compares the collected list with it. Each test builds its own engine and takes the display
 * shader from its library.
 */
using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Platform.Rendering;

namespace Maelstra.Tests.Platform;

/// <summary>The typed view a display reads of a fluid, filled by the bindings on its material, and the planes that show one.</summary>
public class FluidViewTests
{
    [Fact]
    public void A_display_material_keeps_what_is_bound_last_and_only_a_whole_binding_is_ready()
    {
        using var t = new TestEngine();
        var material = new Material(t.Engine.Shaders.Find(ShaderLibrary.MatRenderer)!);
        var view = material.Fluid!;
        using var device = new CpuComputeDevice(1);
        // Twelve elements, fewer than the 8 x 4 = 32 cells `_Size` declares below; `dye` holds
        // exactly 32, so the element count alone decides whether the view is ready.
        using var small = device.CreateBuffer(4 * 3, 4);
        using var dye = device.CreateBuffer(8 * 4, 4);
        using var ramp = device.CreateBuffer(FluidView.RampSize, 16);

        material.SetBuffer("_Particles", small);
        material.SetBuffer("_ColourRamp", ramp);
        material.SetVector("_Size", new Vector4(8f, 4f, 0f, 0f));
        Assert.False(view.TryGet(out _, out _)); // a dye buffer smaller than its grid

        material.SetBuffer("_Particles", dye);
        Assert.True(view.TryGet(out var shown, out var shownRamp));
        Assert.Same(dye, shown);
        Assert.Same(ramp, shownRamp);
        Assert.Equal((8, 4), (view.DyeWidth, view.DyeHeight));

        // The released buffer stays bound, so the view must check its state on every call instead
        // of remembering the earlier success.
        dye.Release();
        Assert.False(view.TryGet(out _, out _));
    }

    [Fact]
    public void Planes_are_collected_in_scene_order_skipping_hidden_ones_and_other_materials()
    {
        using var t = new TestEngine();
        var display = t.Engine.Shaders.Find(ShaderLibrary.MatRenderer)!;
        MeshRenderer Plane(string name, Material? material)
        {
            var renderer = t.Engine.CreateObject(name).AddComponent<MeshRenderer>();
            renderer.Material = material;
            return renderer;
        }
        var first = Plane("first", new Material(display));
        Plane("plain", new Material(new Shader("Other/Plain")));
        Plane("bare", null);
        Plane("inactive", new Material(display)).SceneObject.SetActive(false);
        Plane("disabled", new Material(display)).Enabled = false;
        var last = Plane("last", new Material(display));

        // The list starts with an entry already in it: had Collect kept it, `last` would come
        // before `first`.
        var planes = new List<DisplayPlane> { new(last, last.Material!.Fluid!) };
        DisplayPlane.Collect(t.Engine, planes);

        Assert.Equal([first, last], planes.Select(p => p.Renderer));
        Assert.Same(first.Material!.Fluid, planes[0].View);
    }
}
