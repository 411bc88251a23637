// Records and init accessors on netstandard2.0: the compiler looks this type up by its full name, so it cannot follow
// the folder's namespace.
#pragma warning disable IDE0130
namespace System.Runtime.CompilerServices;

internal static class IsExternalInit;
