// Names the scripts and scene files use as they stand (lower-case fields and properties of the game's
// data and engine API, names fixed by the game). The naming rule is an error everywhere else; a name
// belongs here only when a script, a scene file or a stored file reads it by this spelling.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~F:Kx.Engine.Tests.Maths.AnimationCurveTests.CurveHolder.curves")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.LifeCycleTests.Switcher.destroy")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.LifeCycleTests.Switcher.target")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Routines.RoutineTests.Starter.make")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.child")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.count")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.createdWithCount")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.flag")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.mode")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.numbers")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.offset")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.partner")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.partnerAtCreate")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.speed")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.target")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.tint")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Scene.SceneFileTests.Probe.title")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Skeleton.SkeletonTests.Listener.heard")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~F:Kx.Engine.Tests.Rendering.TriangleTextureWindowTests.Quads.blue")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~F:Kx.Engine.Tests.Rendering.TriangleTextureWindowTests.Quads.kinds")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~F:Kx.Engine.Tests.Rendering.TriangleTextureWindowTests.Quads.red")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~F:Kx.Engine.Tests.Tweening.TweenTests.StartsTweenInUpdate.values")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Recorder.journal")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Kx.Engine.Tests.Recorder.label")]
