/*
 * Checks how JSON scene files and templates become live objects: field values, references between
 * objects, error reports and refused paths. A test puts JSON text into a TestWorld under a content
 * path, loads it through Scenes.Load or SceneTemplate.Load, and inspects the resulting objects or
 * the SceneLoadException. Probe has a field for each kind of value and records what it saw in
 * OnCreate, which proves that values were set before the first hook. No test steps a frame, so
 * everything checked happens during the load or instantiate call.
 */
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

public class SceneFileTests
{
    /// <summary>A component with the kinds of fields scene files set.</summary>
    public sealed class Probe : Behaviour
    {
        public int count;
        public float speed;
        public string title = "";
        public bool flag;
        public Color tint;
        public Vector3 offset;
        public ScreenOrientation mode;
        public List<int> numbers = new();
        public SceneObject? target;
        public Probe? partner;
        public Transform? child;
        /// <summary>
        /// Minus one marks a probe whose OnCreate has not run. A copy of count is needed because
        /// count alone cannot tell whether it was set before or after creation.
        /// </summary>
        public int createdWithCount = -1;
        public string partnerAtCreate = "";
        protected internal override void OnCreate()
        {
            createdWithCount = count;
            // Reads the partner's object name, or "none" when the reference is not yet filled in
            // at creation.
            partnerAtCreate = partner?.name ?? "none";
        }
    }

    /// <summary>
    /// A path with a leading slash starts at the scene's roots; "Kid" without one is looked up
    /// below the object itself. "/Other" serves two fields, and the field's type decides whether
    /// the object or its Probe is stored. Other comes later in the file than the object that refers
    /// to it.
    /// </summary>
    private const string Scene = """
    {
      // comments and trailing commas are allowed
      "objects": [
        { "name": "Root", "position": [1, 2, 0],
          "components": [ { "type": "Probe", "count": 7, "speed": 1.5, "title": "héros", "flag": true,
                            "tint": "#FF000080", "offset": [1, 2, 3], "mode": "Landscape", "numbers": [1, 2, 3],
                            "target": "/Other", "partner": "/Other", "child": "Kid" } ],
          "children": [ { "name": "Kid", "active": false, "scale": [2, 2, 1] } ] },
        { "name": "Other", "components": [ { "type": "Probe" } ] },
      ]
    }
    """;

    [Fact]
    public void Scene_file_sets_fields_and_references_before_the_first_hook()
    {
        using var t = new TestWorld();
        t.AddContent("scenes/a.json", Scene);
        var roots = t.World.Scenes.Load("scenes/a.json");
        var root = roots[0];
        var p = root.Get<Probe>()!;
        Assert.Equal(7, p.createdWithCount);
        // Root refers to an object further down the file, so all objects and references must be in
        // place before the first OnCreate.
        Assert.Equal("Other", p.partnerAtCreate);
        Assert.Equal((1.5f, "héros", true), (p.speed, p.title, p.flag));
        // The last pair of hex digits is alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        Assert.Equal(ScreenOrientation.Landscape, p.mode);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Same(roots[1], p.target);
        Assert.Same(roots[1].Get<Probe>(), p.partner);
        // Kid is inactive, yet the reference and Find both reach it.
        Assert.Same(root.transform.Find("Kid"), p.child);
        Assert.False(p.child!.sceneObject.activeSelf);
        Assert.Equal(new Vector3(2, 2, 1), p.child.localScale);
        Assert.Equal(new Vector3(1, 2, 0), root.transform.position);
    }

    /// <summary>
    /// Each row holds the file's text, the path of the object to blame and a part of the message.
    /// Text that fails before any object is read, as in the last two rows, is reported at "/".
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "/A", "unknown component type 'Nope'" },
        {
            """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Probe", "nope": 1 } ] } ] } ] }""",
            "/A/B", "component 'Probe' has no field 'nope'"
        },
        {
            """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "partner": "/Missing" } ] } ] }""", "/A",
            "no object at '/Missing'"
        },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "count": "x" } ] } ] }""", "/A", "field 'count'" },
        { """{ "objects": [ { "name": "A", "colour": 1 } ] }""", "/A", "unknown object property 'colour'" },
        { """{ "objects": [ """, "/", "not valid JSON" },
        { """{ "things": [] }""", "/", "\"objects\" array" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void Broken_file_fails_with_the_file_the_object_path_and_the_problem(string json, string objectPath, string problem)
    {
        using var t = new TestWorld();
        t.AddContent("scenes/bad.json", json);
        var ex = Assert.Throws<SceneLoadException>(() => t.World.Scenes.Load("scenes/bad.json"));
        Assert.Equal("scenes/bad.json", ex.File);
        Assert.Equal(objectPath, ex.ObjectPath);
        // Only a fragment is compared, so the wording around it may change without breaking the
        // test.
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Failed_load_keeps_the_current_scene()
    {
        using var t = new TestWorld();
        t.AddContent("scenes/bad.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        // Not marked to be kept, so a successful load would unload it. It survives only because
        // the load fails before the current scene is touched.
        var current = new SceneObject("Current");
        Assert.Throws<SceneLoadException>(() => t.World.Scenes.Load("scenes/bad.json"));
        Assert.False(current.IsGone);
    }

    [Fact]
    public void Template_instantiates_with_children_and_components_at_a_position_and_rotation()
    {
        using var t = new TestWorld();
        t.AddContent("templates/fx/hit.json", """
        { "objects": [ { "name": "Hit", "components": [ { "type": "Probe", "count": 3, "child": "Spark" } ],
                         "children": [ { "name": "Spark", "position": [1, 0, 0] } ] } ] }
        """);
        // The path is given without its extension here, while the two-root test passes it with
        // .json; both forms are accepted.
        var template = SceneTemplate.Load("templates/fx/hit");
        // Spark's local (1, 0, 0) turns 90 degrees to (0, 1, 0) and is moved by (5, 5, 0), so it
        // ends at (5, 6, 0).
        var a = template.Instantiate(new Vector3(5, 5, 0), Quaternion.Euler(0, 0, 90));
        var b = template.Instantiate(Vector3.zero, Quaternion.identity);
        Assert.Equal("Hit", template.name);
        Assert.NotSame(a, b);
        Assert.Equal(3, a.Get<Probe>()!.createdWithCount);
        Assert.Same(a.transform.Find("Spark"), a.Get<Probe>()!.child);
        var spark = a.transform.Find("Spark")!.position;
        Assert.Equal(5f, spark.x, 4);
        Assert.Equal(6f, spark.y, 4);
        // References are resolved anew for each instance: the second Probe points to its own Spark
        // and not to the first one's.
        Assert.Same(b.transform.Find("Spark"), b.Get<Probe>()!.child);
    }

    [Fact]
    public void Template_with_two_roots_is_refused()
    {
        using var t = new TestWorld();
        t.AddContent("templates/two.json", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""");
        // The check is made when the template loads, before anything is instantiated.
        var ex = Assert.Throws<SceneLoadException>(() => SceneTemplate.Load("templates/two.json"));
        Assert.Contains("exactly one root", ex.Message);
    }

    [Fact]
    public void Resource_path_leaving_the_content_folder_is_refused()
    {
        using var t = new TestWorld();
        Assert.Throws<ArgumentException>(() => BuiltIn.ReadText("../secret.txt"));
        // A path that climbs out of the folder makes ReadText throw, while Exists simply answers
        // false.
        Assert.False(BuiltIn.Exists("../../etc/passwd"));
    }
}
