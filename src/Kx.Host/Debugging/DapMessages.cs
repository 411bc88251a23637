/*
 * Gives the debug adapter typed shapes for its JSON traffic, so that a session works with
 * properties instead of raw JSON. A message is first read into DapRequest; its Command then
 * decides which argument type the still unparsed Arguments are turned into, and the answer or
 * event goes out as one of the body types. DapJson, at the end, fixes the mapping: camel-case
 * names, case ignored on reading, null properties left out on writing. A type that is read or
 * written on its own needs a JsonSerializable line there, while types nested in its properties are
 * found through it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kx.Host.Debugging;

// The Debug Adapter Protocol's messages this adapter reads and writes (names as the protocol spells them). Requests
// are read into DapRequest, their arguments into the argument types below; bodies are written with the same context.

public sealed class DapRequest
{
    public int Seq { get; set; }
    public string? Type { get; set; }
    public string? Command { get; set; }
    /// <summary>
    /// Kept as raw JSON because its shape depends on Command. When the message has no arguments the
    /// ValueKind stays Undefined, which the session's Args method turns into null.
    /// </summary>
    public JsonElement Arguments { get; set; }
}

public sealed class InitializeArguments
{
    /// <summary>
    /// Written out as "clientId", while the protocol spells it "clientID"; reading works because
    /// the context ignores case. The same holds for AdapterId.
    /// </summary>
    public string? ClientId { get; set; }
    public string? AdapterId { get; set; }
    public bool? LinesStartAt1 { get; set; }
    /// <summary>
    /// An extra of this adapter: a token accepted at initialize does not have to be repeated at
    /// attach.
    /// </summary>
    public string? Token { get; set; }
}

/// <summary>attach and launch: the token (attach to a running kxhost --debug), and for launch the game's options.</summary>
public sealed class SessionArguments
{
    /// <summary>
    /// Null and wrong tokens are both refused at attach, but with different messages, so a missing
    /// one must stay null and not become an empty string.
    /// </summary>
    public string? Token { get; set; }
    public string[]? Args { get; set; }
    public bool? NoDebug { get; set; }
}

/// <summary>
/// Serves both directions: the editor names a file by Path in setBreakpoints, and the session sends
/// Name and Path back with the resulting breakpoints. Properties left null do not appear in the
/// JSON.
/// </summary>
public sealed class DapSource
{
    public string? Name { get; set; }
    public string? Path { get; set; }
    public int? SourceReference { get; set; }
    public string? PresentationHint { get; set; }
}

/// <summary>
/// The conditions stay text here and are handed to the debugger as received. Null means the editor
/// set none.
/// </summary>
public sealed class SourceBreakpoint
{
    public int Line { get; set; }
    public int? Column { get; set; }
    public string? Condition { get; set; }
    public string? HitCondition { get; set; }
    public string? LogMessage { get; set; }
}

/// <summary>
/// In the protocol this is the full list for one source, not a change to it. Breakpoints wins over
/// Lines whenever it is present, even when empty; Lines is the plain form, where [3, 8] stands for
/// two breakpoints without conditions.
/// </summary>
public sealed class SetBreakpointsArguments
{
    public DapSource? Source { get; set; }
    public SourceBreakpoint[]? Breakpoints { get; set; }
    public int[]? Lines { get; set; }
}

public sealed class SetExceptionBreakpointsArguments
{
    public string[]? Filters { get; set; }
}

public sealed class ThreadArguments
{
    public int ThreadId { get; set; }
}

/// <summary>
/// StartFrame and Levels are optional; the session passes 0 for whichever is missing.
/// </summary>
public sealed class StackTraceArguments
{
    public int ThreadId { get; set; }
    public int? StartFrame { get; set; }
    public int? Levels { get; set; }
}

public sealed class ScopesArguments
{
    public int FrameId { get; set; }
}

/// <summary>
/// VariablesReference is a number the adapter gave out earlier, in a scope, a variable or a result.
/// Missing Start and Count reach the paused script as 0.
/// </summary>
public sealed class VariablesArguments
{
    public int VariablesReference { get; set; }
    public string? Filter { get; set; }
    public int? Start { get; set; }
    public int? Count { get; set; }
}

public sealed class SetVariableArguments
{
    public int VariablesReference { get; set; }
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
}

/// <summary>
/// FrameId stays null when the editor names no frame. Context matters while the game runs: "hover"
/// and "watch" are then refused, other contexts are evaluated.
/// </summary>
public sealed class EvaluateArguments
{
    public string Expression { get; set; } = "";
    public int? FrameId { get; set; }
    public string? Context { get; set; }
}

public sealed class DisconnectArguments
{
    /// <summary>
    /// Three states matter for a launched game: true and null both end it on disconnect, false
    /// leaves it running.
    /// </summary>
    public bool? TerminateDebuggee { get; set; }
}

/// <summary>
/// Filter is the identifier the editor sends back in SetExceptionBreakpointsArguments.Filters, so
/// it must match what the debugger understands; Label and Description are for display.
/// </summary>
public sealed class ExceptionFilter
{
    public string Filter { get; set; } = "";
    public string Label { get; set; } = "";
    public string? Description { get; set; }
    public bool Default { get; set; }
}

/// <summary>
/// These switches tell the editor which features to offer, so a true one needs working support
/// behind it. False would be written too, since the context leaves out nulls alone.
/// </summary>
public sealed class Capabilities
{
    public bool SupportsConfigurationDoneRequest { get; set; } = true;
    public bool SupportsConditionalBreakpoints { get; set; } = true;
    public bool SupportsHitConditionalBreakpoints { get; set; } = true;
    public bool SupportsLogPoints { get; set; } = true;
    public bool SupportsSetVariable { get; set; } = true;
    public bool SupportsEvaluateForHovers { get; set; } = true;
    public bool SupportTerminateDebuggee { get; set; } = true;
    public ExceptionFilter[] ExceptionBreakpointFilters { get; set; } = [];
}

/// <summary>
/// The debugger produces these and the session fills in Source afterwards.
/// </summary>
public sealed class DapBreakpoint
{
    public int? Id { get; set; }
    public bool Verified { get; set; }
    public int? Line { get; set; }
    public string? Message { get; set; }
    public DapSource? Source { get; set; }
}

public sealed class BreakpointsBody
{
    public DapBreakpoint[] Breakpoints { get; set; } = [];
}

public sealed class DapThread
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
}

public sealed class ThreadsBody
{
    public DapThread[] Threads { get; set; } = [];
}

public sealed class StackFrame
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public DapSource? Source { get; set; }
    public int Line { get; set; }
    public int Column { get; set; }
    public string? PresentationHint { get; set; }
}

public sealed class StackTraceBody
{
    public StackFrame[] StackFrames { get; set; } = [];
    /// <summary>
    /// A plain int, so it is written even when 0; it lets an editor that asked for a slice of the
    /// stack know how many frames there are.
    /// </summary>
    public int TotalFrames { get; set; }
}

public sealed class Scope
{
    public string Name { get; set; } = "";
    public string? PresentationHint { get; set; }
    /// <summary>
    /// In the protocol, a reference above 0 can be opened with a variables request, and 0 means
    /// there is nothing beneath. The same rule applies to the other bodies with this property.
    /// </summary>
    public int VariablesReference { get; set; }
    public int? NamedVariables { get; set; }
    public bool Expensive { get; set; }
}

public sealed class ScopesBody
{
    public Scope[] Scopes { get; set; } = [];
}

public sealed class Variable
{
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
    public string? Type { get; set; }
    public int VariablesReference { get; set; }
    public int? NamedVariables { get; set; }
    public int? IndexedVariables { get; set; }
    public string? EvaluateName { get; set; }
}

public sealed class VariablesBody
{
    public Variable[] Variables { get; set; } = [];
}

public sealed class SetVariableBody
{
    public string Value { get; set; } = "";
    public string? Type { get; set; }
    public int VariablesReference { get; set; }
    public int? NamedVariables { get; set; }
    public int? IndexedVariables { get; set; }
}

public sealed class EvaluateBody
{
    public string Result { get; set; } = "";
    public string? Type { get; set; }
    public int VariablesReference { get; set; }
    public int? NamedVariables { get; set; }
    public int? IndexedVariables { get; set; }
}

/// <summary>
/// Answers continue and the three step requests alike, as they share one path in the session.
/// </summary>
public sealed class ContinueBody
{
    public bool AllThreadsContinued { get; set; } = true;
}

public sealed class StoppedBody
{
    public string Reason { get; set; } = "";
    public string? Description { get; set; }
    /// <summary>
    /// The default equals DebugSession.ThreadId, the one thread the editor is shown; the two must
    /// agree.
    /// </summary>
    public int ThreadId { get; set; } = 1;
    public bool AllThreadsStopped { get; set; } = true;
    public string? Text { get; set; }
    /// <summary>
    /// The session replaces an empty array by null, so the property is absent when no breakpoint
    /// caused the stop.
    /// </summary>
    public int[]? HitBreakpointIds { get; set; }
}

public sealed class OutputBody
{
    public string Category { get; set; } = "console";
    public string Output { get; set; } = "";
}

public sealed class ExitedBody
{
    public int ExitCode { get; set; }
}

/// <summary>
/// Serialises to {}, for places where an object is needed but has nothing to say.
/// </summary>
public sealed class EmptyBody;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(DapRequest))]
[JsonSerializable(typeof(InitializeArguments))]
[JsonSerializable(typeof(SessionArguments))]
[JsonSerializable(typeof(SetBreakpointsArguments))]
[JsonSerializable(typeof(SetExceptionBreakpointsArguments))]
[JsonSerializable(typeof(ThreadArguments))]
[JsonSerializable(typeof(StackTraceArguments))]
[JsonSerializable(typeof(ScopesArguments))]
[JsonSerializable(typeof(VariablesArguments))]
[JsonSerializable(typeof(SetVariableArguments))]
[JsonSerializable(typeof(EvaluateArguments))]
[JsonSerializable(typeof(DisconnectArguments))]
[JsonSerializable(typeof(Capabilities))]
[JsonSerializable(typeof(BreakpointsBody))]
[JsonSerializable(typeof(ThreadsBody))]
[JsonSerializable(typeof(StackTraceBody))]
[JsonSerializable(typeof(ScopesBody))]
[JsonSerializable(typeof(VariablesBody))]
[JsonSerializable(typeof(SetVariableBody))]
[JsonSerializable(typeof(EvaluateBody))]
[JsonSerializable(typeof(ContinueBody))]
[JsonSerializable(typeof(StoppedBody))]
[JsonSerializable(typeof(OutputBody))]
[JsonSerializable(typeof(ExitedBody))]
[JsonSerializable(typeof(EmptyBody))]
internal sealed partial class DapJson : JsonSerializerContext;
