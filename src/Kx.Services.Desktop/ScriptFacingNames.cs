// Names the scripts and scene files use as they stand (lower-case fields and properties of the game's
// data and engine API, names fixed by the game). The naming rule is an error everywhere else; a name
// belongs here only when a script, a scene file or a stored file reads it by this spelling, or it is a
// public member of a type whose names are the game's interface. tests/Kx.Host.Tests/Bridge/
// ScriptFacingNamesTests.cs checks every entry; an entry whose target is gone fails the build (IDE0076).
// The store's script-facing records now live behind the services seam (Kx.Host.Platform): this project has none.
