/*
 * Carries one editor's conversation from connection to end. Start hands Handle to the connection;
 * Handle passes a request to Dispatch, which first deals with the commands allowed before
 * attaching, then lets the rest through if this session is the debugger's FrontEnd. Work that
 * touches the script goes through OnMainThread, which posts it to the debugger and receives a
 * PausedScript, or null while the game runs. In the other direction Stopped, Output, GameEnded and
 * the log handler send events. FrontEnd is the state shared with other sessions, so it is cleared
 * here after a check that it still points to this one.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kx.Engine.Platform;
using Kx.Host.Bridge;

namespace Kx.Host.Debugging;

/// <summary>
/// One editor's debug session: the protocol's requests turned into the debugger's work, its stops and the game's log
/// turned into events. A session of a running game (kxhost --debug) takes <c>attach</c>, and then only with the token
/// kxhost printed (in the attach or initialize arguments, "token"); one the editor started (kxhost debug-adapter)
/// takes <c>launch</c>. Requests that need the script run on the main thread: inside the hold while the script is
/// held, else between two frames.
/// </summary>
internal sealed class DebugSession : IDebugFrontEnd
{
    /// <summary>The one thread the editor sees: the game's Lua state (its coroutines appear as frames of it).</summary>
    public const int ThreadId = 1;

    private readonly DapConnection connection;
    private readonly ScriptDebugger debugger;
    /// <summary>
    /// Null means no proof is asked for: authenticated then starts as true.
    /// </summary>
    private readonly string? token;
    /// <summary>
    /// Doubles as the mark of the session's kind: non-null accepts launch and may end the game,
    /// null accepts attach and leaves the game alone.
    /// </summary>
    private readonly Func<SessionArguments, string?>? launch;
    /// <summary>
    /// authenticated becomes true through a null token, initialize or attach, and is not taken
    /// back. launched is set after a successful start, so a failed launch may be tried again.
    /// </summary>
    private bool authenticated, launched;
    /// <summary>
    /// 0 until the first configurationDone, then 1 for good. Interlocked.Exchange and Volatile.Read
    /// make the change visible to other threads.
    /// </summary>
    private int configured;

    /// <param name="connection">The editor's connection (started by this session).</param>
    /// <param name="debugger">The game's debugger.</param>
    /// <param name="token">The token attach must give; null: no token (the editor started this process).</param>
    /// <param name="launch">For a session the editor started: starts the game with the launch arguments; null when it
    /// starts, else the reason it cannot. Null for a session of a running game (attach only).</param>
    public DebugSession(DapConnection connection, ScriptDebugger debugger, string? token, Func<SessionArguments, string?>? launch)
    {
        this.connection = connection;
        this.debugger = debugger;
        this.token = token;
        this.launch = launch;
        authenticated = token is null;
    }

    /// <summary>Asked at attach: whether this session may be the one attached (the server's one-at-a-time rule).</summary>
    public Func<DebugSession, bool>? Claim { get; init; }

    /// <summary>Set once the editor has sent configurationDone (its breakpoints are in).</summary>
    public bool IsConfigured => Volatile.Read(ref configured) != 0;

    /// <summary>
    /// Follows the connection, so the server sees a session as gone once its connection is, without
    /// a second flag to keep in step.
    /// </summary>
    public bool IsOpen => connection.IsOpen;

    /// <summary>Raised once when the editor has configured the session; and when the session ends.</summary>
    public event Action? Configured, Ended;

    /// <summary>
    /// Call it once, after the event handlers are attached: requests may arrive as soon as the
    /// connection starts, and a second call would subscribe to the log twice.
    /// </summary>
    public void Start()
    {
        Log.Written += OnLog;
        connection.Start(Handle, reason =>
        {
            // Without this the log event would keep the ended session alive and go on calling it.
            // It also comes before the warning below, so that warning is not sent back to this
            // session.
            Log.Written -= OnLog;
            // A connection that never attached, or was already released by disconnect, must not
            // clear the debugger state of whoever is attached now.
            if (debugger.FrontEnd == this)
            {
                debugger.FrontEnd = null;
                debugger.Forget();
            }

            // Raised after the debugger is released, so a handler finds it free of this session.
            Ended?.Invoke();
            if (reason is not null)
            {
                Log.Warning("debug adapter: the editor's connection ended: " + reason);
            }
        });
    }

    /// <summary>A random token of 128 bits, as 32 hexadecimal digits.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// FixedTimeEquals takes a time that does not depend on where two equally long inputs differ,
    /// and gives false for different lengths. The match is exact, so the same hexadecimal digits in
    /// upper case fail.
    /// </summary>
    private static bool TokenMatches(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    /// <summary>
    /// Returns null for missing arguments and for anything but an object, for example [] or null,
    /// so callers choose their own default. A field of the wrong type, such as "line": "x", throws
    /// JsonException, which Handle answers.
    /// </summary>
    private T? Args<T>(DapRequest r, JsonTypeInfo<T> info) where T : class
    {
        if (r.Arguments.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        return r.Arguments.Deserialize(info);
    }

    /// <summary>
    /// Turns unreadable arguments into a failed response, so the connection stays usable. Dispatch
    /// parses arguments before it posts work to the main thread, which keeps those errors inside
    /// this catch.
    /// </summary>
    private void Handle(DapRequest r)
    {
        try
        {
            Dispatch(r);
        }
        catch (JsonException ex)
        {
            connection.Fail(r, $"{r.Command}: unreadable arguments: {ex.Message}");
        }
    }

    /// <summary>
    /// Commands in the first switch return from there; any other falls through to the attached
    /// check and then to the second switch.
    /// </summary>
    private void Dispatch(DapRequest r)
    {
        switch (r.Command)
        {
            case "initialize":
                var init = Args(r, DapJson.Default.InitializeArguments);
                // A token is optional here: without one the editor still gets the capabilities and
                // must prove itself at attach. A wrong one ends the connection.
                if (init?.Token is { } t && token is not null)
                {
                    if (!TokenMatches(t, token))
                    {
                        Refuse(r, "wrong token: give the token kxhost printed when it started with --debug");
                        return;
                    }

                    authenticated = true;
                }

                connection.Respond(r, new Capabilities
                {
                    ExceptionBreakpointFilters =
                    [
                        new ExceptionFilter { Filter = "uncaught", Label = "Uncaught script errors", Default = true,
                            Description = "errors that leave the script: in a hook, a callback, a routine" },
                        new ExceptionFilter { Filter = "all", Label = "All script errors",
                            Description = "also errors a pcall catches" },
                    ],
                }, DapJson.Default.Capabilities);
                return;
            case "attach":
                if (launch is not null)
                {
                    connection.Fail(r, "this adapter was started by the editor: use a launch configuration");
                    return;
                }

                var attach = Args(r, DapJson.Default.SessionArguments);
                // The token! holds because a null token has already made authenticated true, and
                // then TokenMatches is not called.
                if (!authenticated && !TokenMatches(attach?.Token, token!))
                {
                    Refuse(r, attach?.Token is null
                        ? "no token: add \"token\" with the token kxhost printed when it started with --debug"
                        : "wrong token: give the token kxhost printed when it started with --debug");
                    return;
                }

                // Asked after the token check, so an editor without the token cannot take the
                // single place. The server grants it again to the session that already has it.
                if (Claim is { } claim && !claim(this))
                {
                    Refuse(r, "another editor is attached to this game: one debug session at a time");
                    return;
                }

                authenticated = true;
                // Must precede the initialized event: the editor reacts to that with its
                // breakpoints, and those requests fail while FrontEnd is another value.
                debugger.FrontEnd = this;
                Log.Info("debug adapter: an editor attached");
                connection.Respond(r);
                connection.Event("initialized"); // after attach: breakpoints set now bind to an authenticated session
                return;
            case "launch":
                if (launch is null)
                {
                    connection.Fail(r, "kxhost --debug takes attach requests; to start the game from the editor, run kxhost debug-adapter");
                    return;
                }

                if (launched)
                {
                    connection.Fail(r, "the game is launched already");
                    return;
                }

                // Missing arguments become an empty object, so launch is not called with null. A
                // null result means the game started; text is the reason it did not.
                var problem = launch(Args(r, DapJson.Default.SessionArguments) ?? new SessionArguments());
                if (problem is not null)
                {
                    connection.Fail(r, problem);
                    return;
                }

                launched = true;
                debugger.FrontEnd = this;
                connection.Respond(r);
                connection.Event("initialized");
                return;
            case "disconnect" or "terminate":
                var disconnect = Args(r, DapJson.Default.DisconnectArguments);
                // Answered first, while the connection is still open.
                connection.Respond(r);
                // Released here and not left to the end callback, because terminate keeps the
                // connection open. The callback later finds FrontEnd changed and skips its own
                // clean-up.
                if (debugger.FrontEnd == this)
                {
                    debugger.FrontEnd = null;
                    debugger.Forget();
                }

                // For a launched game, terminate ends it, and so does disconnect with
                // terminateDebuggee true or absent; disconnect with false lets it run on. An
                // attached session never ends the game.
                if (launch is not null && (r.Command == "terminate" || disconnect?.TerminateDebuggee != false))
                {
                    TerminateRequested?.Invoke();
                }

                // After terminate the connection stays, so GameEnded can still report the exit.
                if (r.Command == "disconnect")
                {
                    connection.Close();
                }

                return;
        }

        // Both tests are needed: authenticated stays true after terminate, so a later "continue"
        // on the same connection is stopped by the FrontEnd test.
        if (!authenticated || debugger.FrontEnd != this)
        {
            connection.Fail(r, launch is null
                ? "attach first, with the token kxhost printed when it started with --debug"
                : "launch first");
            return;
        }

        switch (r.Command)
        {
            case "configurationDone":
                connection.Respond(r);
                // A repeated configurationDone is answered, but the exchange then returns 1 and
                // the event is not raised again.
                if (Interlocked.Exchange(ref configured, 1) == 0)
                {
                    Configured?.Invoke();
                }

                return;
            case "setBreakpoints":
                var set = Args(r, DapJson.Default.SetBreakpointsArguments);
                if (set?.Source?.Path is not { } path)
                {
                    connection.Fail(r, "setBreakpoints: a source with a path is needed");
                    return;
                }

                // An empty Breakpoints array counts as given, so Lines is not consulted. With
                // neither, the debugger gets an empty list for this path.
                var wanted = set.Breakpoints ?? [.. (set.Lines ?? []).Select(l => new SourceBreakpoint { Line = l })];
                var results = debugger.SetBreakpoints(path, wanted);
                foreach (var b in results)
                {
                    // The path goes back exactly as the editor sent it, so the editor can match it
                    // to its own file.
                    b.Source = new DapSource { Name = Path.GetFileName(path), Path = path };
                }

                connection.Respond(r, new BreakpointsBody { Breakpoints = results }, DapJson.Default.BreakpointsBody);
                return;
            case "setExceptionBreakpoints":
                debugger.SetExceptionFilters(Args(r, DapJson.Default.SetExceptionBreakpointsArguments)?.Filters ?? []);
                connection.Respond(r, new BreakpointsBody(), DapJson.Default.BreakpointsBody);
                return;
            case "threads":
                // A fixed answer, so it needs no turn on the main thread and works while the game
                // runs.
                connection.Respond(r, new ThreadsBody { Threads = [new DapThread { Id = ThreadId, Name = "main (Lua)" }] },
                    DapJson.Default.ThreadsBody);
                return;
            case "pause":
                // The response confirms the request alone; the stop itself is reported later
                // through Stopped.
                debugger.RequestPause();
                connection.Respond(r);
                return;
            case "continue":
                Resume(r, StepKind.Continue);
                return;
            case "next":
                Resume(r, StepKind.Over);
                return;
            case "stepIn":
                Resume(r, StepKind.In);
                return;
            case "stepOut":
                Resume(r, StepKind.Out);
                return;
            case "stackTrace":
                // Parsed before posting, as in the cases below, so bad arguments are answered at
                // once.
                var st = Args(r, DapJson.Default.StackTraceArguments);
                WhenHeld(r, p => connection.Respond(r, p.StackTrace(st?.StartFrame ?? 0, st?.Levels ?? 0), DapJson.Default.StackTraceBody));
                return;
            case "scopes":
                var sc = Args(r, DapJson.Default.ScopesArguments);
                WhenHeld(r, p => connection.Respond(r, p.Scopes(sc?.FrameId ?? 0), DapJson.Default.ScopesBody));
                return;
            case "variables":
                var va = Args(r, DapJson.Default.VariablesArguments);
                WhenHeld(r, p => connection.Respond(r, p.Variables(va?.VariablesReference ?? 0, va?.Filter, va?.Start ?? 0, va?.Count ?? 0),
                    DapJson.Default.VariablesBody));
                return;
            case "setVariable":
                var sv = Args(r, DapJson.Default.SetVariableArguments);
                WhenHeld(r, p => connection.Respond(r, p.SetVariable(sv!.VariablesReference, sv.Name, sv.Value),
                    DapJson.Default.SetVariableBody));
                return;
            case "evaluate":
                var ev = Args(r, DapJson.Default.EvaluateArguments);
                if (ev is null || ev.Expression.Length == 0)
                {
                    connection.Fail(r, "evaluate: an expression is needed");
                    return;
                }

                // Uses OnMainThread directly, not WhenHeld, because an expression can also be
                // evaluated while the game runs.
                OnMainThread(r, p =>
                {
                    if (p is not null)
                    {
                        connection.Respond(r, p.Evaluate(ev.FrameId, ev.Expression), DapJson.Default.EvaluateBody);
                    }
                    else if (ev.Context is "hover" or "watch")
                    {
                        // Editors send these on their own as the pointer moves or views refresh,
                        // so they do not run script code in a running game. Console input does.
                        connection.Fail(r, "the game is running: pause it to see values");
                    }
                    else
                    {
                        connection.Respond(r, EvaluateRunning(ev.Expression), DapJson.Default.EvaluateBody);
                    }
                });
                return;
            default:
                // Reached by the attached session alone; before that, an unknown command is told
                // to attach or launch first.
                connection.Fail(r, $"'{r.Command}' is not supported by kxhost's debug adapter");
                return;
        }
    }

    /// <summary>Raised when the editor asks a launched game to end.</summary>
    public event Action? TerminateRequested;

    /// <summary>
    /// Fails before it closes, so the editor can show the reason. For mistakes the editor may
    /// correct on the same connection, Fail is used alone.
    /// </summary>
    private void Refuse(DapRequest r, string message)
    {
        Log.Warning("debug adapter: refused an editor: " + message);
        connection.Fail(r, message);
        connection.Close();
    }

    private void Resume(DapRequest r, StepKind how) => WhenHeld(r, p =>
    {
        // Sent before ResumeAs is set, so the answer is out before the script is told how to go on
        // and can stop again.
        connection.Respond(r, new ContinueBody(), DapJson.Default.ContinueBody);
        p.ResumeAs = how;
    });

    /// <summary>
    /// Whether the script is held is decided when the work runs, not when the request arrived, so a
    /// request queued just before a resume may be refused.
    /// </summary>
    private void WhenHeld(DapRequest r, Action<PausedScript> run) => OnMainThread(r, p =>
    {
        if (p is null)
        {
            connection.Fail(r, $"{r.Command}: the game is running; pause it first");
            return;
        }

        run(p);
    });

    private void OnMainThread(DapRequest r, Action<PausedScript?> run)
    {
        bool posted = debugger.Post(p =>
        {
            try
            {
                // These exceptions become the request's failed response, so a bad expression or
                // reference does not reach the game's own code.
                run(p);
            }
            catch (Exception ex) when (ex is EvaluationException or ScriptException or InvalidOperationException or ArgumentException)
            {
                connection.Fail(r, ex.Message);
            }
        });
        // False means the work was not queued and will not run, so the request must be answered
        // here or the editor would wait for it.
        if (!posted)
        {
            connection.Fail(r, $"{r.Command}: too many requests wait for the game");
        }
    }

    /// <summary>An expression of the debug console while the game runs: in the global scope, between two frames.</summary>
    private EvaluateBody EvaluateRunning(string expression)
    {
        // OnMainThread catches this exception and sends its text as the failure.
        if (debugger.State is not { } state)
        {
            throw new InvalidOperationException("no script state runs now (the game is relaunching)");
        }

        // Tried as an expression first: "x + 1" passes as "return x + 1" and gives its value. "x =
        // 5" is no valid return, so it runs as a statement and shows "(no value)". Since the
        // syntax is checked beforehand, just one DoString runs and side effects happen once.
        var asExpression = "return " + expression;
        var results = state.CheckSyntax(asExpression, "console") is null
            ? state.DoString(asExpression, "console") : state.DoString(expression, "console");
        return new EvaluateBody { Result = results.Length == 0 ? "(no value)" : string.Join(", ", results.Select(Show)) };
    }

    /// <summary>
    /// Strings are quoted so that "5" and the number 5 look different, and numbers use the
    /// invariant culture, giving 0.5 on any system. Tables appear as a bare word, because the
    /// result carries no reference to open.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string s => PausedScript.Quote(s),
        ScriptFunction => "function",
        ScriptTable => "table",
        _ => HostMembers.BindingOf(value.GetType())?.Name ?? "host object",
    };

    // ---- to the editor ------------------------------------------------------------------------------------------

    public void Stopped(string reason, string? description, string? text, int[]? hitBreakpointIds) =>
        connection.Event("stopped", new StoppedBody
        {
            Reason = reason,
            Description = description,
            Text = text,
            ThreadId = ThreadId,
            HitBreakpointIds = hitBreakpointIds is { Length: > 0 } ? hitBreakpointIds : null,
        }, DapJson.Default.StoppedBody);

    public void Output(string category, string text) => connection.Output(category, text);

    /// <summary>
    /// Info goes to stdout and all other levels to stderr. The newline is added because the editor
    /// prints output text as it comes.
    /// </summary>
    private void OnLog(LogEntry e) =>
        connection.Output(e.Level == LogLevel.Info ? "stdout" : "stderr", Log.Format(e) + "\n");

    /// <summary>The game has ended: the editor is told (exited, terminated).</summary>
    public void GameEnded(int exitCode)
    {
        // The exit code goes first, since terminated tells the editor that debugging is over.
        connection.Event("exited", new ExitedBody { ExitCode = exitCode }, DapJson.Default.ExitedBody);
        connection.Event("terminated");
    }

    /// <summary>
    /// Closes the connection and no more; releasing the debugger and the log is the work of the end
    /// callback passed in Start.
    /// </summary>
    public void Close() => connection.Close();
}
