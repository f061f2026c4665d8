using System.Text;
using Maelstra.Platform.Compute;

namespace Maelstra.Gl;

/// <summary>
/// The GLSL of one kernel as the GL device compiles it: the declarations made from the program's
/// contract (every parameter a uniform of its shape, every binding an image of its element at the unit
/// of its index), then the program's shared part, then the kernel's own source.
/// </summary>
internal static class GlKernelSource
{
    public static string Build(ProgramContract contract, KernelInfo kernel, ElementKind? flexible, string shared, string body)
    {
        var text = new StringBuilder(shared.Length + body.Length + 2048);
        text.Append("#version 430\n");
        text.Append("layout(local_size_x = ").Append(contract.ThreadGroupSize)
            .Append(", local_size_y = ").Append(contract.ThreadGroupSize).Append(", local_size_z = 1) in;\n");
        foreach (var parameter in contract.Parameters)
            text.Append("uniform ").Append(GlslType(parameter.Type)).Append(' ').Append(parameter.Name).Append(";\n");
        for (int b = 0; b < kernel.Bindings.Count; b++)
        {
            var binding = kernel.Bindings[b];
            var element = binding.Element == ElementKind.FloatOrFloat2 ? flexible ?? ElementKind.Float : binding.Element;
            text.Append("#define HAS_").Append(binding.Name).Append(" 1\n");
            text.Append("#define GRID_").Append(binding.Name).Append(' ').Append(binding.Grid).Append('\n');
            text.Append("#define FLOATS_").Append(binding.Name).Append(' ').Append(ComputeBuffer.StrideOf(element) / 4).Append('\n');
            text.Append("layout(binding = ").Append(b).Append(", ").Append(ImageFormat(element)).Append(") uniform ")
                .Append(Qualifier(binding.Access)).Append("image2D ").Append(binding.Name).Append(";\n");
        }
        text.Append(shared).Append('\n').Append(body);
        return text.ToString();
    }

    public static string ImageFormat(ElementKind element) => element switch
    {
        ElementKind.Float => "r32f",
        ElementKind.Float2 => "rg32f",
        ElementKind.Float4 => "rgba32f",
        _ => throw new ComputeException($"no image format holds an element of kind {element}"),
    };

    private static string GlslType(ParameterType type) => type switch
    {
        ParameterType.Int => "int",
        ParameterType.Int2 => "ivec2",
        ParameterType.Float => "float",
        _ => "vec2",
    };

    private static string Qualifier(BindingAccess access) => access switch
    {
        BindingAccess.Read => "readonly ",
        BindingAccess.Write => "writeonly ",
        _ => "",
    };
}
