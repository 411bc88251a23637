// Names the scripts and scene files use as they stand (lower-case fields and properties of the game's
// data and engine API, names fixed by the game). The naming rule is an error everywhere else; a name
// belongs here only when a script, a scene file or a stored file reads it by this spelling.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Net.AbstractConnection.options")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Net.AbstractHandler.connector")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Net.Message.capacity")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Net.Message.pooledIn")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.AbstractConnection.state")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.ByteBuf.readPos")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.ByteBuf.writePos")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Connector.messagePacker")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Message.bodySize")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Message.buffer")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Message.headerSize")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Message.opCode")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Message.state")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.PingHistoryManager.averageLatency")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.PingHistoryManager.latestLatency")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~T:Kx.Net.Inbound")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~T:Kx.Net.Outbound")]
