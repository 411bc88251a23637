namespace Kx.Host.Bridge;

/// <summary>
/// One bound type as the generator describes it: the type, its global name, its nearest bound base (its members are
/// reached through it), its outer type for nested types, and the registration of its members.
/// </summary>
public sealed class BindingInfo(Type type, string name, Type? baseType, Type? outer, Action<TypeBuilder> register)
{
    public Type Type { get; } = type;
    public string Name { get; } = name;
    public Type? Base { get; } = baseType;
    public Type? Outer { get; } = outer;
    public Action<TypeBuilder> Register { get; } = register;
}
