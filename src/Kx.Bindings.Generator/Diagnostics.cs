/*
 * Holds fixed descriptors for problems in the export lists: an id, a title and a message whose
 * numbered placeholders are filled by position when a diagnostic is created. ExportLists and
 * ModelBuilder record the findings as plain SkipModel and ListEntry values, with locations free of
 * syntax trees, so the texts here need no symbols.
 */
using Microsoft.CodeAnalysis;

namespace Kx.Bindings.Generator;

/// <summary>
/// What the generator reports. Every one is a warning, so with warnings as errors a member that silently stopped
/// reaching the scripts fails the build; the members left out on purpose are named in <c>OstraCustomExport.LeftOut</c>.
/// </summary>
internal static class Diagnostics
{
    private const string Category = "KxBindings";

    /// <summary>
    /// Argument order matters: member, type, refusal, then the key to paste into LeftOut.
    /// </summary>
    public static readonly DiagnosticDescriptor MemberNotBound = new(
        "KXB001", "Member cannot be bound to scripts",
        "Member {0} of {1} cannot be bound to scripts: {2}; make it bindable, or add (\"{3}\", reason) to OstraCustomExport.LeftOut",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true,
        description: "A public member of a type of the export lists is left out of the bindings and no LeftOut entry says that is meant.");

    /// <summary>
    /// ExportLists.Read keeps only two-part tuples whose first part is a constant string; other
    /// tuples never become entries.
    /// </summary>
    public static readonly DiagnosticDescriptor UnusedLeftOut = new(
        "KXB002", "LeftOut entry matches nothing left out",
        "LeftOut entry '{0}' matches no member left out of the bindings; remove it",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true,
        description: "An entry of OstraCustomExport.LeftOut names no member the generator leaves out (bound now, renamed or gone).");

    /// <summary>
    /// Argument {1} is a predicate completing the sentence, such as ModelBuilder's "names no member
    /// of A.B (renamed?)" for entry A.B.C.
    /// </summary>
    public static readonly DiagnosticDescriptor StaleBlackList = new(
        "KXB003", "BlackList entry leaves nothing out",
        "BlackList entry '{0}' {1}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true,
        description: "An entry of OstraCustomExport.BlackList names no type the export lists bind, or no member of it: it would let "
            + "through the member it was written for once that member's type moved or the member was renamed.");

    /// <summary>
    /// Covers whole entries, not members: for example, an unresolved typeof gives "not a known
    /// type".
    /// </summary>
    public static readonly DiagnosticDescriptor EntryNotBound = new(
        "KXB004", "Export list entry cannot be bound",
        "Export list entry {0} cannot be bound: {1}",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true,
        description: "A type of the export lists is not a type scripts may reach, or HostCallLua names a type that is no delegate.");

    /// <summary>
    /// A reason that is not a constant string is stored as "", just like an empty one.
    /// </summary>
    public static readonly DiagnosticDescriptor LeftOutWithoutReason = new(
        "KXB005", "LeftOut entry gives no reason",
        "LeftOut entry '{0}' gives no reason",
        Category, DiagnosticSeverity.Warning, isEnabledByDefault: true,
        description: "Every entry of OstraCustomExport.LeftOut says why scripts do without the member.");
}
