// Names the scripts and scene files use as they stand (lower-case fields and properties of the game's
// data and engine API, names fixed by the game). The naming rule is an error everywhere else; a name
// belongs here only when a script, a scene file or a stored file reads it by this spelling.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.AnimationCurveTests.CurveHolder.curves")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.LifeCycleTests.Switcher.destroy")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.LifeCycleTests.Switcher.target")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.RoutineTests.Starter.make")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.child")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.count")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.createdWithCount")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.flag")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.mode")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.numbers")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.offset")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.partner")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.partnerAtCreate")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.speed")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.target")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.tint")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Core.SceneFileTests.Probe.title")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Fx.SkeletonTests.Listener.heard")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Fx.TriangleTextureWindowTests.Quads.blue")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Fx.TriangleTextureWindowTests.Quads.kinds")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Fx.TriangleTextureWindowTests.Quads.red")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Fx.TweenTests.StartsTweenInUpdate.values")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Recorder.journal")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Recorder.label")]
