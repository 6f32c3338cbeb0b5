using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Templates;

/// <summary>
/// The text (JSON) form of templates and scenes. Objects and components carry document ids so
/// references inside the document survive; assets are written by key and found again through an
/// <see cref="IAssetResolver"/>; component types must come from the world's registry.
/// </summary>
public static class TemplateText
{
    public const string TemplateFormat = "template/1";
    public const string SceneFormat = "scene/1";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Writes the tree under <paramref name="root"/> as a template document.</summary>
    public static string WriteTemplate(SceneObject root, Logging.EngineConsole? log = null)
    {
        var writer = new DocumentWriter(log);
        writer.Number(root);
        var doc = new JsonObject { ["format"] = TemplateFormat, ["root"] = writer.WriteObject(root) };
        return doc.ToJsonString(Indented);
    }

    /// <summary>Writes the root objects of a scene as a scene document.</summary>
    public static string WriteScene(string name, IEnumerable<SceneObject> roots, Logging.EngineConsole? log = null)
    {
        var writer = new DocumentWriter(log);
        var list = roots.ToList();
        foreach (var r in list)
            writer.Number(r);
        var array = new JsonArray();
        foreach (var r in list)
            array.Add(writer.WriteObject(r));
        return new JsonObject { ["format"] = SceneFormat, ["name"] = name, ["roots"] = array }.ToJsonString(Indented);
    }

    /// <summary>Reads a template document into a new detached tree (no hooks run).</summary>
    /// <exception cref="TemplateFormatException">The text is not a template this engine can build; nothing was made.</exception>
    public static SceneObject ReadTemplate(World world, string json, IAssetResolver? assets = null)
    {
        var doc = Parse(json, TemplateFormat);
        var reader = new DocumentReader(world, assets);
        var rootNode = doc["root"] as JsonObject ?? throw new TemplateFormatException("The template has no root object.");
        var root = reader.CreateTree(rootNode, null);
        reader.FillFields();
        return root;
    }

    /// <summary>Reads a scene document's roots as detached trees, in order.</summary>
    public static List<SceneObject> ReadScene(World world, string json, IAssetResolver? assets = null)
    {
        var doc = Parse(json, SceneFormat);
        var reader = new DocumentReader(world, assets);
        var roots = doc["roots"] as JsonArray ?? throw new TemplateFormatException("The scene has no list of roots.");
        var made = new List<SceneObject>();
        foreach (var node in roots)
            made.Add(reader.CreateTree(node as JsonObject ?? throw new TemplateFormatException("A scene root is not an object."), null));
        reader.FillFields();
        return made;
    }

    private static JsonObject Parse(string json, string format)
    {
        JsonNode? node;
        try
        {
            // A repeated key is an error here, not a surprise later when the object is read.
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"The text is not valid JSON: {e.Message}", e);
        }
        if (node is not JsonObject obj)
            throw new TemplateFormatException("The text is not a JSON object.");
        var found = Read(obj["format"], (string?)null, "The format");
        if (found != format)
            throw new TemplateFormatException($"Expected format '{format}' but found '{found ?? "none"}'.");
        return obj;
    }

    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(v == 0f ? 0f : v);   // -0 reads back as 0: write it so, and a tree writes the same text after a round trip
        return a;
    }

    private static float[] ReadNumbers(JsonNode? node, int count)
    {
        if (node is not JsonArray a || a.Count != count)
            throw new TemplateFormatException($"Expected a list of {count} numbers, found {node?.ToJsonString() ?? "nothing"}.");
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue(out values[i]))
                throw new TemplateFormatException($"Expected a list of {count} numbers, found {a.ToJsonString()}.");
        }
        return values;
    }

    /// <summary>An optional single value: <paramref name="fallback"/> when absent, a format error when of another kind.</summary>
    private static T Read<T>(JsonNode? node, T fallback, string what)
    {
        if (node is null)
            return fallback;
        if (node is JsonValue v && v.TryGetValue<T>(out var value))
            return value;
        throw new TemplateFormatException($"{what} must be a {typeof(T).Name}, found {node.ToJsonString()}.");
    }

    /// <summary>
    /// The object at a listener path: the first segment names a root of the document, the rest is
    /// a slash path of child names below it (first match, as <see cref="Transform.Find"/>).
    /// </summary>
    private static SceneObject? ResolvePath(List<SceneObject> roots, string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = roots.FirstOrDefault(r => r.Name == rootName);
        if (root is null)
            return null;
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.SceneObject;
    }

    private static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private sealed class DocumentWriter(Logging.EngineConsole? log)
    {
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly List<SceneObject> _roots = [];

        public void Number(SceneObject root)
        {
            _roots.Add(root);
            foreach (var obj in root.Walk(includeInactive: true))
            {
                _ids[obj] = _ids.Count;
                foreach (var c in obj.Components)
                    _ids[c] = _ids.Count;
            }
        }

        public JsonObject WriteObject(SceneObject obj)
        {
            var node = new JsonObject
            {
                ["id"] = _ids[obj],
                ["name"] = obj.Name,
                ["tag"] = obj.Tag,
                ["layer"] = obj.Layer,
                ["active"] = obj.ActiveSelf,
                ["transform"] = WriteTransform(obj.Transform),
            };
            var components = new JsonArray();
            foreach (var c in obj.Components)
            {
                if (c is Transform || c.IsDestroyed)
                    continue;
                var cn = new JsonObject { ["id"] = _ids[c], ["type"] = c.GetType().FullName };
                if (c is Behaviour b)
                    cn["enabled"] = b.Enabled;
                var fields = new JsonObject();
                foreach (var m in TemplateMembers.Of(c.GetType()))
                {
                    if (WriteValue(m.Field.GetValue(c), m.Field.FieldType, $"{obj.Name}/{c.GetType().Name}.{m.Name}", out var value))
                        fields[m.Name] = value;
                }
                cn["fields"] = fields;
                components.Add(cn);
            }
            node["components"] = components;
            var children = new JsonArray();
            for (var i = 0; i < obj.Transform.ChildCount; i++)
                children.Add(WriteObject(obj.Transform.GetChild(i).SceneObject));
            node["children"] = children;
            return node;
        }

        private JsonObject WriteTransform(Transform t)
        {
            var q = t.LocalRotation;
            var s = t.LocalScale;
            var node = new JsonObject { ["id"] = _ids[t], ["rotation"] = Numbers(q.X, q.Y, q.Z, q.W), ["scale"] = Numbers(s.X, s.Y, s.Z) };
            if (t is RectTransform r)
            {
                node["rect"] = true;
                node["anchorMin"] = Numbers(r.AnchorMin.X, r.AnchorMin.Y);
                node["anchorMax"] = Numbers(r.AnchorMax.X, r.AnchorMax.Y);
                node["pivot"] = Numbers(r.Pivot.X, r.Pivot.Y);
                node["anchoredPosition"] = Numbers(r.AnchoredPosition.X, r.AnchoredPosition.Y);
                node["sizeDelta"] = Numbers(r.SizeDelta.X, r.SizeDelta.Y);
                node["z"] = r.LocalPosition.Z;
            }
            else
            {
                var p = t.LocalPosition;
                node["position"] = Numbers(p.X, p.Y, p.Z);
            }
            return node;
        }

        private bool WriteValue(object? value, Type declared, string where, out JsonNode? node)
        {
            node = null;
            switch (value)
            {
                case null:
                    return true;
                case string s:
                    node = s;
                    return true;
                case bool b:
                    node = b;
                    return true;
                case Enum e:
                    node = e.ToString();
                    return true;
                case int or long or short or byte or sbyte or ushort or uint or ulong or float or double or decimal:
                    var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    node = JsonValue.Create(number == 0d ? 0d : number);
                    if (value is int or long or short or byte or sbyte or ushort or uint or ulong)
                        node = JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    return true;
                case Vector2 v2:
                    node = Numbers(v2.X, v2.Y);
                    return true;
                case Vector3 v3:
                    node = Numbers(v3.X, v3.Y, v3.Z);
                    return true;
                case Vector4 v4:
                    node = Numbers(v4.X, v4.Y, v4.Z, v4.W);
                    return true;
                case Quaternion q:
                    node = Numbers(q.X, q.Y, q.Z, q.W);
                    return true;
                case Color c:
                    node = Numbers(c.R, c.G, c.B, c.A);
                    return true;
                case Color32 c32:
                    node = Numbers(c32.R, c32.G, c32.B, c32.A);
                    return true;
                case Rect r:
                    node = Numbers(r.X, r.Y, r.Width, r.Height);
                    return true;
                case Asset asset:
                    if (asset.Key is null)
                    {
                        log?.Warning($"{where} refers to the asset '{asset.Name}', which has no key; it is written as empty.");
                        return true;
                    }
                    node = new JsonObject { ["$asset"] = asset.Key };
                    return true;
                case IStoredListenerEvent listeners:
                {
                    var array = new JsonArray();
                    foreach (var listener in listeners.StoredListeners)
                        array.Add(WriteListener(listener, where));
                    node = array;
                    return true;
                }
                case SceneObject or Component:
                    if (_ids.TryGetValue(value, out var id))
                        node = new JsonObject { [value is SceneObject ? "$object" : "$component"] = id };
                    else
                        log?.Warning($"{where} refers to '{value}', which is outside the written objects; it is written as empty.");
                    return true;
                case IEnumerable items when TemplateMembers.IsCollection(value.GetType()):
                {
                    var elementType = value.GetType().IsArray ? value.GetType().GetElementType()! : value.GetType().GetGenericArguments()[0];
                    var array = new JsonArray();
                    foreach (var item in items)
                    {
                        WriteValue(item, elementType, where, out var element);
                        array.Add(element);
                    }
                    node = array;
                    return true;
                }
            }
            if (!TemplateMembers.IsPlainData(value.GetType()))
                return false;
            var obj = new JsonObject();
            foreach (var m in TemplateMembers.Of(value.GetType()))
            {
                if (WriteValue(m.Field.GetValue(value), m.Field.FieldType, $"{where}.{m.Name}", out var inner))
                    obj[m.Name] = inner;
            }
            node = obj;
            return true;
        }
        /// <summary>A listener as its target path, component type, method and argument; a listener that cannot be read back is refused here.</summary>
        private JsonObject WriteListener(StoredListener listener, string where)
        {
            var target = listener.Target;
            if (!target.IsAlive)
                throw new InvalidOperationException($"{where}: the listener {listener} calls a destroyed component.");
            if (!_ids.ContainsKey(target))
                throw new InvalidOperationException($"{where}: the listener {listener} calls '{target}', which is outside the written objects; a stored listener must point inside its template or scene.");
            var obj = target.SceneObject;
            var path = PathOf(obj);
            if (!ReferenceEquals(ResolvePath(_roots, path), obj))
                throw new InvalidOperationException($"{where}: the listener {listener} calls '{path}', but that path leads to another object (a name on the way is not unique or holds a '/').");
            if (!ReferenceEquals(obj.GetComponent(target.GetType()), target))
                throw new InvalidOperationException($"{where}: the listener {listener} calls the second {target.GetType().Name} on '{path}'; a path names only the first.");
            var node = new JsonObject { ["target"] = path, ["component"] = target.GetType().FullName, ["method"] = listener.MethodName };
            var a = listener.Argument;
            switch (a.Kind)
            {
                case ListenerArgumentKind.Int: node["argument"] = new JsonObject { ["int"] = a.Int }; break;
                case ListenerArgumentKind.Float: node["argument"] = new JsonObject { ["float"] = a.Float }; break;
                case ListenerArgumentKind.String: node["argument"] = new JsonObject { ["string"] = a.Text }; break;
                case ListenerArgumentKind.Bool: node["argument"] = new JsonObject { ["bool"] = a.Bool }; break;
                case ListenerArgumentKind.EventValue: node["argument"] = "value"; break;
            }
            return node;
        }
    }

    private sealed class DocumentReader(World world, IAssetResolver? assets)
    {
        private readonly List<SceneObject> _roots = [];
        private readonly Dictionary<int, object> _byId = [];
        private readonly List<(Component Component, JsonObject Fields)> _pending = [];

        public SceneObject CreateTree(JsonObject node, SceneObject? parent)
        {
            var name = Read(node["name"], "Object", "An object's name");
            var transformNode = node["transform"] as JsonObject ?? new JsonObject();
            var isRect = Read(transformNode["rect"], false, $"The rect flag of '{name}'");
            // Resolve every component type first, so an unknown type makes nothing of this object.
            var componentNodes = (node["components"] as JsonArray ?? []).Select(c => c as JsonObject ?? throw new TemplateFormatException($"A component of '{name}' is not an object.")).ToList();
            var types = componentNodes.Select(c => ResolveType(c, name)).ToList();

            var obj = SceneObject.CreateDetached(world, name, isRect);
            if (parent is null)
                _roots.Add(obj);
            obj.Tag = Read(node["tag"], "Untagged", $"The tag of '{name}'");
            obj.Layer = Read(node["layer"], 0, $"The layer of '{name}'");
            if (!Read(node["active"], true, $"The active flag of '{name}'"))
                obj.SetActive(false);
            Register(node, obj);
            Register(transformNode, obj.Transform);
            ReadTransform(obj.Transform, transformNode);
            if (parent is not null)
                obj.Transform.SetParent(parent.Transform, keepWorld: false);
            for (var i = 0; i < componentNodes.Count; i++)
            {
                var c = (Component)Activator.CreateInstance(types[i])!;
                if (c is Behaviour b)
                    b.Enabled = Read(componentNodes[i]["enabled"], true, $"The enabled flag of a component of '{name}'");
                obj.AddComponent(c);
                Register(componentNodes[i], c);
                _pending.Add((c, componentNodes[i]["fields"] as JsonObject ?? new JsonObject()));
            }
            foreach (var child in node["children"] as JsonArray ?? [])
                CreateTree(child as JsonObject ?? throw new TemplateFormatException($"A child of '{name}' is not an object."), obj);
            return obj;
        }

        public void FillFields()
        {
            foreach (var (component, fields) in _pending)
            {
                foreach (var m in TemplateMembers.Of(component.GetType()))
                {
                    if (!fields.TryGetPropertyValue(m.Name, out var value))
                        continue;
                    try
                    {
                        if (m.Field.IsInitOnly)
                            FillList(m.Field.GetValue(component), value, m.Field.FieldType);
                        else
                            m.Field.SetValue(component, ReadValue(value, m.Field.FieldType));
                    }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or InvalidCastException)
                    {
                        throw new TemplateFormatException($"Field '{m.Name}' of {component.GetType().Name} on '{component.OwnerOrNull?.Name}' cannot be read: {e.Message}", e);
                    }
                }
            }
        }

        private Type ResolveType(JsonObject node, string objectName)
        {
            var typeName = Read(node["type"], (string?)null, $"The type of a component of '{objectName}'") ?? throw new TemplateFormatException($"A component of '{objectName}' has no type.");
            return world.ComponentTypes.Resolve(typeName)
                   ?? throw new TemplateFormatException($"Unknown component type '{typeName}' on '{objectName}': component types must come from the game's own assemblies or a verified code module.");
        }

        private void Register(JsonObject node, object made)
        {
            if (node["id"] is JsonValue idNode && idNode.TryGetValue<int>(out var id))
                _byId[id] = made;
        }

        private static void ReadTransform(Transform t, JsonObject node)
        {
            if (node["rotation"] is { } rot)
            {
                var q = ReadNumbers(rot, 4);
                t.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]);
            }
            if (node["scale"] is { } sc)
            {
                var s = ReadNumbers(sc, 3);
                t.LocalScale = new Vector3(s[0], s[1], s[2]);
            }
            if (t is RectTransform r)
            {
                if (node["anchorMin"] is { } amin) r.AnchorMin = V2(amin);
                if (node["anchorMax"] is { } amax) r.AnchorMax = V2(amax);
                if (node["pivot"] is { } pv) r.Pivot = V2(pv);
                if (node["sizeDelta"] is { } sd) r.SizeDelta = V2(sd);
                if (node["anchoredPosition"] is { } ap) r.AnchoredPosition = V2(ap);
                if (node["z"] is { } z)
                {
                    var p = r.LocalPosition;
                    r.LocalPosition = p with { Z = Read(z, 0f, "A rectangle's z") };
                }
            }
            else if (node["position"] is { } pos)
            {
                var p = ReadNumbers(pos, 3);
                t.LocalPosition = new Vector3(p[0], p[1], p[2]);
            }
        }

        private static Vector2 V2(JsonNode node)
        {
            var v = ReadNumbers(node, 2);
            return new Vector2(v[0], v[1]);
        }

        private object? ReadValue(JsonNode? node, Type type)
        {
            if (node is null)
                return type.IsValueType || typeof(IStoredListenerEvent).IsAssignableFrom(type) ? Activator.CreateInstance(type) : null;
            if (type == typeof(string)) return node.GetValue<string>();
            if (type == typeof(bool)) return node.GetValue<bool>();
            if (type.IsEnum) return Enum.Parse(type, node.GetValue<string>());
            if (type == typeof(int)) return node.GetValue<int>();
            if (type == typeof(long)) return node.GetValue<long>();
            if (type == typeof(float)) return node.GetValue<float>();
            if (type == typeof(double)) return node.GetValue<double>();
            if (type.IsPrimitive) return Convert.ChangeType(node.GetValue<double>(), type, CultureInfo.InvariantCulture);
            if (type == typeof(Vector2)) { var v = ReadNumbers(node, 2); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = ReadNumbers(node, 3); return new Vector3(v[0], v[1], v[2]); }
            if (type == typeof(Vector4)) { var v = ReadNumbers(node, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion)) { var v = ReadNumbers(node, 4); return new Quaternion(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Color)) { var v = ReadNumbers(node, 4); return new Color(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Color32)) { var v = ReadNumbers(node, 4); return new Color32((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]); }
            if (type == typeof(Rect)) { var v = ReadNumbers(node, 4); return new Rect(v[0], v[1], v[2], v[3]); }
            if (typeof(Asset).IsAssignableFrom(type))
            {
                var key = node["$asset"]?.GetValue<string>() ?? throw new TemplateFormatException($"Expected an asset reference, found {node.ToJsonString()}.");
                var asset = assets?.Resolve(key, type);
                if (asset is null)
                    world.Console.Warning($"Asset '{key}' ({type.Name}) was not found; the reference is left empty.");
                return asset;
            }
            if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            {
                var key = type == typeof(SceneObject) ? "$object" : "$component";
                var id = node[key]?.GetValue<int>() ?? throw new TemplateFormatException($"Expected a reference ({key}), found {node.ToJsonString()}.");
                if (!_byId.TryGetValue(id, out var target) || !type.IsInstanceOfType(target))
                    throw new TemplateFormatException($"Reference {key} {id} does not name a {type.Name} of this document.");
                return target;
            }
            if (typeof(IStoredListenerEvent).IsAssignableFrom(type))
                return ReadListeners(node, type);
            if (TemplateMembers.IsCollection(type))
            {
                var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                var items = node as JsonArray ?? throw new TemplateFormatException($"Expected a list, found {node.ToJsonString()}.");
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(elementType, items.Count);
                    for (var i = 0; i < items.Count; i++)
                        array.SetValue(ReadValue(items[i], elementType), i);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items)
                    list.Add(ReadValue(item, elementType));
                return list;
            }
            if (TemplateMembers.IsPlainData(type) && node is JsonObject fields)
            {
                var plain = Activator.CreateInstance(type)!;
                foreach (var m in TemplateMembers.Of(type))
                {
                    if (!fields.TryGetPropertyValue(m.Name, out var value))
                        continue;
                    if (m.Field.IsInitOnly)
                        FillList(m.Field.GetValue(plain), value, m.Field.FieldType);
                    else
                        m.Field.SetValue(plain, ReadValue(value, m.Field.FieldType));
                }
                return plain;
            }
            throw new TemplateFormatException($"A value of type {type.Name} cannot be read from {node.ToJsonString()}.");
        }

        /// <summary>An event with its stored listeners, each resolved now: a wrong path, type, method or signature stops the read.</summary>
        private object ReadListeners(JsonNode node, Type eventType)
        {
            var items = node as JsonArray ?? throw new TemplateFormatException($"Expected a list of listeners, found {node.ToJsonString()}.");
            var made = (IStoredListenerEvent)Activator.CreateInstance(eventType)!;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i] as JsonObject ?? throw new TemplateFormatException($"Listener {i} is not an object.");
                var path = Read(item["target"], (string?)null, $"The target of listener {i}") ?? throw new TemplateFormatException($"Listener {i} has no target.");
                var typeName = Read(item["component"], (string?)null, $"The component of listener {i}") ?? throw new TemplateFormatException($"Listener {i} has no component type.");
                var method = Read(item["method"], (string?)null, $"The method of listener {i}") ?? throw new TemplateFormatException($"Listener {i} has no method.");
                var argument = ReadArgument(item["argument"], i);
                var obj = ResolvePath(_roots, path) ?? throw new TemplateFormatException($"Listener {i} calls '{path}', which is no object of this document.");
                var type = world.ComponentTypes.Resolve(typeName)
                           ?? throw new TemplateFormatException($"Listener {i} names the unknown component type '{typeName}': component types must come from the game's own assemblies or a verified code module.");
                var target = obj.GetComponent(type) ?? throw new TemplateFormatException($"Listener {i}: '{path}' has no {type.Name}.");
                if (StoredListener.FindMethod(type, method, argument, made.ValueType, out var error) is null)
                    throw new TemplateFormatException($"Listener {i} on '{path}': {error}");
                made.AddStoredListener(StoredListener.Create(target, method, argument, made.ValueType));
            }
            return made;
        }

        private static ListenerArgument ReadArgument(JsonNode? node, int index)
        {
            switch (node)
            {
                case null:
                    return ListenerArgument.None;
                case JsonValue v when v.TryGetValue<string>(out var s) && s == "value":
                    return ListenerArgument.EventValue;
                case JsonObject o when o.Count == 1:
                {
                    var (kind, value) = o.First();
                    var what = $"The {kind} argument of listener {index}";
                    return kind switch
                    {
                        "int" => Read(value, 0, what),
                        "float" => Read(value, 0f, what),
                        "string" => Read(value, (string?)null, what) ?? throw new TemplateFormatException($"{what} is null."),
                        "bool" => Read(value, false, what),
                        _ => throw new TemplateFormatException($"Listener {index} has an argument of unknown kind '{kind}' (int, float, string, bool or \"value\")."),
                    };
                }
                default:
                    throw new TemplateFormatException($"Listener {index} has an argument that is not one of int, float, string, bool or \"value\": {node.ToJsonString()}.");
            }
        }

        private void FillList(object? target, JsonNode? node, Type type)
        {
            if (target is IList list && !type.IsArray && node is JsonArray items)
            {
                var elementType = type.GetGenericArguments()[0];
                list.Clear();
                foreach (var item in items)
                    list.Add(ReadValue(item, elementType));
            }
        }
    }
}
