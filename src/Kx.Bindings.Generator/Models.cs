using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

// What the generator reads out of the compilation, as plain values: the pipeline compares them between runs and
// writes nothing again while they are equal. No symbol, syntax node or compilation is held here.
namespace Kx.Bindings.Generator;

/// <summary>An array compared by its items, so that a model holding one compares by value.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IReadOnlyList<T>
    where T : IEquatable<T>
{
    private readonly T[]? items;

    public EquatableArray(IEnumerable<T> items) => this.items = items.ToArray();

    public static EquatableArray<T> Empty => new([]);

    public int Count => items?.Length ?? 0;

    public T this[int index] => items![index];

    public bool Equals(EquatableArray<T> other)
    {
        var a = items ?? [];
        var b = other.items ?? [];
        if (a.Length != b.Length)
        {
            return false;
        }

        for (int i = 0; i < a.Length; i++)
        {
            if (!EqualityComparer<T>.Default.Equals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = 17;
        foreach (var item in items ?? [])
        {
            hash = unchecked(hash * 31 + (item is null ? 0 : EqualityComparer<T>.Default.GetHashCode(item)));
        }

        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(items ?? [])).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal static class EquatableArray
{
    public static EquatableArray<T> ToEquatable<T>(this IEnumerable<T> items)
        where T : IEquatable<T> => new(items);
}

/// <summary>Where a diagnostic points: a span of a file, kept without its syntax tree.</summary>
internal sealed record LocationInfo(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public static LocationInfo? From(Location? location) =>
        location is { IsInSource: true, SourceTree: { } tree }
            ? new LocationInfo(tree.FilePath, location.SourceSpan, location.GetLineSpan().Span)
            : null;

    public Location ToLocation() => Location.Create(Path, Span, Lines);
}

/// <summary>How a value of one type crosses the bridge; the emitters pick the check, read and push by it.</summary>
internal enum ValueKind
{
    Void,
    Bool,
    Enum,
    Integer,
    UInt64,
    Float,
    Char,
    String,
    Object,
    Routine,
    ScriptFunction,
    TypeToken,
    Delegate,
    Array,
    /// <summary>Dictionary, IDictionary or IReadOnlyDictionary: a Lua table of keys to values, or a bound one.</summary>
    Dictionary,
    /// <summary>List, IList, IReadOnlyList, ICollection, IReadOnlyCollection or IEnumerable: a Lua sequence, or a bound one.</summary>
    List,
    Value,
    Reference,
}

/// <summary>
/// A type as the emitters write it: its global:: name, its short name (in messages), the name a script author reads
/// in an error, how it crosses, its element type (arrays, lists; "key, value" for dictionaries) and its callback number
/// (callback shapes, else -1).
/// </summary>
internal sealed record TypeRef(string Name, string Short, string LuaName, ValueKind Kind, bool IsValueType, string? ElementName,
    int Callback);

/// <summary>A parameter: its type and, when it has one, its default as an expression.</summary>
internal sealed record ParamModel(TypeRef Type, bool HasDefault, string? Default);

/// <summary>A method, constructor or operator; <see cref="IsImplicit"/>: the parameterless constructor of a struct.</summary>
internal sealed record MethodModel(string Name, EquatableArray<ParamModel> Parameters, TypeRef? Return, bool IsReadOnly, int Required,
    bool IsImplicit = false);

/// <summary>One thing a bound type registers, in the order the emitter writes them (that order numbers the functions).</summary>
internal abstract record MemberItem;

internal sealed record EnumValueItem(string Name) : MemberItem;

internal sealed record ConstantItem(string Name, string Literal) : MemberItem;

internal sealed record AccessorItem(string Name, TypeRef Type, bool IsStatic, bool CanGet, bool CanSet) : MemberItem;

internal sealed record IndexerItem(string KeyType, TypeRef Type, bool CanGet, bool CanSet) : MemberItem;

/// <summary>A member group: <see cref="Kind"/> is "method", "static" or "meta"; <see cref="Register"/> the builder call.</summary>
internal sealed record FunctionItem(string LuaName, string Kind, string Register, bool Instance, EquatableArray<MethodModel> Group)
    : MemberItem;

internal sealed record ConstructorItem(EquatableArray<MethodModel> Constructors) : MemberItem;

/// <summary>
/// What one bound type's file is written from: the type, the class and file it is written to, its Lua name, whether
/// it is a struct, and its members.
/// </summary>
internal sealed record TypeCode(TypeRef Self, string ClassName, string HintName, string GlobalName, bool IsStruct,
    EquatableArray<MemberItem> Items);

/// <summary>
/// A member (or a type or list entry) left out of the bindings: <see cref="Text"/> as <c>GeneratedBindings.Skipped</c>
/// lists it; <see cref="Shown"/> the member as the bound type has it (in messages); <see cref="Owner"/>.<see cref="Member"/>
/// and <see cref="Signature"/> as the LeftOut list names it, where the member is declared;
/// <see cref="Declared"/> when it is left out on purpose where it is declared (BlackList, NotForScripts).
/// </summary>
internal sealed record SkipModel(string Text, string TypeName, string Shown, string Owner, string Member, string Signature,
    string Reason, bool Declared, LocationInfo? Location);

/// <summary>
/// One entry of the export lists: a type bound (with <see cref="Code"/>) or refused (with <see cref="Refusal"/>), its
/// place in the index of bound types, and what was left out of it.
/// </summary>
internal sealed record TypeModel(string Name, string GlobalName, string DisplayName, string? BaseName, string? OuterName, string? Refusal,
    TypeCode? Code, EquatableArray<SkipModel> Skips);

/// <summary>A callback shape: the delegate, its number, its parameters and its result (null: none).</summary>
internal sealed record CallbackModel(string Name, int Index, EquatableArray<TypeRef> Parameters, TypeRef? Return);

/// <summary>An entry of a string list of the export class (BlackList, LeftOut), with where it is written.</summary>
internal sealed record ListEntry(string Text, string Reason, LocationInfo? Location);

/// <summary>
/// The global:: names of the bridge's own types the generated code calls. They are found by simple name in the host's
/// namespaces, so the generated code compiles wherever they live (<see cref="Default"/>: where none is found).
/// </summary>
internal sealed record Runtime(string Arg, string State, string Lua, string Builder, string Info)
{
    public static Runtime Default { get; } = new("global::Kx.Host.Bridge.Arg", "global::Kx.Host.Bridge.ScriptState",
        "global::Kx.Host.Bridge.LuaApi", "global::Kx.Host.Bridge.TypeBuilder", "global::Kx.Host.Bridge.BindingInfo");
}

/// <summary>Everything the generator made of the export lists.</summary>
internal sealed record ExportModel(Runtime Runtime, EquatableArray<TypeModel> Types, EquatableArray<CallbackModel> Callbacks,
    EquatableArray<SkipModel> Problems, EquatableArray<ListEntry> LeftOut, EquatableArray<ListEntry> StaleBlackList);
