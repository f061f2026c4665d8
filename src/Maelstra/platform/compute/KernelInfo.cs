namespace Maelstra.Platform.Compute;

/// <summary>
/// One kernel of a program: its name, the grid it is dispatched over (named by a two-int parameter)
/// and its bindings, in a fixed order.
/// </summary>
public sealed record KernelInfo(string Name, string Grid, IReadOnlyList<BindingInfo> Bindings);
