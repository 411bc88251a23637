// Names the scripts and scene files use as they stand (lower-case fields and properties of the game's
// data and engine API, names fixed by the game). The naming rule is an error everywhere else; a name
// belongs here only when a script, a scene file or a stored file reads it by this spelling, or it is a
// public member of a type whose names are the game's interface. tests/Kx.Host.Tests/Bridge/
// ScriptFacingNamesTests.cs checks every entry; an entry whose target is gone fails the build (IDE0076).
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProduct.availableToPurchase")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProduct.definition")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProduct.hasReceipt")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProduct.metadata")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProduct.receipt")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProduct.transactionID")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProductCollection.all")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProductDefinition.enabled")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProductDefinition.id")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProductDefinition.payouts")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~P:Kx.Services.Desktop.Store.StoreProductDefinition.storeSpecificId")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Kx.Services.Desktop.Store.StoreProductDefinition.type")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~P:Kx.Services.Desktop.Store.StoreProductMetadata.isoCurrencyCode")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~P:Kx.Services.Desktop.Store.StoreProductMetadata.localizedDescription")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~P:Kx.Services.Desktop.Store.StoreProductMetadata.localizedPrice")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~P:Kx.Services.Desktop.Store.StoreProductMetadata.localizedPriceString")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~P:Kx.Services.Desktop.Store.StoreProductMetadata.localizedTitle")]
