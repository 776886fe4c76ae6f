/*
 * Turns JSON scene data into game objects, for a given scene or for a separate template store. The
 * constructor first indexes the component types by name; LoadTemplates then fills the templates
 * that object entries can copy, so it has to run before a file that names them. Each load parses
 * its file and walks the entries recursively through BuildObject, converting every value by the
 * type of the member that receives it. References to other objects are gathered in a BuildContext
 * during the walk and assigned after it, since a target may come later in the file. Collision
 * shapes are checked against their accumulated scales, and problems with the data surface as a
 * SceneDataException that names the file.
 */
using System.Collections;
using System.Globalization;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform.SceneData;

/// <summary>A scene data file that cannot be built; the message names the file, the object and the field.</summary>
public sealed class SceneDataException(string message) : Exception(message);

/// <summary>
/// Builds objects from JSON scene data. An object has a name, tag, layer, transform, components (by type
/// name, with the components' own field names) and children; it may start as a copy of a named template.
/// References to other objects are written "@path/to/object" and resolved once the file is built.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>
    /// Keyed by the simple type name with case respected, because that is what a component's "type"
    /// is looked up by.
    /// </summary>
    private readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by LoadTemplates alone: what LoadAsTemplate builds goes to the template store but
    /// gets no entry here, so a "template" field cannot name it.
    /// </summary>
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private readonly Scene templateStore = new(live: false);

    /// <summary>
    /// Used by Convert just for the types it has no reader of its own for; the keys of those
    /// objects match whatever their case.
    /// </summary>
    private readonly JsonSerializerOptions jsonOptions;

    /// <summary>Registers every concrete component type of the assemblies by its simple name.</summary>
    public SceneLoader(params Assembly[] assemblies) : this(null, assemblies) { }

    /// <summary>
    /// As above; <paramref name="dataTypes"/> describes the assemblies' own data types that fields hold as
    /// whole JSON objects (the engine's, such as <see cref="Curve"/> and <see cref="TextureDesc"/>, are known).
    /// Generated descriptions, not reflection, so the shipped native program reads them too.
    /// </summary>
    public SceneLoader(IJsonTypeInfoResolver? dataTypes, params Assembly[] assemblies)
    {
        // The engine's descriptions are asked first, and the caller's answer for types the engine
        // does not describe. A type neither describes makes GetTypeInfo throw, which Convert
        // reports against the field.
        jsonOptions = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            Converters = { new RgbaJsonConverter() },
            TypeInfoResolver = dataTypes == null ? EngineDataJson.Default : JsonTypeInfoResolver.Combine(EngineDataJson.Default, dataTypes),
        };
        // The engine's own assembly goes first, so a caller's component with the same simple name
        // takes its place in the index.
        Register(typeof(Component).Assembly);
        foreach (var a in assemblies) Register(a);
    }

    // The game's assemblies are kept whole in the native program (TrimmerRootAssembly), so every component
    // type and member found here by reflection is there.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "component assemblies are rooted whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "component assemblies are rooted whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component assemblies are rooted whole")]
    private void Register(Assembly a)
    {
        foreach (var t in a.GetTypes())
        {
            // AddComponent is given just the type, so one that is abstract or lacks a public
            // parameterless constructor is left out; naming it in a file then fails as an unknown
            // component type.
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            // Assigned by index rather than added: two types with the same simple name do not
            // throw, the one registered last wins.
            componentTypes[t.Name] = t;
        }
    }

    /// <summary>
    /// The live dictionary, not a snapshot: a later LoadTemplates shows through it.
    /// </summary>
    public IReadOnlyDictionary<string, GameObject> Templates => templates;

    /// <summary>Reads a file of templates: { "templates": [ object, ... ] }; each becomes usable by name.</summary>
    public void LoadTemplates(string file)
    {
        var root = ParseFile(file);
        if (root["templates"] is not JsonArray list) throw Fail(file, "(file)", "templates", "an array of objects is required");
        // One context serves the whole file, so a template may refer to objects inside another
        // template of the same file.
        var ctx = new BuildContext(file);
        foreach (var node in list)
        {
            var obj = AsObject(node, file, "(template)", "templates");
            var go = BuildObject(templateStore, obj, null, ctx, "");
            // Checked after the build because BuildObject settles the name: an entry with a
            // "template" of "cone" and no name is itself called "cone", and so collides with the
            // template it copies.
            if (templates.ContainsKey(go.Name)) throw Fail(file, go.Name, "name", "a template of this name already exists");
            CheckShapes(file, go, "");
            // Registered inside the loop, so an entry can copy a template given earlier in the
            // same file but not one given later.
            templates[go.Name] = go;
        }
        ctx.ResolveReferences(this);
    }

    /// <summary>Builds the file's objects under a new root object (named after the file's "name") in the given scene; nothing wakes before the whole file is built.</summary>
    public GameObject LoadInto(Scene scene, string file)
    {
        var root = ParseFile(file);
        // A missing or null "name" falls back to the file's own: "courses/oval.json" gives "oval".
        string name = root["name"] is JsonNode n ? ReadString(n, file, "(file)", "name") : Path.GetFileNameWithoutExtension(file);
        var ctx = new BuildContext(file);
        var top = scene.CreateObject(name);
        bool built = false;
        try
        {
            // Must come before any child is built: the objects are added below an inactive root,
            // which is what keeps their components from waking half filled in.
            top.SetActive(false);
            if (root["objects"] is not JsonArray list) throw Fail(file, name, "objects", "an array of objects is required");
            foreach (var node in list) BuildObject(scene, AsObject(node, file, name, "objects"), top.Transform, ctx, "");
            ctx.ResolveReferences(this);
            // Done after the whole tree stands, since a shape's world size depends on the scales
            // of the objects above it.
            foreach (var child in top.Transform.Children) CheckShapes(file, child.GameObject, "");
            built = true;
        }
        finally
        {
            // A failed load takes its half-built tree out of the scene again. A flag and a
            // finally, instead of a catch, let the exception travel on unchanged.
            if (!built) scene.DestroyImmediate(top);
        }
        // Components wake only once the whole file is built and its references are set.
        top.SetActive(true);
        return top;
    }

    /// <summary>Builds a file's objects as templates kept out of the live scene (for catalogues such as courses).</summary>
    public GameObject LoadAsTemplate(string file) => LoadInto(templateStore, file);

    /// <summary>
    /// An array, a bare value or a JSON null at the top level is refused here, so callers can look
    /// up keys without testing for null.
    /// </summary>
    private static JsonObject ParseFile(string file) =>
        ReadJsonFile(file) as JsonObject ?? throw new SceneDataException($"{file}: the file must hold a JSON object");

    /// <summary>
    /// FindDuplicateKey repeats the comment and comma settings. Change them in both places, or its
    /// second reading rejects files this one accepts and the exact place of a duplicate is lost
    /// from the message.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A key given twice would silently lose one of its values.
        AllowDuplicateProperties = false,
    };

    /// <summary>Reads a data file as JSON; a file that cannot be read or parsed (a key given twice included) is a <see cref="SceneDataException"/> naming it.</summary>
    public static JsonNode? ReadJsonFile(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: DocumentOptions);
        }
        catch (JsonException e)
        {
            // A duplicate key and broken syntax arrive as the same exception type. The second
            // reading tells them apart: it yields a text for a duplicate, and null for broken
            // syntax, which then gets the general message below.
            if (FindDuplicateKey(file) is { } dup) throw new SceneDataException($"{file}: {dup}");
            string at = e.LineNumber is long line ? $" at line {line + 1}" : "";
            throw new SceneDataException($"{file}: not valid JSON{at} ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{file}: cannot be read ({e.Message})");
        }
    }

    // The parser says only that some key was given twice; a second reading that allows it says where.
    private static string? FindDuplicateKey(string file)
    {
        // The caller already has an error to report, so a failure of this second reading is
        // swallowed and merely costs the more exact message.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return FindDuplicateKey(doc.RootElement, "$");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Searches depth first and returns a description of the first repeated key, or null if there
    /// is none. The path grows on the way down, as in "$.objects[2].components[0]", and identifies
    /// an object that has no name.
    /// </summary>
    private static string? FindDuplicateKey(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (FindDuplicateKey(item, $"{path}[{i++}]") is { } found) return found;
            }
        }
        if (e.ValueKind != JsonValueKind.Object) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Found in a pass of its own, so that a duplicate standing before the "name" key is still
        // reported with the object's name. If "name" itself is doubled, the first text is used.
        string? name = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String) name ??= p.Value.GetString();
        }
        foreach (var p in e.EnumerateObject())
        {
            // HashSet.Add returns false for a key already present. The comparison is ordinal, so
            // "Tag" and "tag" are two different keys here.
            if (!seen.Add(p.Name))
                return $"object '{name ?? path}' (at {path}), field '{p.Name}': the field is given twice";
            if (FindDuplicateKey(p.Value, path + "." + p.Name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Builds one entry and, by recursion, its children. The order matters: the object is created
    /// or copied, then indexed, then its own fields are set, then its components, then its
    /// children. The path is built from the names on the way down and serves both reference lookup
    /// and error messages.
    /// </summary>
    private GameObject BuildObject(Scene scene, JsonObject obj, Transform? parent, BuildContext ctx, string parentPath)
    {
        string name = obj["name"] is JsonNode n ? ReadString(n, ctx.File, parentPath + "(unnamed)", "name") : "";
        string templateName = obj["template"] is JsonNode t ? ReadString(t, ctx.File, parentPath + (name.Length > 0 ? name : "(unnamed)"), "template") : "";
        // An entry that just copies a template may leave its name out and takes the template's.
        if (name.Length == 0) name = templateName;
        if (name.Length == 0) throw Fail(ctx.File, parentPath + "(unnamed)", "name", "every object needs a name or a template");
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;

        GameObject go;
        if (templateName.Length > 0)
        {
            if (!templates.TryGetValue(templateName, out var template))
                throw Fail(ctx.File, path, "template", $"no template named '{templateName}'");
            // The copy brings its components and children along; the rest of the method then
            // changes or adds to them. The name is set afterwards so that it agrees with the path
            // the object is indexed under.
            go = scene.Instantiate(template, parent);
            go.Name = name;
        }
        else
        {
            go = scene.CreateObject(name, parent);
        }
        // Assigned by index, so when two siblings share a name the path leads to the one built
        // last.
        ctx.Objects[path] = go;
        IndexChildren(go, path, ctx);

        // Fields take effect in the order the file gives them. The keys read elsewhere in this
        // method are passed over, "comment" is free text, and anything else is refused so that a
        // misspelt field does not go unnoticed.
        foreach (var (key, value) in obj)
        {
            switch (key)
            {
                case "name": case "template": case "components": case "children": case "comment":
                    break;
                case "tag":
                    go.Tag = ReadString(value, ctx.File, path, key);
                    break;
                case "layer":
                    go.Layer = ReadInt(value, ctx.File, path, key, 0, 31);
                    break;
                case "active":
                    go.SetActive(ReadBool(value, ctx.File, path, key));
                    break;
                case "position":
                    go.Transform.LocalPosition = ReadVector3(value, ctx.File, path, key);
                    break;
                case "rotation":
                    go.Transform.LocalEulerAngles = ReadVector3(value, ctx.File, path, key);
                    break;
                case "scale":
                    go.Transform.LocalScale = ReadScale(value, ctx.File, path, key);
                    break;
                default:
                    throw Fail(ctx.File, path, key, "unknown object field (expected name, template, tag, layer, active, position, rotation, scale, components, children)");
            }
        }

        // A missing "components" and a null one look the same here, and both mean none.
        if (obj["components"] is JsonNode compsNode)
        {
            if (compsNode is not JsonArray comps) throw Fail(ctx.File, path, "components", "an array is required");
            foreach (var cnode in comps)
            {
                var cobj = AsObject(cnode, ctx.File, path, "components");
                string typeName = cobj["type"] is JsonNode tn ? ReadString(tn, ctx.File, path, "type") : throw Fail(ctx.File, path, "components", "a component needs a \"type\"");
                if (!componentTypes.TryGetValue(typeName, out var type)) throw Fail(ctx.File, path, "type", $"unknown component type '{typeName}'");
                // A template's component of the same type is edited rather than doubled.
                Component? c = templateName.Length > 0 ? FirstOfType(go, type) : null;
                // On a plain object two entries of one type add two components. On a template copy
                // the second entry finds the component the first one edited or added, and edits it
                // again.
                c ??= go.AddComponent(type);
                foreach (var (field, value) in cobj)
                {
                    if (field == "type") continue;
                    // The location passed on joins path and type, as in "gate/left BoxCollider",
                    // so a message points at the component and not just the object.
                    SetMember(c, field, value, ctx, path + " " + typeName);
                }
            }
        }

        if (obj["children"] is JsonNode kidsNode)
        {
            if (kidsNode is not JsonArray kids) throw Fail(ctx.File, path, "children", "an array is required");
            // These are added next to any children the template brought. An entry with the name of
            // a template's child makes a second object; it does not edit the first.
            foreach (var k in kids) BuildObject(scene, AsObject(k, ctx.File, path, "children"), go.Transform, ctx, path);
        }
        return go;
    }

    /// <summary>The largest collision shape, in world units across: beyond it the physics loses its precision.</summary>
    public const float MaxShapeSize = 1e5f;

    /// <summary>Refuses shapes the physics cannot build, as they will be once nested scales apply.</summary>
    private static void CheckShapes(string file, GameObject go, string parentPath)
    {
        // Walks the tree with the same kind of path as BuildObject, but reads the finished
        // objects, so values that came from a template or a component's defaults are checked as
        // well.
        string path = parentPath.Length == 0 ? go.Name : parentPath + "/" + go.Name;
        var s = go.Transform.LossyScale;
        // A negative scale mirrors a shape without changing its extent, so sizes are measured with
        // absolute values.
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        foreach (var c in go.Components)
        {
            if (c is not Collider col) continue;
            string where = path + " " + c.GetType().Name;
            // Written as a negated comparison because every comparison with NaN is false:
            // "Friction < 0" would let NaN through, this form refuses it.
            if (!(col.Friction >= 0f)) throw Fail(file, where, "Friction", FormattableString.Invariant($"must be 0 or more, got {col.Friction}"));
            if (!(col.Restitution >= 0f && col.Restitution <= 1f)) throw Fail(file, where, "Restitution", FormattableString.Invariant($"must be from 0 to 1, got {col.Restitution}"));
            // Other kinds of collider pass with the friction and restitution checks alone.
            switch (col)
            {
                case BoxCollider box:
                    // A box is measured axis by axis: a Size.X of 20 under a total scale of 6000
                    // would be 120000 across, over the limit of 100000.
                    CheckSize(file, where, "Size", box.Size.X * s.X, box.Size.X);
                    CheckSize(file, where, "Size", box.Size.Y * s.Y, box.Size.Y);
                    CheckSize(file, where, "Size", box.Size.Z * s.Z, box.Size.Z);
                    break;
                case SphereCollider sphere:
                    // Takes the largest of the three scales and doubles the radius to get a width:
                    // radius 3 under scales 1, 2 and 4 counts as 3 * 4 * 2 = 24.
                    CheckSize(file, where, "Radius", sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * 2f, sphere.Radius);
                    break;
                case CapsuleCollider cap:
                    if (cap.Direction is < 0 or > 2) throw Fail(file, where, "Direction", $"must be 0 (x), 1 (y) or 2 (z), got {cap.Direction}");
                    CheckSize(file, where, "Radius", cap.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * 2f, cap.Radius);
                    // The largest scale is used whichever axis Direction picks: a height of 10
                    // under scales 1, 2 and 4 counts as 40 even for a capsule along x.
                    CheckSize(file, where, "Height", cap.Height * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), cap.Height);
                    break;
            }
        }
        foreach (var child in go.Transform.Children) CheckShapes(file, child.GameObject, path);
    }

    /// <summary>
    /// Takes the size twice: the scaled one is held to the limit, the one from the data is tested
    /// for its sign, as a negative size would slip under an upper limit. Zero passes; NaN and
    /// infinity fail the finite test.
    /// </summary>
    private static void CheckSize(string file, string where, string field, float world, float given)
    {
        if (given < 0f) throw Fail(file, where, field, FormattableString.Invariant($"must not be negative, got {given}"));
        if (!float.IsFinite(world) || world > MaxShapeSize)
            throw Fail(file, where, field, FormattableString.Invariant($"the shape would be {world} units across in the course (with the scales above it); at most {MaxShapeSize:0}"));
    }

    /// <summary>
    /// Adds all descendants by path, parents before their children. TryAdd keeps the first of
    /// several siblings with the same name, where BuildObject's own entry replaces.
    /// </summary>
    private static void IndexChildren(GameObject go, string path, BuildContext ctx)
    {
        foreach (var child in go.Transform.Children)
        {
            var p = path + "/" + child.GameObject.Name;
            ctx.Objects.TryAdd(p, child.GameObject);
            IndexChildren(child.GameObject, p, ctx);
        }
    }

    /// <summary>
    /// Compares the exact type: a component of a derived type is not taken for the one the file
    /// names, and a new one is added beside it.
    /// </summary>
    private static Component? FirstOfType(GameObject go, Type type)
    {
        foreach (var c in go.Components) if (c.GetType() == type) return c;
        return null;
    }

    /// <summary>
    /// Sets one public field or, failing that, property of a component, with the name's case
    /// respected. The member's type decides how the JSON is read: references are queued for the end
    /// of the load, other values are converted and assigned at once.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "component assemblies are rooted whole")]
    private void SetMember(Component c, string name, JsonNode? value, BuildContext ctx, string where)
    {
        var type = c.GetType();
        var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        var prop = field == null ? type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) : null;
        if (field == null && (prop == null || !prop.CanWrite))
            throw Fail(ctx.File, where, name, $"{type.Name} has no settable field '{name}'");
        var memberType = field?.FieldType ?? prop!.PropertyType;
        // Shared by the immediate path and the queued references, so both report errors alike.
        // Reflection wraps what a property setter throws; a setter that refuses a value with one
        // of these two exception types becomes a data error carrying the setter's own message, and
        // other exceptions pass through.
        void Assign(object? v)
        {
            try
            {
                if (field != null) field.SetValue(c, v);
                else prop!.SetValue(c, v);
            }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
            {
                throw Fail(ctx.File, where, name, e.InnerException.Message);
            }
        }

        if (IsReference(value, memberType))
        {
            // The target may not be built yet, so the value is kept with everything needed to
            // assign it later and to name its place if that fails.
            ctx.Pending.Add(new PendingRef(c, memberType, Assign, value, where, name));
            return;
        }
        Assign(Convert(value, memberType, ctx.File, where, name));
    }

    /// <summary>
    /// Decides by the member's type alone, whatever the value looks like. Interfaces count because
    /// a component can be found by an interface it implements; a List of such types is queued as a
    /// whole.
    /// </summary>
    private static bool IsReference(JsonNode? value, Type t)
    {
        bool refType = typeof(GameObject) == t || typeof(Transform) == t || typeof(Component).IsAssignableFrom(t) || t.IsInterface;
        if (refType) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            return typeof(GameObject) == e || typeof(Transform) == e || typeof(Component).IsAssignableFrom(e) || e.IsInterface;
        }
        return false;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "lists of component fields: their assemblies are rooted whole")]
    internal object? ResolveReference(BuildContext ctx, JsonNode? value, Type t, string where, string field)
    {
        if (value == null) return null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (value is not JsonArray arr) throw Fail(ctx.File, where, field, "a list of \"@object\" references is required");
            var list = (IList)Activator.CreateInstance(t)!;
            var e = t.GetGenericArguments()[0];
            foreach (var item in arr) list.Add(ResolveReference(ctx, item, e, where, field));
            return list;
        }
        string text = ReadString(value, ctx.File, where, field);
        if (!text.StartsWith('@')) throw Fail(ctx.File, where, field, $"a reference must be written \"@path/to/object\", got '{text}'");
        var path = text[1..];
        // The exact path wins; the search by bare name is just the fallback.
        if (!ctx.Objects.TryGetValue(path, out var go))
        {
            // Allow a bare name when it is unique in the file.
            GameObject? only = null;
            int count = 0;
            foreach (var (p, o) in ctx.Objects)
            {
                if (o.Name == path) { only = o; count++; }
            }
            if (count != 1) throw Fail(ctx.File, where, field, count == 0 ? $"no object '{path}' in this file" : $"'{path}' names {count} objects; give its path");
            go = only!;
        }
        if (t == typeof(GameObject)) return go;
        if (t == typeof(Transform)) return go.Transform;
        foreach (var comp in go.Components)
        {
            // Unlike FirstOfType this accepts derived types and implemented interfaces, so a
            // member of type Collider takes the object's first collider of whatever kind.
            if (t.IsInstanceOfType(comp)) return comp;
        }
        throw Fail(ctx.File, where, field, $"object '{path}' has no {t.Name}");
    }

    /// <summary>
    /// Reads a value as the given type: first the types with a compact form of their own, then
    /// enums, lists and materials, and last whole JSON objects through the described types. Null is
    /// accepted just by that last group, since the readers before it demand a value.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "lists of component fields: their assemblies are rooted whole")]
    private object? Convert(JsonNode? value, Type t, string file, string where, string field)
    {
        try
        {
            if (t == typeof(float)) return ReadFloat(value, file, where, field);
            if (t == typeof(int)) return ReadInt(value, file, where, field, int.MinValue, int.MaxValue);
            if (t == typeof(bool)) return ReadBool(value, file, where, field);
            if (t == typeof(string)) return ReadString(value, file, where, field);
            if (t == typeof(Vector3)) return ReadVector3(value, file, where, field);
            if (t == typeof(Vector2))
            {
                var a = ReadFloats(value, 2, file, where, field);
                return new Vector2(a[0], a[1]);
            }
            // Written in a file as three Euler angles, like an object's "rotation", not as four
            // quaternion components.
            if (t == typeof(Quaternion)) return MathUtil.Euler(ReadVector3(value, file, where, field));
            if (t == typeof(Rgba))
            {
                var s = ReadString(value, file, where, field);
                if (!Rgba.TryFromHex(s, out var color)) throw Fail(file, where, field, $"'{s}' is not a colour (#rrggbb or #rrggbbaa)");
                return color;
            }
            if (t.IsEnum)
            {
                var s = ReadString(value, file, where, field);
                // Only the names: a number or a list of names would give a value the enum does not have.
                if (Array.IndexOf(Enum.GetNames(t), s) < 0 || !Enum.TryParse(t, s, ignoreCase: false, out var e))
                    throw Fail(file, where, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
                return e;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (value is not JsonArray arr) throw Fail(file, where, field, "a list is required");
                var list = (IList)Activator.CreateInstance(t)!;
                var e = t.GetGenericArguments()[0];
                // Items go back through Convert, so each follows the rules of its own type, and
                // lists of lists work.
                foreach (var item in arr) list.Add(Convert(item, e, file, where, field));
                return list;
            }
            if (t == typeof(Material))
            {
                var o = value as JsonObject ?? throw Fail(file, where, field, "a material object is required");
                // Keys that are not given leave the new material's defaults in place. The names
                // are matched with their case, unlike the objects read through jsonOptions.
                var m = new Material();
                foreach (var (k, v) in o)
                {
                    switch (k)
                    {
                        case "Name": m.Name = ReadString(v, file, where, field + ".Name"); break;
                        case "Color": m.Color = (Rgba)Convert(v, typeof(Rgba), file, where, field + ".Color")!; break;
                        case "MainTexture": m.MainTexture = (TextureDesc?)Convert(v, typeof(TextureDesc), file, where, field + ".MainTexture"); break;
                        case "TextureTiling": m.TextureTiling = (Vector2)Convert(v, typeof(Vector2), file, where, field + ".TextureTiling")!; break;
                        case "Emission": m.Emission = ReadFloat(v, file, where, field + ".Emission"); break;
                        case "Transparent": m.Transparent = ReadBool(v, file, where, field + ".Transparent"); break;
                        default: throw Fail(file, where, field + "." + k, "unknown material field");
                    }
                }
                return m;
            }
            if (value == null) return null;
            return value.Deserialize(jsonOptions.GetTypeInfo(t));
        }
        catch (SceneDataException) { throw; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException or OverflowException)
        {
            // Errors from the JSON library and from parsing know nothing of the scene file, so
            // they are rewrapped with the file, object and field.
            throw Fail(file, where, field, $"cannot read a {t.Name}: {e.Message}");
        }
    }

    /// <summary>The largest size, distance or factor a data file may give: the physics and the drawing stay exact well within it.</summary>
    public const float MaxMagnitude = 1e6f;

    /// <summary>
    /// Accepts JSON numbers alone, not numbers in quotes, and keeps them within MaxMagnitude on
    /// both sides, the limit itself included.
    /// </summary>
    private static float ReadFloat(JsonNode? v, string file, string where, string field)
    {
        if (v is not JsonValue jv || !jv.TryGetValue<double>(out var d)) throw Fail(file, where, field, $"a number is required, got {Show(v)}");
        // Checked after the conversion: 1e39 is a fine double but no float.
        float f = (float)d;
        if (!float.IsFinite(f) || MathF.Abs(f) > MaxMagnitude)
            throw Fail(file, where, field, FormattableString.Invariant($"a number from -{MaxMagnitude:0} to {MaxMagnitude:0} is required, got {Show(v)}"));
        return f;
    }

    /// <summary>Smallest and largest scale of one object along an axis: past them the physics cannot build its shapes.</summary>
    public const float MinScale = 1e-3f, MaxScale = 1e4f;

    /// <summary>
    /// Tests the size without the sign, so -1 mirrors an axis and is allowed while 0 is refused as
    /// below MinScale. This limits one object by itself; what nested scales multiply up to is
    /// checked by CheckShapes, for colliders.
    /// </summary>
    private static Vector3 ReadScale(JsonNode? v, string file, string where, string field)
    {
        var s = ReadVector3(v, file, where, field);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Abs(s[i]);
            if (a < MinScale || a > MaxScale)
                throw Fail(file, where, field, FormattableString.Invariant($"each scale must be from {MinScale} to {MaxScale:0} (or the same negative), got {Show(v)}"));
        }
        return s;
    }

    /// <summary>
    /// Reads a double first, so 3.0 and 3e0 pass as 3 while 3.5 is refused. A double holds every
    /// int exactly, and the range test comes before the cast, so the cast cannot overflow. Both
    /// bounds are allowed.
    /// </summary>
    private static int ReadInt(JsonNode? v, string file, string where, string field, int min, int max)
    {
        if (v is JsonValue jv && jv.TryGetValue<double>(out var d) && double.IsFinite(d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
        throw Fail(file, where, field, $"a whole number from {min} to {max} is required, got {Show(v)}");
    }

    private static bool ReadBool(JsonNode? v, string file, string where, string field)
    {
        if (v is JsonValue jv && jv.TryGetValue<bool>(out var b)) return b;
        throw Fail(file, where, field, $"true or false is required, got {Show(v)}");
    }

    private static string ReadString(JsonNode? v, string file, string where, string field)
    {
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw Fail(file, where, field, $"a text is required, got {Show(v)}");
    }

    private static Vector3 ReadVector3(JsonNode? v, string file, string where, string field)
    {
        var a = ReadFloats(v, 3, file, where, field);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// The count must match exactly: for a position, two or four numbers are refused instead of
    /// being padded or cut.
    /// </summary>
    private static float[] ReadFloats(JsonNode? v, int n, string file, string where, string field)
    {
        if (v is not JsonArray arr || arr.Count != n) throw Fail(file, where, field, $"a list of {n} numbers is required, got {Show(v)}");
        var result = new float[n];
        for (int i = 0; i < n; i++) result[i] = ReadFloat(arr[i], file, where, field);
        return result;
    }

    private static JsonObject AsObject(JsonNode? node, string file, string where, string field) =>
        node as JsonObject ?? throw Fail(file, where, field, "an object is required");

    /// <summary>
    /// Used in messages; a JSON null has no node, so it reads as "nothing", the same as a missing
    /// value.
    /// </summary>
    private static string Show(JsonNode? v) => v == null ? "nothing" : v.ToJsonString();

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which also
    /// works inside expressions and lets the compiler see that the path ends there.
    /// </summary>
    internal static SceneDataException Fail(string file, string obj, string field, string message) =>
        new($"{file}: object '{obj}', field '{field}': {message}");

    internal sealed record PendingRef(Component Owner, Type Type, Action<object?> Assign, JsonNode? Value, string Where, string Field);

    /// <summary>
    /// The state of one file's load. A new one is made per load, which is why references reach
    /// objects of the same file and no further.
    /// </summary>
    internal sealed class BuildContext(string file)
    {
        public string File { get; } = file;
        /// <summary>
        /// Objects by their path from the top of the file; the search by bare name in
        /// ResolveReference runs over these entries too.
        /// </summary>
        public Dictionary<string, GameObject> Objects { get; } = new(StringComparer.Ordinal);
        public List<PendingRef> Pending { get; } = new();

        public void ResolveReferences(SceneLoader loader)
        {
            // Runs once the file's objects are all built, so the order of entries in the file does
            // not matter for references. The first one that cannot be resolved throws and ends the
            // load.
            foreach (var p in Pending) p.Assign(loader.ResolveReference(this, p.Value, p.Type, p.Where, p.Field));
            Pending.Clear();
        }
    }
}

/// <summary>The engine's data types that scene files give as whole JSON objects.</summary>
[JsonSerializable(typeof(Curve))]
[JsonSerializable(typeof(TextureDesc))]
internal sealed partial class EngineDataJson : JsonSerializerContext;
