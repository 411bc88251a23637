/*
 * Turns one Roslyn type symbol into the items its Lua binding is written from. Read is the entry:
 * an enum gives one item per constant, and any other type goes through CollectMembers, which walks
 * Chain from the type upward and tests each public member. Properties, fields and indexers become
 * items at once, while methods, operators and constructors are gathered by name first, so that
 * overloads share one item. Shapes decides which parameter and result types are refused. The
 * helpers append to the shared items and Skips lists, so call Read once per instance, and look at
 * Skips only afterwards.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kx.Bindings.Generator;

/// <summary>
/// One bound type read into its model: its public members (and those of bases that are not bound themselves), in the
/// order the emitter writes them, and what cannot or must not be bound, each with the reason.
/// </summary>
internal sealed class TypeReader
{
    /// <summary>
    /// Maps operator names in metadata to Lua metamethods. An operator without an entry here, such
    /// as op_Equality, is dropped without a line in Skips.
    /// </summary>
    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>
    /// Skip compares its reason with these two constants to set the Declared flag, so a refusal
    /// asked for by the list or the attribute must pass the constant itself, not a text of its own.
    /// </summary>
    private const string BlackListed = "on the BlackList";
    private const string NotForScripts = "marked NotForScripts";

    private readonly INamedTypeSymbol type;
    private readonly Shapes shapes;
    private readonly HashSet<ISymbol> exported;
    private readonly HashSet<string> blackList;
    /// <summary>
    /// The location a skip is reported at when the member has no source in this compilation.
    /// </summary>
    private readonly LocationInfo? entry;
    private readonly Compilation compilation;
    private readonly string shortName;
    private readonly List<MemberItem> items = [];

    public TypeReader(INamedTypeSymbol type, Shapes shapes, HashSet<ISymbol> exported, HashSet<string> blackList, LocationInfo? entry,
        Compilation compilation)
    {
        this.compilation = compilation;
        this.type = type;
        this.shapes = shapes;
        this.exported = exported;
        this.blackList = blackList;
        this.entry = entry;
        shortName = ModelBuilder.GlobalName(type);
    }

    public List<SkipModel> Skips { get; } = [];

    public List<MemberItem> Read()
    {
        if (type.TypeKind == TypeKind.Enum)
        {
            // Enum constants do not pass through Refused, so neither the black list nor an
            // attribute on a constant keeps it out.
            foreach (var f in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
            {
                items.Add(new EnumValueItem(f.Name));
            }
        }
        else
        {
            CollectMembers();
        }

        return items;
    }

    private void CollectMembers()
    {
        var methods = new Dictionary<string, List<IMethodSymbol>>();
        var statics = new Dictionary<string, List<IMethodSymbol>>();
        var ops = new Dictionary<string, List<IMethodSymbol>>();
        var ctors = new List<IMethodSymbol>();
        // Keys of what is already bound, filled from the most derived type upward so that a hiding
        // member wins over the one it hides. Methods are keyed by Signature; properties and fields
        // share the "p:" prefix, so either kind hides the other by name.
        var taken = new HashSet<string>();

        foreach (var t in Chain())
        {
            foreach (var m in t.GetMembers())
            {
                // True for a declared instance constructor as well. It lets through the default
                // constructor of a class that declares none, while other members made by the
                // compiler, such as property accessors, are dropped below.
                bool implicitCtor = m is IMethodSymbol { MethodKind: MethodKind.Constructor };
                if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared && !implicitCtor)
                {
                    continue;
                }

                if (Refused(m) is { } why)
                {
                    Skip(m, why);
                    continue;
                }

                switch (m)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Constructor, IsStatic: false } c:
                        // Constructors are not inherited, so those of a base in the chain are
                        // passed over, as are those of an abstract type, which cannot be created.
                        if (SymbolEqualityComparer.Default.Equals(t, type) && !type.IsAbstract && !type.IsStatic)
                        {
                            AddIfBindable(ctors, c);
                        }

                        break;
                    case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } o:
                        if (SymbolEqualityComparer.Default.Equals(t, type) && Operators.TryGetValue(o.Name, out var meta))
                        {
                            AddIfBindable(Group(ops, meta), o);
                        }

                        break;
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } method:
                        if (method.IsGenericMethod)
                        {
                            Skip(m, "generic method");
                            break;
                        }

                        // An override needs no entry of its own: a call through the base
                        // declaration reaches it by virtual dispatch. The second test drops a base
                        // method that a more derived one with the same parameters hides.
                        if (method.IsOverride || taken.Contains(Signature(method)))
                        {
                            break;
                        }

                        if (method.ContainingType.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType
                            or SpecialType.System_Enum)
                        {
                            break;
                        }

                        // The signature is claimed only when the method was accepted, so a refused
                        // method does not block a base method of the same signature. Group may
                        // leave an empty list behind, which the Count filters below remove.
                        if (AddIfBindable(Group(method.IsStatic ? statics : methods, method.Name), method))
                        {
                            taken.Add(Signature(method));
                        }

                        break;
                    case IPropertySymbol p:
                        // Unlike a method, a property claims its name before it is tested, so a
                        // refused property still hides the base's property or field of that name.
                        if (taken.Add("p:" + p.Name))
                        {
                            Property(p);
                        }

                        break;
                    case IFieldSymbol f:
                        if (taken.Add("p:" + f.Name))
                        {
                            Field(f);
                        }

                        break;
                    case IEventSymbol:
                        Skip(m, "event (scripts use the callback fields and UI events instead)");
                        break;
                }
            }
        }

        // Function groups can only be written once the whole chain is read, since a base may add
        // overloads to a name. They therefore follow the accessors, constants and indexers that
        // the walk has already put into items.
        foreach (var g in methods.Where(g => g.Value.Count > 0))
        {
            items.Add(new FunctionItem(g.Key, "method", "Method", Instance: true, Models(g.Value)));
        }

        foreach (var g in statics.Where(g => g.Value.Count > 0))
        {
            items.Add(new FunctionItem(g.Key, "static", "Static", Instance: false, Models(g.Value)));
        }

        foreach (var g in ops.Where(g => g.Value.Count > 0))
        {
            items.Add(new FunctionItem(g.Key, "meta", "Meta", Instance: false, Models(g.Value)));
        }

        var constructors = ctors.Select(Model).ToList();
        // A struct can be created without arguments even when it declares only constructors with
        // parameters, so that form is added unless a parameterless one was collected. A struct
        // with just a two-float constructor ends up with two.
        if (type.IsValueType && !ctors.Any(c => c.Parameters.Length == 0) && !type.IsStatic)
        {
            constructors.Add(new MethodModel("", EquatableArray<ParamModel>.Empty, null, IsReadOnly: false, Required: 0, IsImplicit: true));
        }

        if (constructors.Count > 0)
        {
            items.Add(new ConstructorItem(constructors.ToEquatable()));
        }
    }

    /// <summary>The type, then its bases up to (not including) the nearest bound one.</summary>
    public IEnumerable<INamedTypeSymbol> Chain()
    {
        if (type.TypeKind == TypeKind.Enum)
        {
            yield break;
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            // The type itself is exempt because it may be in the set too, and stopping at it would
            // yield nothing. With C : B : A and only C and A bound, C and B are yielded, and A's
            // members are left to A's own binding.
            if (!SymbolEqualityComparer.Default.Equals(t, type) && exported.Contains(t))
            {
                yield break;
            }

            if (t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType)
            {
                yield break;
            }

            yield return t;
        }
    }

    private static List<IMethodSymbol> Group(Dictionary<string, List<IMethodSymbol>> d, string name)
    {
        if (!d.TryGetValue(name, out var list))
        {
            list = [];
            d[name] = list;
        }

        return list;
    }

    /// <summary>
    /// Static and instance methods get separate keys, and the return type is left out, as it does
    /// not tell overloads apart: an instance Move(int, float) gives "m:Move(int,float)".
    /// </summary>
    private static string Signature(IMethodSymbol m) =>
        (m.IsStatic ? "s:" : "m:") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";

    private string? Refused(ISymbol m)
    {
        var owner = ModelBuilder.Owner(m.ContainingType);
        // An entry "Owner.Name" refuses every overload, and "Owner.Name(int,string)" just that
        // one, with no space after the comma. The owner is the type that declares the member, so
        // an inherited member is listed under its base.
        if (blackList.Contains(owner + "." + m.Name)
            || m is IMethodSymbol bm && blackList.Contains(owner + "." + m.Name + "("
                + string.Join(",", bm.Parameters.Select(p => p.Type.ToDisplayString())) + ")"))
        {
            return BlackListed;
        }

        foreach (var a in m.GetAttributes())
        {
            // Attributes are matched by their simple name, so the namespace they are declared in
            // does not matter. The first match in attribute order gives the reason.
            var n = a.AttributeClass?.Name;
            if (n == "NotForScriptsAttribute")
            {
                return NotForScripts;
            }

            if (n == "ObsoleteAttribute")
            {
                return "obsolete";
            }
        }

        return null;
    }

    /// <summary>
    /// Appends the method to the list only if the return and all parameters pass. The first refusal
    /// ends the check, so one call records at most one skip.
    /// </summary>
    private bool AddIfBindable(List<IMethodSymbol> list, IMethodSymbol m)
    {
        if (m.ReturnsByRef || m.ReturnsByRefReadonly)
        {
            Skip(m, "returns by reference");
            return false;
        }

        foreach (var p in m.Parameters)
        {
            if (p.RefKind != RefKind.None)
            {
                Skip(m, "ref/out parameter " + p.Name);
                return false;
            }

            if (shapes.ParameterRefusal(p.Type) is { } why)
            {
                Skip(m, "parameter " + p.Name + ": " + why);
                return false;
            }
        }

        // A constructor's return type is void and says nothing about the object it makes, so it is
        // not tested.
        if (m.MethodKind != MethodKind.Constructor && shapes.ResultRefusal(m.ReturnType) is { } r)
        {
            Skip(m, "result: " + r);
            return false;
        }

        list.Add(m);
        return true;
    }

    private void Skip(ISymbol m, string why)
    {
        var sig = m is IMethodSymbol method
            ? m.Name + "(" + string.Join(", ", method.Parameters.Select(p => Shapes.Short(p.Type))) + ")"
            : m.Name;
        // The LeftOut list names the member where it is declared, as declared: List.Find(Predicate<T>), not List_Int32's.
        var declared = m.OriginalDefinition is IMethodSymbol original
            ? m.Name + "(" + string.Join(", ", original.Parameters.Select(p => Shapes.Short(p.Type))) + ")"
            : m.Name;
        var owner = m.ContainingType.Name;
        // Builds the name of a nested type from the inside out, giving Outer.Inner without the
        // namespace.
        for (var c = m.ContainingType.ContainingType; c is not null; c = c.ContainingType)
        {
            owner = c.Name + "." + owner;
        }

        // At the member when the host declares it; a member of another assembly (or project) at the type's list entry.
        var at = LocationInfo.From(m.Locations.FirstOrDefault(l => l.SourceTree is { } tree && compilation.ContainsSyntaxTree(tree)))
            ?? entry;
        Skips.Add(new SkipModel(shortName + "." + sig + ": " + why, shortName, sig, owner, m.Name, declared, why,
            Declared: why is BlackListed or NotForScripts, at));
    }

    private void Property(IPropertySymbol p)
    {
        if (p.ReturnsByRef || p.ReturnsByRefReadonly)
        {
            Skip(p, "returns by reference");
            return;
        }

        if (p.IsIndexer)
        {
            Indexer(p);
            return;
        }

        bool canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        // An init-only setter can run only while the object is being created, so scripts see such
        // a property as read-only.
        bool canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
        // A refused result drops the whole property, setter included. A type refused only as a
        // parameter costs just the setter, so that property is in both items and Skips.
        if (canGet && shapes.ResultRefusal(p.Type) is { } why)
        {
            Skip(p, why);
            return;
        }

        if (canSet && shapes.ParameterRefusal(p.Type) is { } whySet)
        {
            Skip(p, whySet);
            canSet = false;
        }

        items.Add(new AccessorItem(p.Name, shapes.Ref(p.Type), p.IsStatic, canGet, canSet));
    }

    private void Field(IFieldSymbol f)
    {
        if (f.IsConst)
        {
            // A constant is written into the binding as its value. One without a literal, such as
            // a null string, is left out with no skip recorded.
            if (Constant(f.ConstantValue) is { } literal)
            {
                items.Add(new ConstantItem(f.Name, literal));
            }

            return;
        }

        if (shapes.ResultRefusal(f.Type) is { } why)
        {
            Skip(f, why);
            return;
        }

        // A field whose type is refused as a parameter stays readable; unlike for a property, no
        // skip is recorded.
        bool canSet = !f.IsReadOnly && shapes.ParameterRefusal(f.Type) is null;
        items.Add(new AccessorItem(f.Name, shapes.Ref(f.Type), f.IsStatic, CanGet: true, canSet));
    }

    private void Indexer(IPropertySymbol p)
    {
        if (p.Parameters.Length != 1 || p.Parameters[0].Type.SpecialType is not (SpecialType.System_Int32 or SpecialType.System_Int64)
            || p.IsStatic)
        {
            Skip(p, "indexer other than by one integer");
            return;
        }

        // A refused type only switches off the accessor concerned here, and records no skip.
        bool canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && shapes.ResultRefusal(p.Type) is null;
        bool canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public } && shapes.ParameterRefusal(p.Type) is null;
        items.Add(new IndexerItem(Shapes.Name(p.Parameters[0].Type), shapes.Ref(p.Type), canGet, canSet));
    }

    /// <summary>A constant as a C# literal the builder takes (a double or a long), or null when Lua has no such value.</summary>
    internal static string? Constant(object? v) => v switch
    {
        null => null,
        bool b => b ? "true" : "false",
        string s => Shapes.Literal(s),
        float f => ((double)f).ToString("R", CultureInfo.InvariantCulture) + "d",
        double d => double.IsNaN(d) || double.IsInfinity(d) ? null : d.ToString("R", CultureInfo.InvariantCulture) + "d",
        char c => ((long)c).ToString(CultureInfo.InvariantCulture) + "L",
        decimal m => ((double)m).ToString("R", CultureInfo.InvariantCulture) + "d",
        _ => System.Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + "L",
    };

    private EquatableArray<MethodModel> Models(List<IMethodSymbol> group) => group.Select(Model).ToEquatable();

    /// <summary>
    /// Required counts the arguments a caller cannot leave out: for (int a, int b = 2, params int[]
    /// c) it is 1. The default is read only behind HasExplicitDefaultValue, because Roslyn throws
    /// when a parameter has none.
    /// </summary>
    private MethodModel Model(IMethodSymbol m) => new(m.Name,
        m.Parameters.Select(p => new ParamModel(shapes.Ref(p.Type), p.HasExplicitDefaultValue,
            p.HasExplicitDefaultValue ? Default(p) : null)).ToEquatable(),
        shapes.Ref(m.ReturnType), m.IsReadOnly, m.Parameters.Count(p => !p.HasExplicitDefaultValue && !p.IsParams));

    /// <summary>
    /// Constant widens integers to long and floats to double, so the literal is cast back to the
    /// parameter's type: an int default of 5 becomes "5L" behind a cast. The cast also restores an
    /// enum, whose default arrives as its underlying number.
    /// </summary>
    private static string Default(IParameterSymbol p)
    {
        var v = p.ExplicitDefaultValue;
        var t = Shapes.Name(p.Type);
        if (v is null)
        {
            return "default(" + t + ")";
        }

        return "(" + t + ")(" + (Constant(v) ?? "default") + ")";
    }
}
