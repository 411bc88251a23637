/*
 * Holds, as one string constant, the C# text of the runtime that generated bindings call, so that
 * a test can compile them without the real host. The stub bodies do no work: they return zero,
 * null, a default, or true for the Arg.Is checks, so what counts here is the shape of the
 * declarations. A generated call has to match them in name, parameter order, accessibility,
 * generic constraints and function pointer type. Since the text is a string, this project's own
 * build does not check it, and a slip in it shows up when a test compiles it.
 */
namespace Kx.Bindings.Generator.Tests;

/// <summary>
/// The bridge's runtime as the generated code calls it, declared empty: enough for the generated files to compile.
/// It lives in Kx.Host.Bridge and the export class in Kx.Host.Core, as in the host.
/// </summary>
internal static class HostRuntime
{
    /// <summary>
    /// The internal members, such as ScriptState.Of and PushObject, bind only from the same
    /// assembly, so this text has to go into one compilation with the generated files. That
    /// compilation must allow unsafe code, for the pointers in LuaApi and TypeBuilder. The four
    /// Constant overloads rely on overload resolution: an int such as 3 converts to long in
    /// preference to double, so Constant("Limit", 3) takes the long one, while a float takes the
    /// double one. The usings belong to the second namespace, which is why the attribute in the
    /// first spells out System.Attribute.
    /// </summary>
    public const string Source = """
        namespace Kx.Engine
        {
            public sealed class NotForScriptsAttribute : System.Attribute;
        }

        namespace Kx.Host.Bridge
        {
            using System;
            using System.Collections;

            public sealed class ScriptFunction
            {
                public nint Begin(out int top) { top = 0; return 0; }
                public void Invoke(nint l, int nargs, int nresults) { }
                public void End(nint l, int top) { }
            }

            public sealed class ScriptState
            {
                internal static ScriptState Of(nint l) => null!;
                public int HostEnter() => 0;
                public void HostLeave(int prev) { }
                public static int Fail(nint l, string member, Exception ex) => 0;
                public static void PushString(nint l, string? s) { }
                public static string? ToText(nint l, int index) => null;
                public void Push(nint l, object? value) { }
                internal void PushObject(nint l, object value) { }
                internal void ReplaceBoxed(nint l, int index, object boxed) { }
                internal object? ObjectAt(nint l, int index) => null;
                public object? ToObject(nint l, int index) => null;
                internal T Remember<T>(T d, ScriptFunction f) where T : Delegate => d;
            }

            public static class Arg
            {
                public static bool IsNumber(nint l, int i) => true;
                public static bool IsBool(nint l, int i) => true;
                public static bool IsString(nint l, int i) => true;
                public static bool IsFunction(nint l, int i) => true;
                public static bool Is<T>(ScriptState s, nint l, int i) => true;
                public static bool IsRoutine(ScriptState s, nint l, int i) => true;
                public static bool IsTable(nint l, int i) => true;
                public static double Number(nint l, int i, string member, int n, string expected) => 0;
                public static long Integer(nint l, int i, string member, int n, string expected) => 0;
                public static bool Bool(nint l, int i, string member, int n) => false;
                public static string? String(nint l, int i, string member, int n) => null;
                public static char Char(nint l, int i, string member, int n) => ' ';
                public static T? Object<T>(ScriptState s, nint l, int i, string member, int n, string expected) where T : class => null;
                public static T Self<T>(ScriptState s, nint l, string member, string expected) where T : class => null!;
                public static T SelfValue<T>(ScriptState s, nint l, string member, string expected) where T : struct => default;
                public static T Value<T>(ScriptState s, nint l, int i, string member, int n, string expected) where T : struct => default;
                public static T Enum<T>(ScriptState s, nint l, int i, string member, int n, string expected)
                    where T : struct, System.Enum => default;
                public static object? Any(ScriptState s, nint l, int i) => null;
                public static Type? TypeToken(ScriptState s, nint l, int i, string member, int n) => null;
                public static ScriptFunction? Function(ScriptState s, nint l, int i, string member, int n) => null;
                public static IEnumerator? Routine(ScriptState s, nint l, int i, string member, int n) => null;
                public static T[]? Array<T>(ScriptState s, nint l, int i, string member, int n, string expected) => null;
                public static Exception NoOverload(nint l, string member, int first) => new();
            }

            public static unsafe class LuaApi
            {
                public const int TNil = 0, TUserData = 7;
                public static int lua_gettop(nint l) => 0;
                public static int lua_type(nint l, int i) => 0;
                public static void lua_pushboolean(nint l, int b) { }
                public static void lua_pushinteger(nint l, long n) { }
                public static void lua_pushnumber(nint l, double n) { }
                public static int lua_toboolean(nint l, int index) => 0;
                public static double lua_tonumberx(nint l, int index, int* isNum) => 0;
            }

            public sealed unsafe class TypeBuilder
            {
                public void Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int arity) { }
                public void Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void Setter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void Static(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int arity) { }
                public void StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void Meta(string name, delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void Constructor(delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void IndexGetter(delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void IndexSetter(delegate* unmanaged[Cdecl]<nint, int> fn) { }
                public void Constant(string name, long value) { }
                public void Constant(string name, double value) { }
                public void Constant(string name, bool value) { }
                public void Constant(string name, string? value) { }
                public void Value(string name, object value) { }
            }

            public sealed class BindingInfo(Type type, string name, Type? baseType, Type? outer, Action<TypeBuilder> register);
        }
        """;
}
