/*
 * Loads scene and template JSON in two stages. Parse turns the text into a tree of specs and
 * checks its layout, component types and member names without creating an object; Build then
 * creates the objects in a world from those specs. During a build a BuildContext converts each
 * field value and sets it by reflection, but holds back references to objects and components until
 * the whole tree exists. Objects marked inactive are switched off last, after the references are
 * set. Build only reads the specs, so one parsed file can be built repeatedly.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;

namespace Kx.Engine.Scene;

/// <summary>
/// A parsed scene or template file. The JSON form:
/// <code>
/// { "objects": [ { "name": "Canvas", "active": true,
///                  "position": [0, 0, 0], "rotation": [0, 0, 90], "scale": [1, 1, 1],
///                  "components": [ { "type": "Text", "enabled": true, "text": "Hello", "color": "#FFFFFF" } ],
///                  "children": [ ... ] } ] }
/// </code>
/// Component entries name the type ("type") and set public fields or properties by name. Values: numbers, bools,
/// strings, enums by name, vectors as arrays, rotations as Euler degrees, colours as "#RRGGBB(AA)" or arrays,
/// lists as arrays, records as objects, sprites and fonts as resource paths, templates as resource paths, and
/// objects or components as object paths: "/Root/Child" from the file's roots, "Child/Grandchild" from the
/// component's own object. Unknown types, fields or references fail with a <see cref="SceneLoadException"/>
/// naming the file and the object path.
/// </summary>
public sealed class SceneFile
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip
    };
    /// <summary>
    /// Looked up by exact type in ConvertCore before the built-in conversions, so an entry here
    /// takes precedence over the enum, list or record handling of the same type. JSON null never
    /// reaches a converter, because ConvertCore returns before the lookup. The table is static and
    /// shared by all files, so it is locked for reading and writing.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, object?>> converters = new()
    {
        [typeof(Sprite)] = e => BuiltIn.LoadSprite(e.GetString()!),
        [typeof(Font)] = e => BuiltIn.LoadFont(e.GetString()!),
        [typeof(Texture)] = e => BuiltIn.LoadTexture(e.GetString()!),
        [typeof(SceneTemplate)] = e => SceneTemplate.Load(e.GetString()!),
        [typeof(Audio.AudioClip)] = e => Audio.AudioClip.Load(e.GetString()!)
            ?? throw new FileNotFoundException($"no audio clip '{e.GetString()}'"),
        [typeof(Skeleton.SkeletonData)] = e => Skeleton.SkeletonData.Load(e.GetString()!),
        [typeof(Shader)] = e => FindShader(e.GetString()!),
        [typeof(Material)] = ReadMaterial,
    };

    /// <summary>
    /// Turns a missing shader into a FormatException, which Convert rewraps with the file, object
    /// path and field name.
    /// </summary>
    private static Shader FindShader(string name) => Shader.Find(name) ?? throw new FormatException($"no shader '{name}'");

    /// <summary>A material as the name of its shader ("Additive"), or as a record { "name": …, "shader": … }.</summary>
    private static Material ReadMaterial(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return new Material(FindShader(e.GetString()!));
        }

        // Both properties are optional: without "shader" the material uses Shader.Normal, and
        // without "name" it takes the name of its shader.
        var shader = e.TryGetProperty("shader", out var s) ? FindShader(s.GetString()!) : Shader.Normal;
        return new Material(e.TryGetProperty("name", out var n) ? n.GetString()! : shader.name, shader);
    }

    /// <summary>
    /// Filled by Parse and only read afterwards; the order is that of the file's "objects" array.
    /// </summary>
    private readonly List<ObjectSpec> roots;

    private SceneFile(string path, List<ObjectSpec> roots) { Path = path; this.roots = roots; }

    /// <summary>The resource path the file was read from (used in error messages).</summary>
    public string Path { get; }
    public int RootCount => roots.Count;
    internal string FirstRootName => roots.Count > 0 ? roots[0].Name : "";

    /// <summary>Teaches files to read values of a further type (e.g. audio clips) from JSON.</summary>
    public static void AddConverter(Type type, Func<JsonElement, object?> convert)
    {
        // Pairs with the lock in ConvertCore, which may be reading the table for a build on
        // another thread.
        lock (converters)
        {
            // Replaces an earlier converter for the same type. Values are converted at build time,
            // so files that are already parsed use the new one in their next build.
            converters[type] = convert;
        }
    }

    /// <summary>
    /// Creates no objects, so a caller such as SceneSet.Load can parse first and unload the current
    /// scene only when the file has been accepted.
    /// </summary>
    public static SceneFile Parse(string json, string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex) { throw new SceneLoadException(path, "/", $"not valid JSON ({ex.Message})", ex); }
        // Disposing the document invalidates its elements; whatever outlives this block must be
        // copied out or cloned, as ParseComponent does with field values.
        using (doc)
        {
            var rootEl = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (rootEl.ValueKind != JsonValueKind.Object || !rootEl.TryGetProperty("objects", out var objs)
                || objs.ValueKind != JsonValueKind.Array)
            {
                throw new SceneLoadException(path, "/", "expected an object with an \"objects\" array");
            }

            var list = new List<ObjectSpec>();
            foreach (var o in objs.EnumerateArray())
            {
                // The empty parent path makes a root's path start with a single slash, as in
                // "/Canvas".
                list.Add(ParseObject(o, path, ""));
            }

            return new SceneFile(path, list);
        }
    }

    /// <summary>
    /// Calls itself for "children", passing its own path down so that errors at any depth name the
    /// full object path.
    /// </summary>
    private static ObjectSpec ParseObject(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneLoadException(file, parentPath + "/?", "an object entry must be a JSON object");
        }

        // Read ahead of the loop so the path is complete for error messages even when "name" is
        // not the first property. A missing or non-string name becomes "Object".
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        var spec = new ObjectSpec(name, parentPath + "/" + name);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                // Only a literal true keeps the object active; any other value counts as false.
                // Leaving the property out keeps the default, true.
                case "active": spec.Active = p.Value.ValueKind == JsonValueKind.True; break;
                case "position": spec.Position = ReadVector(p.Value, file, spec.Path, "position"); break;
                case "rotation": spec.Rotation = ReadVector(p.Value, file, spec.Path, "rotation"); break;
                case "scale": spec.Scale = ReadVector(p.Value, file, spec.Path, "scale"); break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        spec.Components.Add(ParseComponent(c, file, spec.Path));
                    }

                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        spec.Children.Add(ParseObject(c, file, spec.Path));
                    }

                    break;
                // Only the path is kept here; the template is loaded when the object is built.
                case "template": spec.Template = p.Value.GetString(); break;
                // Rejecting unknown names makes a misspelled property fail instead of being
                // silently ignored.
                default: throw new SceneLoadException(file, spec.Path, $"unknown object property '{p.Name}'");
            }
        }
        return spec;
    }

    /// <summary>
    /// Resolves the type and every member by reflection while parsing, so wrong names fail before
    /// anything is created. The values themselves are checked only when Build converts them.
    /// </summary>
    private static ComponentSpec ParseComponent(JsonElement e, string file, string objPath)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            throw new SceneLoadException(file, objPath, "a component entry needs a \"type\" string");
        }

        var typeName = t.GetString()!;
        // Find sets the error text whenever it returns null, which is why err can be used without
        // a check.
        var type = ComponentTypes.Find(typeName, out var err) ?? throw new SceneLoadException(file, objPath, err!);
        // Each object already owns its Transform, and SceneObject.Add refuses a second one.
        if (type == typeof(Transform))
        {
            throw new SceneLoadException(file, objPath, "Transform is set through position, rotation and scale");
        }

        var spec = new ComponentSpec(type);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }

            // Only behaviours have this switch; for other component types "enabled" is looked up
            // as an ordinary member. Any value except a literal false leaves the behaviour on.
            if (p.Name == "enabled"
                && typeof(Behaviour).IsAssignableFrom(type)) { spec.Enabled = p.Value.ValueKind != JsonValueKind.False; continue; }
            var member = FindMember(type, p.Name)
                ?? throw new SceneLoadException(file, objPath, $"component '{typeName}' has no field '{p.Name}'");
            // Clone detaches the value from the document, which Parse disposes before any build
            // can read it. Entries keep file order, so if a name occurs twice the later value is
            // set last and wins.
            spec.Fields.Add((member, p.Value.Clone()));
        }
        return spec;
    }

    /// <summary>
    /// Finds a settable public instance member by case-sensitive name, trying fields before
    /// properties. It serves both components at parse time and records at build time; null means
    /// the name cannot be set from a file.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var f = type.GetField(name, flags);
        if (f is not null && !f.IsInitOnly)
        {
            return f;
        }

        var p = type.GetProperty(name, flags);
        // CanWrite is also true for a private setter, so the setter's own visibility has to be
        // checked.
        return p is { CanWrite: true } && p.SetMethod!.IsPublic ? p : null;
    }

    /// <summary>
    /// Two numbers leave z at 0, so [10, 20] gives (10, 20, 0); any other length than 2 or 3 fails.
    /// </summary>
    private static Vector3 ReadVector(JsonElement e, string file, string path, string what)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (a.Length is 2 or 3)
            {
                return new Vector3(a[0], a[1], a.Length == 3 ? a[2] : 0);
            }
        }
        throw new SceneLoadException(file, path, $"'{what}' must be an array of 2 or 3 numbers");
    }

    // ---- building -----------------------------------------------------------------------------------------

    /// <summary>Creates the file's objects (under parent when given) and returns the roots.</summary>
    internal IReadOnlyList<SceneObject> Build(World world, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        // Each build has its own context, so absolute paths and waiting references concern only
        // the objects made by this call. A nested template goes through its own Build and gets its
        // own context.
        var ctx = new BuildContext(this);
        var made = new List<SceneObject>();
        var inactive = new List<SceneObject>();
        // The scope must span creation, field values, references and switching off, because
        // OnCreate and OnEnable are meant to run only once the whole file is built. Templates
        // nested in this file open a further scope inside it.
        using (world.BeginBuild())
        {
            foreach (var spec in roots)
            {
                var o = BuildObject(world, spec, parent, ctx, inactive);
                // Applied to each root after its own values from the file; whichever of the two is
                // null keeps what the root already has.
                if (position is not null || rotation is not null)
                {
                    o.transform.SetPositionAndRotation(position ?? o.transform.position, rotation ?? o.transform.rotation);
                }

                made.Add(o);
                ctx.Roots.Add(o);
            }
            // Has to follow the loop: a reference may point to an object further down the file or
            // under another root, and absolute paths search ctx.Roots.
            ctx.ResolveReferences();
            // Children come before their parents in this list, since BuildObject adds an object
            // after its descendants.
            foreach (var o in inactive)
            {
                o.SetActive(false);
            }
        }
        return made;
    }

    private SceneObject BuildObject(World world, ObjectSpec spec, Transform? parent, BuildContext ctx, List<SceneObject> inactive)
    {
        SceneObject o;
        // The nested Build resolves the template's own references before it returns, while its
        // root still bears the template's name. Renaming comes afterwards, so "/..." paths inside
        // the template still match, and paths in this file find the object under the entry's name.
        if (spec.Template is not null)
        {
            var t = TryTemplate(spec.Template, spec.Path);
            o = t.File.Build(world, parent)[0];
            o.name = spec.Name;
        }
        else
        {
            o = new SceneObject(spec.Name, world);
            if (parent is not null)
            {
                // With keepWorld false, the values set below are relative to the parent.
                o.transform.SetParent(parent, keepWorld: false);
            }
        }
        // Null means the file gave no value, so a template's own placement stays; the same holds
        // for rotation and scale.
        if (spec.Position is { } p)
        {
            o.transform.localPosition = p;
        }

        if (spec.Rotation is { } r)
        {
            o.transform.localRotation = Quaternion.Euler(r);
        }

        if (spec.Scale is { } s)
        {
            o.transform.localScale = s;
        }

        foreach (var c in spec.Components)
        {
            // On a template object an entry adjusts the component that is already there: with a
            // Text in the template, an entry of type "Text" changes just the fields it lists.
            // Without a template each entry adds a component, so two entries of one type give two
            // components.
            var comp = o.Get(c.Type) is { } existing && spec.Template is not null ? existing : o.Add(c.Type);
            // Only the off case is applied; otherwise a component from a template keeps the state
            // it came with.
            if (comp is Behaviour b && !c.Enabled)
            {
                b.Enabled = false;
            }

            foreach (var (member, value) in c.Fields)
            {
                ctx.Assign(comp, member, value, spec.Path);
            }
        }
        foreach (var child in spec.Children)
        {
            BuildObject(world, child, o.transform, ctx, inactive);
        }

        if (!spec.Active)
        {
            inactive.Add(o);
        }

        return o;
    }

    /// <summary>
    /// A SceneLoadException already names the template file and the place in it, so it passes
    /// unchanged; other failures are tied to the object that asked for the template.
    /// </summary>
    private SceneTemplate TryTemplate(string path, string objPath)
    {
        try { return SceneTemplate.Load(path); }
        catch (SceneLoadException) { throw; }
        catch (Exception ex) { throw new SceneLoadException(Path, objPath, $"template '{path}' cannot be loaded: {ex.Message}", ex); }
    }

    private sealed class ObjectSpec(string name, string path)
    {
        public string Name { get; } = name;
        /// <summary>
        /// Used for error messages; it follows the file's nesting and does not include the parent
        /// given to Build.
        /// </summary>
        public string Path { get; } = path;
        public bool Active = true;
        public Vector3? Position, Rotation, Scale;
        public string? Template;
        public readonly List<ComponentSpec> Components = new();
        public readonly List<ObjectSpec> Children = new();
    }

    private sealed class ComponentSpec(Type type)
    {
        public Type Type { get; } = type;
        public bool Enabled = true;
        /// <summary>
        /// Values stay as JSON and are converted anew in each build, so lists and records created
        /// by ConvertCore are not shared between builds.
        /// </summary>
        public readonly List<(MemberInfo Member, JsonElement Value)> Fields = new();
    }

    /// <summary>Converts field values; object references wait until the whole tree exists.</summary>
    private sealed class BuildContext(SceneFile file)
    {
        public readonly List<SceneObject> Roots = new();
        private readonly List<Action> deferred = new();

        /// <summary>
        /// Plain values are converted and set at once, before the object's children are built. For
        /// references the conversion itself is postponed too, because looking up the path needs the
        /// finished tree.
        /// </summary>
        public void Assign(Component target, MemberInfo member, JsonElement value, string objPath)
        {
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (IsReferenceType(type) || IsReferenceList(type))
            {
                deferred.Add(() => Set(target, member, Convert(value, type, target.sceneObject, objPath, member.Name), objPath));
                return;
            }
            Set(target, member, Convert(value, type, target.sceneObject, objPath, member.Name), objPath);
        }

        public void ResolveReferences()
        {
            foreach (var a in deferred)
            {
                a();
            }

            deferred.Clear();
        }

        /// <summary>
        /// Reflection wraps an exception thrown by a property setter in TargetInvocationException;
        /// the inner exception is unpacked so that the message shows the real cause.
        /// </summary>
        private void Set(Component target, MemberInfo member, object? value, string objPath)
        {
            try
            {
                if (member is FieldInfo f)
                {
                    f.SetValue(target, value);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(target, value);
                }
            }
            catch (TargetInvocationException ex)
            {
                throw new SceneLoadException(file.Path, objPath, $"setting '{member.Name}' failed: {ex.InnerException?.Message}",
                    ex.InnerException);
            }
        }

        private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);
        private static bool IsReferenceList(Type t) => ElementType(t) is { } e && IsReferenceType(e);

        /// <summary>
        /// Recognises arrays and exactly List&lt;T&gt;: int[] gives int, List&lt;Sprite&gt; gives
        /// Sprite, and other collection types give null.
        /// </summary>
        private static Type? ElementType(Type t) =>
            t.IsArray ? t.GetElementType() :
            t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

        /// <summary>
        /// Adds file, object path and field name to the errors that JSON reads and converters
        /// raise: "fast" for a float makes GetSingle throw, which is reported as a problem of that
        /// field. A SceneLoadException passes through with the place it already names, and
        /// exception types not listed are not caught.
        /// </summary>
        private object? Convert(JsonElement e, Type type, SceneObject self, string objPath, string field)
        {
            try { return ConvertCore(e, type, self, objPath, field); }
            catch (SceneLoadException) { throw; }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException or ArgumentException or
                FileNotFoundException or InvalidDataException)
            {
                throw new SceneLoadException(file.Path, objPath, $"field '{field}': {ex.Message}", ex);
            }
        }

        /// <summary>
        /// The order of the cases matters: null first, then custom converters, simple types,
        /// references, lists and finally records. List elements and record members come back
        /// through this method, so they follow the same rules at any depth.
        /// </summary>
        private object? ConvertCore(JsonElement e, Type type, SceneObject self, string objPath, string field)
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            // An int? member is read as int, because a boxed int can be assigned to it.
            var nullable = Nullable.GetUnderlyingType(type);
            if (nullable is not null)
            {
                type = nullable;
            }

            Func<JsonElement, object?>? custom;
            lock (converters)
            {
                converters.TryGetValue(type, out custom);
            }

            if (custom is not null)
            {
                // Runs outside the lock, so a slow load does not block other threads that need the
                // table.
                return custom(e);
            }

            if (type == typeof(string))
            {
                // Other kinds become their raw JSON text, so 12.50 is stored as "12.50" with its
                // final zero.
                return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            }

            if (type == typeof(bool))
            {
                return e.GetBoolean();
            }

            if (type == typeof(int))
            {
                return e.GetInt32();
            }

            if (type == typeof(long))
            {
                return e.GetInt64();
            }

            if (type == typeof(short))
            {
                return e.GetInt16();
            }

            if (type == typeof(byte))
            {
                return e.GetByte();
            }

            if (type == typeof(float))
            {
                return e.GetSingle();
            }

            if (type == typeof(double))
            {
                return e.GetDouble();
            }

            if (type.IsEnum)
            {
                // Numbers are taken without checking that the enum defines them; names must match
                // in case.
                return e.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, e.GetInt32()) : Enum.Parse(type, e.GetString()!,
                    ignoreCase: false);
            }

            if (type == typeof(Vector2)) { var a = Floats(e, 2, 2); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(e, 2, 3); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
            if (type == typeof(Quaternion)) { var a = Floats(e, 3, 3); return Quaternion.Euler(a[0], a[1], a[2]); }
            if (type == typeof(Rect)) { var a = Floats(e, 4, 4); return new Rect(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String)
                {
                    return Color.TryParseHex(e.GetString()!,
                        out var c) ? c : throw new FormatException($"'{e.GetString()}' is not a #RRGGBB or #RRGGBBAA colour");
                }

                // Three numbers give an opaque colour, since alpha defaults to 1.
                var a = Floats(e, 3, 4);
                return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
            }
            // Tested before the record case, so a member of a component type is read as a path and
            // never built from a JSON object.
            if (IsReferenceType(type))
            {
                return Resolve(e.GetString()!, type, self, objPath, field);
            }

            if (ElementType(type) is { } elem)
            {
                if (e.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException("expected an array");
                }

                // Items are converted before the collection is created; ToList forces this here,
                // and its count gives the array length.
                var items = e.EnumerateArray().Select(x => ConvertCore(x, elem, self, objPath, field)).ToList();
                if (type.IsArray)
                {
                    var arr = Array.CreateInstance(elem, items.Count);
                    for (int i = 0; i < items.Count; i++)
                    {
                        arr.SetValue(items[i], i);
                    }

                    return arr;
                }
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var i in items)
                {
                    list.Add(i);
                }

                return list;
            }
            // A class needs a public parameterless constructor. Members that the JSON leaves out
            // keep the values they have after construction.
            if (e.ValueKind == JsonValueKind.Object && (type.IsValueType || (type.IsClass
                && type.GetConstructor(Type.EmptyTypes) is not null)))
            {
                var rec = Activator.CreateInstance(type)!; // a struct is set field by field in its box
                foreach (var p in e.EnumerateObject())
                {
                    var m = FindMember(type, p.Name) ?? throw new FormatException($"record '{type.Name}' has no field '{p.Name}'");
                    var mt = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
                    // The dotted name, such as "style.target", appears in messages from Resolve;
                    // other errors get the outer field name from Convert.
                    var v = ConvertCore(p.Value, mt, self, objPath, field + "." + p.Name);
                    if (m is FieldInfo f2)
                    {
                        f2.SetValue(rec, v);
                    }
                    else
                    {
                        ((PropertyInfo)m).SetValue(rec, v);
                    }
                }
                return rec;
            }
            throw new FormatException($"values of type {type.Name} cannot be read from a file");
        }

        /// <summary>
        /// Both bounds are inclusive, so callers may index up to min - 1 freely and must check the
        /// length beyond that.
        /// </summary>
        private static float[] Floats(JsonElement e, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"expected an array of {min}–{max} numbers");
            }

            var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (a.Length < min || a.Length > max)
            {
                throw new FormatException($"expected {min}–{max} numbers, got {a.Length}");
            }

            return a;
        }

        /// <summary>
        /// A leading slash searches the roots of this build, not the whole world; other paths start
        /// at the component's own object. It returns an object or component, or throws, but never
        /// null.
        /// </summary>
        private object Resolve(string path, Type type, SceneObject self, string objPath, string field)
        {
            SceneObject? target = null;
            if (path.StartsWith('/'))
            {
                // Splits off the root name only: "/Canvas/Panel/Title" gives "Canvas" and
                // "Panel/Title". A lone "/" gives no parts and ends in the "no object" error.
                var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
                // If several roots share the name, the first in file order is taken.
                var root = parts.Length == 0 ? null : Roots.FirstOrDefault(r => r.name == parts[0]);
                target = root is null ? null : parts.Length == 1 ? root : root.transform.Find(parts[1])?.sceneObject;
            }
            else
            {
                // An empty path means the component's own object.
                target = path.Length == 0 ? self : self.transform.Find(path)?.sceneObject;
            }

            if (target is null)
            {
                throw new SceneLoadException(file.Path, objPath, $"field '{field}': no object at '{path}'");
            }

            if (type == typeof(SceneObject))
            {
                return target;
            }

            // Takes the first component that is of the type or derives from it.
            return target.Get(type) ?? throw new SceneLoadException(file.Path, objPath, $"field '{field}': '{path}' has no {type.Name}");
        }
    }
}
