// Names the scripts and scene files use as they stand (lower-case fields and properties of the game's
// data and engine API, names fixed by the game). The naming rule is an error everywhere else; a name
// belongs here only when a script, a scene file or a stored file reads it by this spelling, or it is a
// public member of a type whose names are the game's interface. tests/Kx.Host.Tests/Bridge/
// ScriptFacingNamesTests.cs checks every entry; an entry whose target is gone fails the build (IDE0076).
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Transports.AbstractConnection.state")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Buffers.ByteBuf.readPos")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Buffers.ByteBuf.writePos")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Delivery.Connector.messagePacker")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Framing.Message.bodySize")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Framing.Message.buffer")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Framing.Message.headerSize")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Framing.Message.opCode")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Framing.Message.state")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Delivery.PingHistoryManager.averageLatency")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Net.Delivery.PingHistoryManager.latestLatency")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~T:Kx.Net.Buffers.Inbound")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~T:Kx.Net.Buffers.Outbound")]
