/*
 * Checks the order and timing of behaviour hooks, tree look-ups and transforms, scene loads, and
 * how a world runs without focus. A test creates its TestWorld first, builds objects, advances
 * frames with Step, and compares a Recorder's journal with the exact hooks expected. Recorders
 * built by Make share one journal, so it also shows the order between objects. Several tests step
 * once and clear the journal, which leaves only what the change under test causes. The small
 * nested behaviours act from inside their own hooks, to show the effect of a change made mid-frame
 * or mid-activation.
 */
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

public class LifeCycleTests
{
    /// <summary>
    /// Parents the object before adding the Recorder, so the parent's active state already decides
    /// whether the behaviour is created at once or later.
    /// </summary>
    private static Recorder Make(string name, List<string> journal, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.transform.SetParent(parent.transform);
        }

        var r = o.Add<Recorder>();
        // On an active object Create and Enable have already run inside Add, so they miss this
        // shared journal and the lists begin with Start. Under an inactive parent creation waits,
        // and both hooks do land here.
        r.journal = journal;
        return r;
    }

    [Fact]
    public void New_behaviour_is_created_enabled_then_started_before_its_first_update()
    {
        using var t = new TestWorld();
        var r = new SceneObject("A").Add<Recorder>();
        // Two frames, to show that Start comes once while Update and LateUpdate repeat. The
        // recorder keeps its own journal here, which is why Create and Enable appear.
        t.Step(2);
        Assert.Equal(new[] { "A:Create", "A:Enable", "A:Start", "A:Update", "A:LateUpdate", "A:Update", "A:LateUpdate" }, r.journal);
    }

    [Fact]
    public void Hooks_run_in_creation_order()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Make("A", journal);
        Make("B", journal);
        t.Step();
        // Each phase finishes for all behaviours before the next begins: both Starts, then both
        // Updates, then both LateUpdates.
        Assert.Equal(new[] { "A:Start", "B:Start", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, journal);
    }

    [Fact]
    public void Behaviour_added_to_inactive_object_is_created_when_the_object_first_activates()
    {
        using var t = new TestWorld();
        var o = new SceneObject("A");
        // Must come before Add; on an active object Add would create the behaviour straight away.
        o.SetActive(false);
        var r = o.Add<Recorder>();
        t.Step();
        Assert.Empty(r.journal);
        o.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "A:Create", "A:Enable", "A:Start", "A:Update", "A:LateUpdate" }, r.journal);
    }

    [Fact]
    public void Disabling_mid_frame_skips_the_rest_of_that_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        // The switcher is made before B so that its update runs first. The other way round,
        // B:Update would already be in the journal when B is disabled.
        var a = new SceneObject("A").Add<Switcher>();
        var b = Make("B", journal);
        t.Step();
        journal.Clear();
        a.target = b;
        t.Step();
        Assert.Equal(new[] { "B:Disable" }, journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var a = new SceneObject("A").Add<Switcher>();
        var b = Make("B", journal);
        t.Step();
        journal.Clear();
        // Destroy is called during A's update, yet B still gets its Update and LateUpdate in that
        // frame; Disable and Destroyed follow after them.
        a.destroy = b.sceneObject;
        t.Step();
        Assert.Equal(new[] { "B:Update", "B:LateUpdate", "B:Disable", "B:Destroyed" }, journal);
        Assert.True(b.sceneObject.IsGone);
        Assert.True(b.IsGone);
    }

    [Fact]
    public void Destroying_a_parent_removes_children_and_they_report_gone()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var p = Make("P", journal);
        var c = Make("C", journal, p.sceneObject);
        t.Step();
        journal.Clear();
        // Called between frames, so the whole next frame still runs for both objects. The teardown
        // then goes child first: C is disabled and destroyed before P.
        p.sceneObject.Destroy();
        t.Step();
        Assert.Equal(new[] { "P:Update", "C:Update", "P:LateUpdate", "C:LateUpdate", "C:Disable", "C:Destroyed", "P:Disable",
            "P:Destroyed" }, journal);
        Assert.True(c.sceneObject.IsGone);
        Assert.Null(t.World.FindFirst<Recorder>());
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_restart()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var p = new SceneObject("P");
        var c = Make("C", journal, p);
        t.Step();
        journal.Clear();
        p.SetActive(false);
        // activeSelf is the object's own switch and stays true; activeInHierarchy also depends on
        // the parents.
        Assert.False(c.sceneObject.activeInHierarchy);
        Assert.True(c.sceneObject.activeSelf);
        // A frame while inactive adds nothing to the journal, and the later reactivation gives
        // Enable without a second Create or Start.
        t.Step();
        p.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "C:Disable", "C:Enable", "C:Update", "C:LateUpdate" }, journal);
    }

    [Fact]
    public void App_events_reach_every_behaviour_before_the_updates_of_that_frame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Make("A", journal);
        var b = Make("B", journal);
        // B is disabled to show that application events reach it all the same, while its Update
        // and LateUpdate stay out of the list.
        b.Enabled = false;
        t.Step();
        journal.Clear();
        // Four events before a single step: each one goes to A and then B before the next is sent,
        // and only then does A update.
        t.Backend.Minimise();
        t.Backend.Restore();
        t.Backend.LoseFocus();
        t.Backend.GainFocus();
        t.Step();
        Assert.Equal(new[] { "A:Pause", "B:Pause", "A:Resume", "B:Resume", "A:Blur", "B:Blur", "A:Focus", "B:Focus", "A:Update",
            "A:LateUpdate" }, journal);
    }

    [Fact]
    public void Close_request_ends_the_frame_then_sends_quit_once()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        Make("A", journal);
        t.Backend.RequestClose();
        // Five frames are allowed but one runs. The close request is already waiting, so that
        // frame completes, Quit is sent, and the run ends.
        t.World.Run(maxFrames: 5);
        Assert.Equal(new[] { "A:Start", "A:Update", "A:LateUpdate", "A:Quit" }, journal);
        Assert.True(t.World.QuitRequested);
    }

    [Fact]
    public void Look_ups_find_components_on_the_object_in_children_depth_first_and_in_the_world()
    {
        using var t = new TestWorld();
        var root = new SceneObject("Root");
        // The tree is Root with children A and B, and A1 under A. The deep recorder sits two
        // levels down in the first branch, the shallow one a single level down in the second.
        var a = new SceneObject("A"); a.transform.SetParent(root.transform);
        var a1 = new SceneObject("A1"); a1.transform.SetParent(a.transform);
        var b = new SceneObject("B"); b.transform.SetParent(root.transform);
        var deep = a1.Add<Recorder>(); deep.label = "deep";
        var shallow = b.Add<Recorder>(); shallow.label = "shallow";
        // Depth first means A's whole branch is searched before B, so the deeper recorder wins. A
        // breadth-first search would return the shallow one.
        Assert.Same(deep, root.GetInChildren<Recorder>());
        Assert.Same(a1.transform, root.transform.Find("A/A1"));
        Assert.Null(root.transform.Find("A/Missing"));
        // Sorted by creation index so that the test does not depend on the order FindAll returns.
        Assert.Equal(new[] { deep, shallow }, t.World.FindAll<Recorder>().OrderBy(r => r.CreationIndex));
        // Switching A off hides A1's recorder too, although A1 itself was not switched off.
        a.SetActive(false);
        Assert.Same(shallow, root.GetInChildren<Recorder>());
        Assert.Same(deep, root.GetInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void World_transform_follows_parent_translation_rotation_and_scale()
    {
        using var t = new TestWorld();
        var p = new SceneObject("P");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.localRotation = Quaternion.Euler(0, 0, 90);
        p.transform.localScale = new Vector3(2, 2, 1);
        var c = new SceneObject("C");
        // With keepWorld false the child's local values are taken as they are under the new
        // parent, not recalculated to hold its place in the world.
        c.transform.SetParent(p.transform, keepWorld: false);
        c.transform.localPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), turns 90 degrees to
        // (0, 2, 0), and moves to (10, 2, 0).
        var w = c.transform.position;
        Assert.Equal(10f, w.x, 4);
        Assert.Equal(2f, w.y, 4);
        // Detaching without keepWorld holds the world position, so the local position becomes (10,
        // 2), the same as the world one.
        c.transform.SetParent(null);
        Assert.Equal(10f, c.transform.localPosition.x, 4);
        Assert.Equal(2f, c.transform.localPosition.y, 4);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        using var t = new TestWorld();
        var p = new SceneObject("P");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            new SceneObject(n).transform.SetParent(p.transform);
        }

        // The order goes from a, b, c to c, a, b, and after the next call to c, b, a.
        p.transform.Find("c")!.SetAsFirstSibling();
        p.transform.Find("a")!.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, p.transform.children.Select(x => x.name));
    }

    [Fact]
    public void Kept_object_survives_a_scene_load_and_the_rest_is_unloaded()
    {
        using var t = new TestWorld();
        t.AddContent("scenes/next.json", """{ "objects": [ { "name": "Fresh" } ] }""");
        var kept = new SceneObject("Kept");
        kept.KeepAcrossScenes();
        var child = new SceneObject("KeptChild");
        // The child is never marked itself; it survives because its parent is kept.
        child.transform.SetParent(kept.transform);
        var dropped = new SceneObject("Dropped");
        // No Step follows, so the old objects must be gone and the new ones present by the time
        // Load returns.
        t.World.Scenes.Load("scenes/next.json");
        Assert.False(kept.IsGone);
        Assert.False(child.IsGone);
        Assert.True(dropped.IsGone);
        Assert.Equal(new[] { "Kept", "Fresh" }, t.World.Roots().Select(o => o.name));
    }

    /// <summary>Disables or destroys a target from inside its own update.</summary>
    [Fact]
    public void Switching_an_object_on_creates_its_behaviours_with_the_children_already_active()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var p = new SceneObject("P");
        p.SetActive(false);
        // Added while P is inactive, so its OnCreate waits for SetActive(true), by which time the
        // children exist.
        var looker = p.Add<ChildLooker>();
        Make("C", journal, p);
        // The argument is evaluated first, so D is made before G and G hangs below D. Three
        // recorders, C, D and G, are then beneath P.
        var grandchild = Make("G", journal, Make("D", journal, p).sceneObject);
        // Creation and enabling happen inside this call; the checks below run without a step.
        p.SetActive(true);
        // The parent's creation sees every child active; creation and enabling still go parents first.
        Assert.Equal(3, looker.SeenOnCreate);
        Assert.Equal(new[] { "C:Create", "C:Enable", "D:Create", "D:Enable", "G:Create", "G:Enable" }, journal);
        Assert.True(grandchild.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void An_object_a_parent_switches_off_while_being_switched_on_gets_no_hooks()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var p = new SceneObject("P");
        p.SetActive(false);
        var c = Make("C", journal, p);
        // P is still inactive, so Child is set before OnCreate reads it.
        p.Add<ChildSwitcher>().Child = c.sceneObject;
        // P's own creation switches C off before C's turn comes, so C gets neither Create nor
        // Enable, and the step after adds nothing.
        p.SetActive(true);
        t.Step();
        Assert.False(c.sceneObject.activeInHierarchy);
        Assert.Empty(journal);
    }

    /// <summary>Counts, when created, the recorders in its children that are active.</summary>
    public sealed class ChildLooker : Behaviour
    {
        /// <summary>
        /// Minus one means OnCreate has not run, which differs from a run that found no recorders.
        /// </summary>
        public int SeenOnCreate = -1;
        protected internal override void OnCreate() => SeenOnCreate = sceneObject.GetAllInChildren<Recorder>().Length;
    }

    /// <summary>Switches its child off from its own creation.</summary>
    public sealed class ChildSwitcher : Behaviour
    {
        public SceneObject? Child;
        protected internal override void OnCreate() => Child?.SetActive(false);
    }

    /// <summary>
    /// Acts from its own update, so a test can watch what happens to behaviours that come later in
    /// the same frame.
    /// </summary>
    public sealed class Switcher : Behaviour
    {
        public Behaviour? target;
        public SceneObject? destroy;
        protected internal override void OnUpdate()
        {
            // Each field is cleared after use, so the action happens once. Tests set the field
            // after the first step, when the setup hooks are out of the way.
            if (target is not null) { target.Enabled = false; target = null; }
            if (destroy is not null) { destroy.Destroy(); destroy = null; }
        }
    }
}

/// <summary>
/// Shows the effect of the RunInBackground setting on a world that loses focus: whether frames,
/// clock and updates go on or stand still.
/// </summary>
public class BackgroundRunningTests
{
    [Fact]
    public void Without_background_running_an_unfocused_world_stands_still_until_focus_returns()
    {
        using var t = new TestWorld();
        var r = new SceneObject("A").Add<Recorder>();
        t.World.App.RunInBackground = false;
        t.Step();
        r.journal.Clear();
        t.Backend.LoseFocus();
        t.Step(3);
        // Four steps have been made but only two frames counted: the first step and the one that
        // reported the loss. At 0.25 s a frame that gives 0.5 s.
        var frozenAt = (t.World.Clock.FrameCount, t.World.Clock.Time);
        t.Backend.GainFocus();
        t.Step();
        // The frame that reports the loss still runs; the three after it stand still.
        Assert.Equal((2L, 0.5), frozenAt);
        Assert.Equal(new[] { "A:Blur", "A:Update", "A:LateUpdate", "A:Focus", "A:Update", "A:LateUpdate" }, r.journal);
        Assert.Equal(3L, t.World.Clock.FrameCount);
    }

    [Fact]
    public void With_background_running_an_unfocused_world_goes_on()
    {
        // RunInBackground is not set here, so the test relies on a TestWorld starting with it on.
        // Blur comes once, then both frames update as usual.
        using var t = new TestWorld();
        var r = new SceneObject("A").Add<Recorder>();
        t.Step();
        r.journal.Clear();
        t.Backend.LoseFocus();
        t.Step(2);
        Assert.Equal(new[] { "A:Blur", "A:Update", "A:LateUpdate", "A:Update", "A:LateUpdate" }, r.journal);
    }
}
