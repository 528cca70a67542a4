/*
 * Turns scene JSON into live objects in two stages. Parse checks the outer shape and builds a tree
 * of Node records that still hold raw JSON elements, without touching the world. Instantiate then
 * walks that tree: Build creates objects and components, ApplyMembers fills their members by
 * reflection through FindMember and ConvertValue, and references are queued until every object
 * exists, when ResolveReference looks them up by path. Bad content found on the way is reported as
 * a SceneFileException carrying the origin and the place inside the file.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene or template file: JSON describing trees of scene objects.
/// <code>
/// { "name": "LoadingScene",
///   "objects": [
///     { "name": "Main", "active": true,
///       "transform": { "type": "Engine.UI.RectTransform", "localPosition": [0, 0, 0] },
///       "components": [ { "type": "Shell.CoroutineManager" },
///                       { "type": "Shell.Main", "enabled": true, "someField": 3 } ],
///       "children": [ ... ] } ] }
/// </code>
/// A template has the same form with a single "object" instead of "objects". Component and
/// transform entries set public or private instance fields and settable properties by name.
/// Values: numbers, strings, booleans, arrays of 2/3/4 numbers for vectors, quaternions (as Euler
/// angles when 3 numbers) and colours, "#RRGGBB[AA]" colours, enum names, and references to other
/// objects of the same file as {"ref": "Root/Child/Grandchild"} (to a scene object, its transform
/// or, by the field's type, one of its components). Parsing runs on any thread; building runs on
/// the main thread.
/// </summary>
public sealed class SceneFile
{
    /// <summary>One scene object of the file.</summary>
    internal sealed class Node
    {
        public required string Name;
        /// <summary>
        /// Where the node sits in the file, for error messages only, such as "objects[0]
        /// 'Main'.children[1] 'Button'". References use a different path, made of names alone.
        /// </summary>
        public required string Place;
        public bool Active = true;
        /// <summary>
        /// Null when the node has no "transform" entry; Build then creates a plain Transform and
        /// leaves its values alone.
        /// </summary>
        public JsonElement? Transform;
        /// <summary>
        /// Entries are kept as raw JSON. Parsing does not look inside them, so a missing or unknown
        /// component type shows up only when the scene is built.
        /// </summary>
        public readonly List<(JsonElement Entry, string Place)> Components = new();
        public readonly List<Node> Children = new();
    }

    /// <summary>
    /// The JsonElement values held by the nodes are views into this document, so it must stay
    /// undisposed for as long as Instantiate may be called.
    /// </summary>
    readonly JsonDocument document;

    SceneFile(string origin, string name, JsonDocument document, List<Node> roots)
    {
        Origin = origin;
        Name = name;
        this.document = document;
        Roots = roots;
    }

    public string Origin { get; }
    public string Name { get; }
    internal List<Node> Roots { get; }

    /// <summary>Parses a scene or template file; <paramref name="origin"/> names it in errors.</summary>
    public static SceneFile Parse(string json, string origin)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(origin, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", "malformed JSON: " + FirstSentence(e.Message), e);
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(origin, "top level", "expected an object");
        // A missing "name", or one that is not a string, is no error: an origin of
        // "scenes/Loading.json" then gives the name "Loading".
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(origin);
        var roots = new List<Node>();
        // "objects" wins if both keys are present, and "single" is then never looked at. An empty
        // array is accepted and gives a scene without roots.
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new SceneFileException(origin, "objects", "expected an array");
            int i = 0;
            foreach (var o in objects.EnumerateArray()) roots.Add(ParseNode(o, $"objects[{i++}]", origin));
        }
        else if (root.TryGetProperty("object", out var single)) roots.Add(ParseNode(single, "object", origin));
        else throw new SceneFileException(origin, "top level", "expected \"objects\" (a scene) or \"object\" (a template)");
        return new SceneFile(origin, name, doc, roots);
    }

    static string FirstSentence(string message)
    {
        // Cuts the message before its " Path:" part, since the place is already reported
        // separately. A message without that part, or one starting with it, is returned whole.
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>
    /// Checks one node and recurses into its children, extending the place text at each level. Only
    /// "name" is required. The JSON parser's default depth limit has already bounded the nesting,
    /// and so this recursion.
    /// </summary>
    static Node ParseNode(JsonElement e, string place, string origin)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneFileException(origin, place, "expected an object");
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
            throw new SceneFileException(origin, place, "a scene object needs a \"name\" string");
        var node = new Node { Name = nameEl.GetString()!, Place = $"{place} '{nameEl.GetString()}'" };
        if (e.TryGetProperty("active", out var a))
        {
            // GetBoolean would throw an InvalidOperationException for other kinds, null included;
            // checking first gives an error that names the place.
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneFileException(origin, node.Place + ".active", "expected true or false");
            node.Active = a.GetBoolean();
        }
        if (e.TryGetProperty("transform", out var t))
        {
            if (t.ValueKind != JsonValueKind.Object) throw new SceneFileException(origin, node.Place + ".transform", "expected an object");
            // The type may be left out, but if present it must be a string, because Build later
            // reads it with GetString without checking again.
            if (t.TryGetProperty("type", out var tt) && tt.ValueKind != JsonValueKind.String) throw new SceneFileException(origin, node.Place + ".transform.type", "expected a string");
            node.Transform = t;
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new SceneFileException(origin, node.Place + ".components", "expected an array");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) node.Components.Add((c, $"{node.Place}.components[{i++}]"));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new SceneFileException(origin, node.Place + ".children", "expected an array");
            int i = 0;
            foreach (var c in children.EnumerateArray()) node.Children.Add(ParseNode(c, $"{node.Place}.children[{i++}]", origin));
        }
        return node;
    }

    // ---- Building ---------------------------------------------------------------------------

    /// <summary>Builds the file's objects in the active scene (under <paramref name="parent"/> if
    /// given) and wakes them together once all exist. Returns the roots built.</summary>
    public IReadOnlyList<GameObject> Instantiate(Transform? parent = null)
    {
        // The nodes are only read here and the tables below are local, so one parsed file can be
        // instantiated repeatedly, and references in each copy point into that same copy.
        var world = World.Current;
        var built = new List<GameObject>();
        var pending = new List<(object Target, MemberInfo Member, string Path, string Place)>();
        var byPath = new Dictionary<string, GameObject>();
        world.BeginSceneBuild();
        try
        {
            foreach (var node in Roots) Build(node, parent, "", byPath, pending, built);
            // Runs only after all roots are built, so an object may refer to one that comes later
            // in the file or under another root.
            foreach (var (target, member, path, place) in pending) ResolveReference(target, member, path, place, byPath);
        }
        catch
        {
            // The build opened above must be closed on failure too. An empty list hands over none
            // of the half-built roots, which are then destroyed before the error goes on to the
            // caller.
            world.EndSceneBuild([]);
            foreach (var go in built) world.DestroyNow(go);
            throw;
        }
        world.EndSceneBuild(built);
        return built;
    }

    /// <summary>Builds one node and its children; a top-level node goes into <paramref name="roots"/> as
    /// soon as it exists, so that a failure further down can still take it away again.</summary>
    GameObject Build(Node node, Transform? parent, string parentPath, Dictionary<string, GameObject> byPath,
        List<(object, MemberInfo, string, string)> pending, List<GameObject>? roots = null)
    {
        var transformType = typeof(Transform);
        if (node.Transform is { } te && te.TryGetProperty("type", out var tt))
        {
            transformType = ComponentTypes.Resolve(tt.GetString() ?? "")
                ?? throw new SceneFileException(Origin, node.Place + ".transform.type", $"unknown transform type '{tt.GetString()}'");
            // Without this check, any resolvable type, such as an ordinary component, could be
            // passed on as the object's transform.
            if (!typeof(Transform).IsAssignableFrom(transformType))
                throw new SceneFileException(Origin, node.Place + ".transform.type", $"'{tt.GetString()}' is not a transform type");
        }
        var go = new GameObject(node.Name, transformType);
        roots?.Add(go);
        // Root "Main" has the path "Main", and its child "Panel" has "Main/Panel". The name of the
        // parent passed to Instantiate is not part of it.
        string path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        // Names need not be unique. The first object with a given path, in depth-first file order,
        // keeps it, and a later one with the same path cannot be reached by a reference.
        byPath.TryAdd(path, go);
        // Parenting comes before the transform entry is applied, so the values from the file are
        // set on a transform that already has its parent.
        if (parent != null) go.transform.SetParent(parent, worldPositionStays: false);
        if (!node.Active) go.SetActive(false);
        if (node.Transform is { } tr) ApplyMembers(go.transform, tr, node.Place + ".transform", pending);
        foreach (var (entry, place) in node.Components)
        {
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw new SceneFileException(Origin, place, "a component needs a \"type\" string");
            var type = ComponentTypes.Resolve(typeEl.GetString()!)
                ?? throw new SceneFileException(Origin, place, $"unknown component type '{typeEl.GetString()}'");
            Component c;
            // An ArgumentException raised while creating the component is turned into an error
            // that names the entry in the file.
            try { c = GameObject.CreateComponent(type); }
            catch (ArgumentException e) { throw new SceneFileException(Origin, place, e.Message, e); }
            // Attached without running its lifecycle, because its members are set only on the next
            // line and its references later still. Running it here would show the component
            // unfinished state.
            go.AttachComponent(c, runLifecycle: false);
            ApplyMembers(c, entry, place, pending);
        }
        // Children are built without the roots list, so Instantiate returns top-level objects
        // only; children are reached through their parents.
        foreach (var child in node.Children) Build(child, go.transform, path, byPath, pending);
        return go;
    }

    void ApplyMembers(object target, JsonElement entry, string place, List<(object, MemberInfo, string, string)> pending)
    {
        // Members are set in file order, which matters when one setter depends on another. If a
        // key appears twice, both values are applied and the later one stays.
        foreach (var prop in entry.EnumerateObject())
        {
            // Build has already used this key to choose the class, so a member that is itself
            // called "type" cannot be set from a file.
            if (prop.NameEquals("type")) continue;
            string where = $"{place}.{prop.Name}";
            var member = FindMember(target.GetType(), prop.Name)
                ?? throw new SceneFileException(Origin, where, $"{target.GetType().Name} has no field or property '{prop.Name}'");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Only the direct value of a member is recognised as a reference. One inside an array
            // goes to ConvertValue, which has no conversion for scene objects.
            if (prop.Value.ValueKind == JsonValueKind.Object && prop.Value.TryGetProperty("ref", out var r))
            {
                if (r.ValueKind != JsonValueKind.String) throw new SceneFileException(Origin, where + ".ref", "expected the path of an object, as a string");
                pending.Add((target, member, r.GetString()!, where));
                continue;
            }
            object? value;
            try
            {
                value = ConvertValue(prop.Value, memberType);
                SetMember(target, member, value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException or TargetInvocationException)
            {
                // A setter may refuse a value of the right type (out of its range): that is the file's fault too.
                string why = e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
                throw new SceneFileException(Origin, where, $"cannot use {prop.Value.GetRawText()} as {memberType.Name}: {why}", e);
            }
        }
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the class up to its bases one level at a time, because reflection on a
        // derived type does not return private fields of its bases. The declaration nearest to the
        // class wins, and at one level a property goes before a field.
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            // A private setter counts as writable. Get-only properties and indexers are passed
            // over, and the search goes on to a field of that name and then to the base class.
            if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) return f;
        }
        return null;
    }

    static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    void ResolveReference(object target, MemberInfo member, string path, string place, Dictionary<string, GameObject> byPath)
    {
        if (!byPath.TryGetValue(path, out var go))
            throw new SceneFileException(Origin, place, $"no object at \"{path}\" in this file");
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The member's type decides what is stored: for {"ref": "Main/Panel"} a GameObject member
        // gets the object itself, and a component member gets the component of that type found on
        // it.
        object? value = type == typeof(GameObject) ? go
            : typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type)
            : throw new SceneFileException(Origin, place, $"a reference cannot be stored in a {type.Name}");
        // A missing component is an error rather than a silent null, so a member set by reference
        // is not left empty unnoticed.
        if (value == null) throw new SceneFileException(Origin, place, $"\"{path}\" has no {type.Name}");
        SetMember(target, member, value);
    }

    /// <summary>
    /// Picks the conversion by the member's type, not by the JSON kind. A mismatch throws, for
    /// example 2.5 for an int, and ApplyMembers adds the place. JSON null is accepted only for
    /// strings and nullable types.
    /// </summary>
    internal static object? ConvertValue(JsonElement v, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return v.ValueKind == JsonValueKind.Null ? null : ConvertValue(v, underlying);
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        // Names must match in case. Enum.Parse also takes several names separated by commas, such
        // as "Left, Top", and combines their values.
        if (type.IsEnum) return Enum.Parse(type, v.GetString() ?? throw new FormatException("expected an enum name"), ignoreCase: false);
        if (type == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Quaternion))
        {
            // The length is left open because it selects the meaning: [0, 90, 0] is read as Euler
            // angles, and four numbers as the raw quaternion parts.
            var a = Floats(v, -1);
            return a.Length == 3 ? Quaternion.Euler(a[0], a[1], a[2])
                : a.Length == 4 ? new Quaternion(a[0], a[1], a[2], a[3]) : throw new FormatException("expected 3 Euler angles or 4 quaternion parts");
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString()!, out var c) ? c : throw new FormatException("expected #RRGGBB or #RRGGBBAA");
            var a = Floats(v, -1);
            return a.Length == 4 ? new Color(a[0], a[1], a[2], a[3]) : a.Length == 3 ? new Color(a[0], a[1], a[2]) : throw new FormatException("expected 3 or 4 numbers");
        }
        if (type == typeof(Rect)) { var a = Floats(v, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type.IsArray && v.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetElementType()!;
            var items = v.EnumerateArray().Select(e => ConvertValue(e, elementType)).ToArray();
            // The converted items sit in an object array, which cannot be assigned to a float[]
            // member, so they are copied into an array of the exact element type.
            var arr = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            // Elements go through ConvertValue again, so nested lists and lists of vectors work.
            // One bad element fails the whole member.
            foreach (var e in v.EnumerateArray()) list.Add(ConvertValue(e, elementType));
            return list;
        }
        throw new FormatException($"values of type {type.Name} cannot be written in a scene file");
    }

    /// <summary>
    /// Reads an array of numbers. A negative count accepts any length and leaves the check to the
    /// caller; otherwise the length must match exactly, so two numbers for a Vector3 are refused
    /// rather than padded.
    /// </summary>
    static float[] Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of numbers");
        var list = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (count >= 0 && list.Length != count) throw new FormatException($"expected {count} numbers, got {list.Length}");
        return list;
    }

    public override string ToString() => $"{Name} ({Origin})";

    /// <summary>
    /// Uses "." as the decimal separator whatever the machine's culture, so 1.5 gives "1.5" and not
    /// "1,5".
    /// </summary>
    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
