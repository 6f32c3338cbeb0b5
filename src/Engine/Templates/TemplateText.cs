/*
 * Turns object trees into compact JSON and back. When writing, DocumentWriter numbers the objects
 * and components first and writes nodes after, so a reference can be put down as an id wherever
 * its target stands. When reading, Parse checks the text and its format, then DocumentReader
 * builds the trees before it fills any field, because ids and listener paths may point anywhere in
 * the document. PrepareScene runs the same read but holds back fields that may contain assets and
 * hands them to a PreparedScene, which keeps the JSON document open until they are filled. What is
 * learned about a field type is cached and shared by all reads.
 */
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
    /// <summary>
    /// Checked compares these exactly with the text's "format", so changing one makes the documents
    /// already written with it unreadable.
    /// </summary>
    public const string TemplateFormat = "template/1";
    public const string SceneFormat = "scene/1";

    // Without indentation: a deep scene is mostly leading spaces otherwise, four times the bytes to
    // store, hash and parse at every start.
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    /// <summary>Writes the tree under <paramref name="root"/> as a template document.</summary>
    public static string WriteTemplate(SceneObject root, Logging.EngineConsole? log = null)
    {
        // Numbering has to come first: WriteObject looks its ids up and throws for an object that
        // has none.
        var writer = new DocumentWriter(log);
        writer.Number(root);
        // JsonObject keeps insertion order, and PeekRootName needs "format" ahead of "root";
        // swapped, it would give null for the documents written here.
        var doc = new JsonObject { ["format"] = TemplateFormat, ["root"] = writer.WriteObject(root) };
        return doc.ToJsonString(Compact);
    }

    /// <summary>Writes the root objects of a scene as a scene document.</summary>
    public static string WriteScene(string name, IEnumerable<SceneObject> roots, Logging.EngineConsole? log = null)
    {
        var writer = new DocumentWriter(log);
        var list = roots.ToList();
        // The roots are numbered together before the first is written, so a component under the
        // first root can refer to an object under the third.
        foreach (var r in list)
            writer.Number(r);
        var array = new JsonArray();
        foreach (var r in list)
            array.Add(writer.WriteObject(r));
        return new JsonObject { ["format"] = SceneFormat, ["name"] = name, ["roots"] = array }.ToJsonString(Compact);
    }

    /// <summary>Reads a template document into a new detached tree (no hooks run).</summary>
    /// <exception cref="TemplateFormatException">The text is not a template this engine can build; nothing was made.</exception>
    public static SceneObject ReadTemplate(World world, string json, IAssetResolver? assets = null) =>
        ReadTemplate(world, Parse(json, TemplateFormat), assets);

    /// <summary>Reads a template document given as UTF-8 bytes (as a bundle stores it).</summary>
    /// <exception cref="TemplateFormatException">The bytes are not a template this engine can build; nothing was made.</exception>
    public static SceneObject ReadTemplate(World world, ReadOnlyMemory<byte> utf8, IAssetResolver? assets = null) =>
        ReadTemplate(world, Parse(utf8, TemplateFormat), assets);

    /// <summary>
    /// The name of a template document's root, seen at the head of its text without reading the
    /// rest ("format" first, then "root" with its "name" before its children); null when the head
    /// is not so, for the reader to judge.
    /// </summary>
    internal static string? PeekRootName(ReadOnlySpan<byte> utf8)
    {
        // Reads token by token and stops at the name. For
        // {"format":"template/1","root":{"id":0,"name":"Door" it steps over the id and gives
        // "Door" without touching the rest.
        try
        {
            // The same depth limit as the full parse, so the two agree on how deep a text may go.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 256 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            string? format = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("format"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                        return null;
                    format = reader.GetString();
                }
                else if (reader.ValueTextEquals("root"u8))
                {
                    // The format is still null when "root" comes before it, so that order ends
                    // here too.
                    if (format != TemplateFormat || !reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                        return null;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        if (reader.ValueTextEquals("name"u8))
                            return reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                        // A simple value ahead of the name, such as the id, is stepped over. An
                        // object or a list there means the name does not come early, and the
                        // search gives up rather than walk through it.
                        if (!reader.Read() || reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                            return null;
                    }
                    return null;
                }
                else
                    return null;
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A name that is not valid UTF-8 is left to the reader, which refuses it.
            return null;
        }
    }

    /// <summary>
    /// Takes over the parsed document and disposes it at the end, whether the read succeeds or
    /// throws. The finished tree keeps nothing of it, since the values have been turned into
    /// objects by then.
    /// </summary>
    private static SceneObject ReadTemplate(World world, JsonDocument parsed, IAssetResolver? assets)
    {
        using var doc = parsed;
        var reader = new DocumentReader(world, assets, deferAssets: false);
        if (!doc.RootElement.TryGetProperty("root", out var rootNode) || rootNode.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException("The template has no root object.");
        // CreateTree makes the objects, registers their ids and queues the component fields.
        // FillFields must follow it, because a field may refer to an object that stands later in
        // the text. After an error the half-built tree is simply dropped; it was in no scene.
        var root = reader.CreateTree(rootNode, null);
        reader.FillFields();
        return root;
    }

    /// <summary>Reads a scene document's roots as detached trees, in order.</summary>
    public static List<SceneObject> ReadScene(World world, string json, IAssetResolver? assets = null) =>
        ReadScene(world, Parse(json, SceneFormat), assets);

    /// <summary>Reads a scene document given as UTF-8 bytes (as a bundle stores it), without making a string of it first.</summary>
    public static List<SceneObject> ReadScene(World world, ReadOnlyMemory<byte> utf8, IAssetResolver? assets = null)
    {
        Diagnostics.StartupTrace.Mark("scene-parse");
        return ReadScene(world, Parse(utf8, SceneFormat), assets);
    }

    /// <summary>
    /// Takes over the parsed document as the template read does. The marks split the time into
    /// building trees and filling fields, the two phases that must keep this order.
    /// </summary>
    private static List<SceneObject> ReadScene(World world, JsonDocument parsed, IAssetResolver? assets)
    {
        using var doc = parsed;
        var reader = new DocumentReader(world, assets, deferAssets: false);
        Diagnostics.StartupTrace.Mark("scene-trees");
        var made = CreateRoots(doc, reader);
        Diagnostics.StartupTrace.Mark("scene-fields");
        reader.FillFields();
        Diagnostics.StartupTrace.Mark("scene-read");
        return made;
    }

    /// <summary>
    /// Shared by the direct and the prepared read. Makes the trees of the whole scene before any
    /// field is filled, so references and listener paths may cross from one root to another. The
    /// list keeps the order of the document.
    /// </summary>
    private static List<SceneObject> CreateRoots(JsonDocument doc, DocumentReader reader)
    {
        if (!doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new TemplateFormatException("The scene has no list of roots.");
        var made = new List<SceneObject>();
        foreach (var node in roots.EnumerateArray())
            made.Add(reader.CreateTree(node.ValueKind == JsonValueKind.Object ? node : throw new TemplateFormatException("A scene root is not an object."), null));
        return made;
    }

    /// <summary>
    /// Reads a scene document as far as it goes without its assets: the trees, their components and
    /// every field that cannot hold an asset. Any thread may call it (nothing it makes is in a scene
    /// and it takes nothing from bundles); <see cref="PreparedScene.Finish"/> fills the remaining
    /// fields on the frame thread, taking the assets in the order a direct read takes them.
    /// </summary>
    /// <exception cref="TemplateFormatException">The text is not a scene this engine can build.</exception>
    public static PreparedScene PrepareScene(World world, ReadOnlyMemory<byte> utf8)
    {
        Diagnostics.StartupTrace.Mark("scene-read-ahead");
        // The document reads straight from the caller's bytes instead of copying them, so they
        // must stay unchanged until the prepared scene is finished or disposed.
        var doc = Parse(utf8, SceneFormat);
        try
        {
            // No resolver is needed here: with deferAssets set, a component field that may hold an
            // asset is put aside before its value is read.
            var reader = new DocumentReader(world, null, deferAssets: true);
            var made = CreateRoots(doc, reader);
            reader.FillFields();
            Diagnostics.StartupTrace.Mark("scene-read-ahead-done");
            // The document is not disposed on this path, because the fields put aside are views
            // into it. PreparedScene now owns it, and the FinishDeferred delegate keeps the reader
            // with its ids and roots alive.
            return new PreparedScene(doc, made, reader.FinishDeferred, reader.ResolvedTypes);
        }
        catch
        {
            // No PreparedScene exists to own the document when the read fails, so it is let go
            // here.
            doc.Dispose();
            throw;
        }
    }

    // Read as a document of elements, not as a tree of nodes: a scene of a thousand objects would
    // otherwise make a dictionary per JSON object before a single scene object exists.
    // A repeated key is an error here, not a surprise later when the object is read.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 256 };

    /// <summary>
    /// The parse is passed as a delegate so that both forms of input share the error handling in
    /// Checked.
    /// </summary>
    private static JsonDocument Parse(string json, string format) => Checked(() => JsonDocument.Parse(json, Strict), format);

    // The parser leaves the bytes inside strings unchecked until a string is asked for, which
    // then throws outside the format's errors: check them whole first (a vectorised pass).
    private static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string format) =>
        System.Text.Unicode.Utf8.IsValid(utf8.Span)
            ? Checked(() => JsonDocument.Parse(utf8, Strict), format)
            : throw new TemplateFormatException("The text is not valid UTF-8.");

    /// <summary>
    /// Runs the parse and gives back a document whose root is an object of the expected format. The
    /// caller then owns it; a refused document is disposed here. Parser errors come out as
    /// TemplateFormatException, so callers have one type to catch.
    /// </summary>
    private static JsonDocument Checked(Func<JsonDocument> parse, string format)
    {
        JsonDocument doc;
        try
        {
            doc = parse();
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"The text is not valid JSON: {e.Message}", e);
        }
        try
        {
            // Has to come before the format is read, because looking up a property on anything but
            // an object throws InvalidOperationException instead of a format error.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new TemplateFormatException("The text is not a JSON object.");
            // A missing or null format reads as null, which fails the comparison and shows as
            // 'none' in the message.
            var found = ReadString(doc.RootElement, "format", null, "The format");
            if (found != format)
                throw new TemplateFormatException($"Expected format '{format}' but found '{found ?? "none"}'.");
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Vectors, colours and rotations are written as flat lists without names, so the order of the
    /// arguments is part of the format and must match the order in which the reader takes them.
    /// </summary>
    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(v == 0f ? 0f : v);   // -0 reads back as 0: write it so, and a tree writes the same text after a round trip
        return a;
    }

    /// <summary>
    /// The count must match exactly: [1,2] for a three-part vector is refused rather than filled up
    /// with zero. The error shows the whole list, not just the element at fault.
    /// </summary>
    private static float[] ReadNumbers(JsonElement node, int count)
    {
        if (node.ValueKind != JsonValueKind.Array || node.GetArrayLength() != count)
            throw new TemplateFormatException($"Expected a list of {count} numbers, found {Shown(node)}.");
        var values = new float[count];
        var i = 0;
        foreach (var item in node.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out values[i++]))
                throw new TemplateFormatException($"Expected a list of {count} numbers, found {Shown(node)}.");
        }
        return values;
    }

    /// <summary>
    /// An element that was never set has no raw text, and asking it for some throws, so it is named
    /// "nothing".
    /// </summary>
    private static string Shown(JsonElement node) => node.ValueKind == JsonValueKind.Undefined ? "nothing" : node.GetRawText();

    /// <summary>A property that is there and not null.</summary>
    private static bool Has(JsonElement obj, string name, out JsonElement value) =>
        obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    // Optional single values: the fallback when absent (or null), a format error when of another kind.
    private static string? ReadString(JsonElement obj, string name, string? fallback, string what)
    {
        // Absent and null are treated alike, so a document may leave out whatever equals the
        // fallback. The text in what names the value in the error message.
        if (!Has(obj, name, out var v))
            return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw WrongKind(what, "String", v);
    }

    private static bool ReadBool(JsonElement obj, string name, bool fallback, string what)
    {
        if (!Has(obj, name, out var v))
            return fallback;
        // Just the JSON literals count; the string "true" or the number 1 is an error.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw WrongKind(what, "Boolean", v),
        };
    }

    private static int ReadInt(JsonElement obj, string name, int fallback, string what)
    {
        if (!Has(obj, name, out var v))
            return fallback;
        // A number that is no whole Int32 is refused, not rounded or cut: both 1.5 and 3000000000
        // end in the error.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw WrongKind(what, "Int32", v);
    }

    /// <summary>
    /// Has no fallback, so the caller must first make sure that the value is there.
    /// </summary>
    private static float ReadFloat(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : throw WrongKind(what, "Single", v);

    /// <summary>
    /// Gives the exception back instead of throwing it, so that it can stand after throw inside an
    /// expression. A layer written as the string "3" on 'Door' reads: The layer of 'Door' must be a
    /// Int32, found "3".
    /// </summary>
    private static TemplateFormatException WrongKind(string what, string kind, JsonElement found) =>
        new($"{what} must be a {kind}, found {found.GetRawText()}.");

    /// <summary>
    /// The object at a listener path: the first segment names a root of the document, the rest is
    /// a slash path of child names below it (first match, as <see cref="Transform.Find"/>).
    /// </summary>
    private static SceneObject? ResolvePath(List<SceneObject> roots, string path)
    {
        // For "Canvas/Panel/Button" the root is "Canvas" and Find gets "Panel/Button"; a path
        // without a slash is the root itself. The writer runs this same search to prove that a
        // path will lead back, so both sides must keep sharing it.
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = roots.FirstOrDefault(r => r.Name == rootName);
        if (root is null)
            return null;
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.SceneObject;
    }

    /// <summary>
    /// Climbs to the topmost parent and turns the names round. The path therefore starts at a
    /// written root when that root has no parent of its own, which is what ResolvePath expects.
    /// </summary>
    private static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Holds the ids of one document. Number must have been called for each root before the first
    /// WriteObject, since nodes, references and listener paths all draw on what it collected.
    /// </summary>
    private sealed class DocumentWriter(Logging.EngineConsole? log)
    {
        /// <summary>
        /// Objects and components share one run of ids, matching the single id map of the reader.
        /// </summary>
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly List<SceneObject> _roots = [];

        public void Number(SceneObject root)
        {
            _roots.Add(root);
            foreach (var obj in root.Walk(includeInactive: true))
            {
                // Count is read before the entry goes in, so the ids run 0, 1, 2 and on. Inactive
                // objects are walked too, because WriteObject writes them as well.
                _ids[obj] = _ids.Count;
                foreach (var c in obj.Components)
                    _ids[c] = _ids.Count;
            }
        }

        public JsonObject WriteObject(SceneObject obj)
        {
            // The name stays ahead of the nested values: PeekRootName gives up at the first object
            // or list it meets before it.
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
                // The transform is written under its own key above, and the reader makes it
                // together with the object rather than as a component.
                if (c is Transform || c.IsDestroyed)
                    continue;
                // The full type name is what the reader hands to the world's type registry, so
                // renaming or moving a component class breaks documents that name it.
                var cn = new JsonObject { ["id"] = _ids[c], ["type"] = c.GetType().FullName };
                // Written beside the fields because TemplateMembers does not list what Behaviour
                // itself declares.
                if (c is Behaviour b)
                    cn["enabled"] = b.Enabled;
                var fields = new JsonObject();
                foreach (var m in TemplateMembers.Of(c.GetType()))
                {
                    // False means that the type has no text form: the field is left out, and on
                    // reading it keeps what the constructor gave it. A null value is different, as
                    // it is written and read back as null. The path, such as "Door/Lamp.Range", is
                    // for warnings and errors.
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
            // The transform carries an id of its own, so that a field can refer to it like to any
            // other component.
            var node = new JsonObject { ["id"] = _ids[t], ["rotation"] = Numbers(q.X, q.Y, q.Z, q.W), ["scale"] = Numbers(s.X, s.Y, s.Z) };
            if (t is RectTransform r)
            {
                // CreateTree looks at this flag before it makes the object, since the kind of
                // transform is chosen at creation.
                node["rect"] = true;
                node["anchorMin"] = Numbers(r.AnchorMin.X, r.AnchorMin.Y);
                node["anchorMax"] = Numbers(r.AnchorMax.X, r.AnchorMax.Y);
                node["pivot"] = Numbers(r.Pivot.X, r.Pivot.Y);
                node["anchoredPosition"] = Numbers(r.AnchoredPosition.X, r.AnchoredPosition.Y);
                node["sizeDelta"] = Numbers(r.SizeDelta.X, r.SizeDelta.Y);
                // The anchored position covers two axes, so the depth is kept separately, and the
                // reader puts it onto the local position at the end.
                node["z"] = r.LocalPosition.Z;
            }
            else
            {
                var p = t.LocalPosition;
                node["position"] = Numbers(p.X, p.Y, p.Z);
            }
            return node;
        }

        /// <summary>
        /// Gives true when the value has a text form, with a null node standing for a written null,
        /// and false when it has none. The vector, colour and rectangle cases must stand ahead of
        /// the plain data at the end, which would write them field by field in a shape the reader
        /// does not take.
        /// </summary>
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
                // Enums go by name, so members may be reordered but not renamed without losing old
                // documents. Combined flags come out as "A, B", which Enum.Parse reads back.
                case Enum e:
                    node = e.ToString();
                    return true;
                case int or long or short or byte or sbyte or ushort or uint or ulong or float or double or decimal:
                    // A float widens without loss: 0.1f is written as 0.10000000149011612 and
                    // reads back as the same float. Comparing with zero turns -0 into 0, as in
                    // Numbers.
                    var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    node = JsonValue.Create(number == 0d ? 0d : number);
                    // Whole numbers are written again from an Int64, because a double drops digits
                    // beyond 2^53: 9007199254740993 would come out as 9007199254740992.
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
                    // An asset is found again by its key alone, so one without a key becomes null
                    // with a warning and the write goes on.
                    if (asset.Key is null)
                    {
                        log?.Warning($"{where} refers to the asset '{asset.Name}', which has no key; it is written as empty.");
                        return true;
                    }
                    node = new JsonObject { ["$asset"] = asset.Key };
                    return true;
                case IStoredListenerEvent listeners:
                {
                    // Listeners are stricter than other references: WriteListener throws for one
                    // that would not read back, and that stops the whole write.
                    var array = new JsonArray();
                    foreach (var listener in listeners.StoredListeners)
                        array.Add(WriteListener(listener, where));
                    node = array;
                    return true;
                }
                case SceneObject or Component:
                    // The key tells objects from components, and the reader expects the one that
                    // fits the field's declared type. A target without an id lies outside the
                    // document and becomes null with a warning.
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
                        // The result is not checked, so an element without a text form still adds
                        // a null. The list keeps its length and the other elements keep their
                        // places.
                        WriteValue(item, elementType, where, out var element);
                        array.Add(element);
                    }
                    node = array;
                    return true;
                }
            }
            if (!TemplateMembers.IsPlainData(value.GetType()))
                return false;
            // Nested data goes through the same rules as a component's fields, and the path for
            // messages grows by one name per level.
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
            // Checked before anything else, since the steps below ask the target for its object.
            if (!target.IsAlive)
                throw new InvalidOperationException($"{where}: the listener {listener} calls a destroyed component.");
            if (!_ids.ContainsKey(target))
                throw new InvalidOperationException($"{where}: the listener {listener} calls '{target}', which is outside the written objects; a stored listener must point inside its template or scene.");
            var obj = target.SceneObject;
            var path = PathOf(obj);
            // Follows the path as the reader will. With two children named "Button" under "Panel",
            // both have the path "Panel/Button" and it leads to the first, so a listener on the
            // second is refused.
            if (!ReferenceEquals(ResolvePath(_roots, path), obj))
                throw new InvalidOperationException($"{where}: the listener {listener} calls '{path}', but that path leads to another object (a name on the way is not unique or holds a '/').");
            // The document names the component by type alone, and the reader finds it with
            // GetComponent. The same call must therefore give exactly this component.
            if (!ReferenceEquals(obj.GetComponent(target.GetType()), target))
                throw new InvalidOperationException($"{where}: the listener {listener} calls the second {target.GetType().Name} on '{path}'; a path names only the first.");
            var node = new JsonObject { ["target"] = path, ["component"] = target.GetType().FullName, ["method"] = listener.MethodName };
            var a = listener.Argument;
            // A listener without an argument gets no entry, which the reader takes as none. The
            // event's own value is the bare string "value", while a fixed text is wrapped as
            // {"string":"value"}, so the two cannot be confused.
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

    /// <summary>How a field's value is read, decided once per field type.</summary>
    private enum ValueKind
    {
        /// <summary>
        /// The first row holds single JSON values and the second number lists of fixed length.
        /// Unknown marks a type that has no text form; ReadValue refuses any value other than null
        /// for it.
        /// </summary>
        String, Bool, Enum, Int, Long, Float, Double, Primitive,
        Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect,
        Asset, Reference, Listeners, Array, List, Plain, Unknown,
    }

    /// <summary>
    /// Shared by all readers and concurrent, because a scene may be prepared on a worker while
    /// another document is read on the frame thread.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueKind> Kinds = new();

    /// <summary>
    /// The order of the tests matters. The named number types must come before IsPrimitive, which
    /// matches them too, and arrays before List, because IsCollection is true for both. Plain data
    /// comes near the end, after the types that have a form of their own.
    /// </summary>
    private static ValueKind KindOf(Type type) => Kinds.GetOrAdd(type, static type =>
        type == typeof(string) ? ValueKind.String
        : type == typeof(bool) ? ValueKind.Bool
        : type.IsEnum ? ValueKind.Enum
        : type == typeof(int) ? ValueKind.Int
        : type == typeof(long) ? ValueKind.Long
        : type == typeof(float) ? ValueKind.Float
        : type == typeof(double) ? ValueKind.Double
        : type.IsPrimitive ? ValueKind.Primitive
        : type == typeof(Vector2) ? ValueKind.Vector2
        : type == typeof(Vector3) ? ValueKind.Vector3
        : type == typeof(Vector4) ? ValueKind.Vector4
        : type == typeof(Quaternion) ? ValueKind.Quaternion
        : type == typeof(Color) ? ValueKind.Color
        : type == typeof(Color32) ? ValueKind.Color32
        : type == typeof(Rect) ? ValueKind.Rect
        : typeof(Asset).IsAssignableFrom(type) ? ValueKind.Asset
        : type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) ? ValueKind.Reference
        : typeof(IStoredListenerEvent).IsAssignableFrom(type) ? ValueKind.Listeners
        : type.IsArray && TemplateMembers.IsCollection(type) ? ValueKind.Array
        : TemplateMembers.IsCollection(type) ? ValueKind.List
        : TemplateMembers.IsPlainData(type) ? ValueKind.Plain
        : ValueKind.Unknown);

    /// <summary>
    /// The answer depends on the type alone, so it is kept across documents, and it is concurrent
    /// for the same reason as Kinds.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> AssetHolders = new();

    /// <summary>Whether a value of <paramref name="type"/> can carry an asset reference anywhere inside it (a type that refers to itself counts as one that can).</summary>
    private static bool MayHoldAsset(Type type) => AssetHolders.GetOrAdd(type, static t => MayHoldAsset(t, []));

    /// <summary>
    /// Works from declared types, without looking at a value. An array of sprites gives true
    /// through its element type, a list of int gives false. A wrong false would make a prepared
    /// read look for an asset with no resolver, so doubt has to end in true.
    /// </summary>
    private static bool MayHoldAsset(Type type, HashSet<Type> visiting)
    {
        switch (KindOf(type))
        {
            case ValueKind.Asset:
                return true;
            case ValueKind.Array:
                return MayHoldAsset(type.GetElementType()!, visiting);
            case ValueKind.List:
                return MayHoldAsset(type.GetGenericArguments()[0], visiting);
            case ValueKind.Plain:
                // Meeting a type that is still being looked into means that it contains itself, as
                // a class Node with a list of Node does. Answering true ends the recursion, and
                // the cost is merely that the field is filled later.
                if (!visiting.Add(type))
                    return true;
                foreach (var m in TemplateMembers.Of(type))
                {
                    if (MayHoldAsset(m.Field.FieldType, visiting))
                        return true;
                }
                // Taken out again on the way back, so that a type used twice side by side is not
                // mistaken for a cycle: two fields of the same struct of floats still give false.
                visiting.Remove(type);
                return false;
            // References and listeners end up here as well: they point at objects of the document
            // and need no resolver.
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads one document and keeps its state. CreateTree is called for each root, then FillFields
    /// once, and for a prepared read FinishDeferred last. Each step relies on what the one before
    /// it collected.
    /// </summary>
    private sealed class DocumentReader(World world, IAssetResolver? assets, bool deferAssets)
    {
        /// <summary>
        /// Kept for listener paths, which begin with the name of a root. Ids do not need it.
        /// </summary>
        private readonly List<SceneObject> _roots = [];
        /// <summary>
        /// Objects, transforms and components share this map. It is filled while the trees are made
        /// and read when fields are filled.
        /// </summary>
        private readonly Dictionary<int, object> _byId = [];
        /// <summary>
        /// Components in the order they were made, each with its fields. An element left at its
        /// default marks a component without written fields.
        /// </summary>
        private readonly List<(Component Component, JsonElement Fields)> _pending = [];
        // Fields that may hold an asset, left for the frame thread when the read is prepared ahead.
        private readonly List<(Component Owner, TemplateMember Member, JsonElement Value)> _deferred = [];
        /// <summary>
        /// Serves as a cache during the read, and later lets PreparedScene check that the names
        /// still mean the same types.
        /// </summary>
        private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

        /// <summary>Every type name the document named, with the type it resolved to.</summary>
        public IReadOnlyDictionary<string, Type> ResolvedTypes => _types;
        /// <summary>
        /// Scratch lists used again for each object, to save making new ones. A call takes its own
        /// entries off again before it goes down to the children.
        /// </summary>
        private readonly List<JsonElement> _componentNodes = [];
        private readonly List<Type> _componentTypes = [];

        /// <summary>
        /// Makes one object with its transform and its components still unfilled, then its
        /// children. Field values wait in _pending, because what they refer to may not exist yet.
        /// </summary>
        public SceneObject CreateTree(JsonElement node, SceneObject? parent)
        {
            var name = ReadString(node, "name", "Object", "An object's name") ?? "Object";
            // A transform that is missing or not an object becomes an undefined element. The
            // object then gets a plain transform with its starting values and no id.
            var transformNode = Has(node, "transform", out var t) && t.ValueKind == JsonValueKind.Object ? t : default;
            var isRect = transformNode.ValueKind == JsonValueKind.Object && ReadBool(transformNode, "rect", false, $"The rect flag of '{name}'");
            // Resolve every component type first, so an unknown type makes nothing of this object.
            var first = _componentNodes.Count;
            if (Has(node, "components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array)
                    throw new TemplateFormatException($"The components of '{name}' are not a list.");
                foreach (var c in components.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object)
                        throw new TemplateFormatException($"A component of '{name}' is not an object.");
                    // Node and type are added as a pair, so the two lists stay in step and one
                    // index serves both below.
                    _componentNodes.Add(c);
                    _componentTypes.Add(ResolveType(c, name));
                }
            }
            var count = _componentNodes.Count - first;

            var obj = SceneObject.CreateDetached(world, name, isRect);
            // Roots are the objects without a parent; children are reached from them by path.
            if (parent is null)
                _roots.Add(obj);
            obj.Tag = ReadString(node, "tag", "Untagged", $"The tag of '{name}'") ?? "Untagged";
            obj.Layer = ReadInt(node, "layer", 0, $"The layer of '{name}'");
            if (!ReadBool(node, "active", true, $"The active flag of '{name}'"))
                obj.SetActive(false);
            Register(node, obj);
            if (transformNode.ValueKind == JsonValueKind.Object)
            {
                Register(transformNode, obj.Transform);
                // The written numbers are local ones, and keepWorld is false below, so they are
                // meant relative to the parent.
                ReadTransform(obj.Transform, transformNode);
            }
            if (parent is not null)
                obj.Transform.SetParent(parent.Transform, keepWorld: false);
            for (var i = 0; i < count; i++)
            {
                var componentNode = _componentNodes[first + i];
                // Needs a constructor without parameters. What it sets stays in place for fields
                // that the document does not mention.
                var c = (Component)Activator.CreateInstance(_componentTypes[first + i])!;
                if (c is Behaviour b)
                    b.Enabled = ReadBool(componentNode, "enabled", true, $"The enabled flag of a component of '{name}'");
                obj.AddComponent(c);
                Register(componentNode, c);
                // Fields that are absent or not an object are queued as an undefined element,
                // which FillFields skips.
                _pending.Add((c, Has(componentNode, "fields", out var fields) && fields.ValueKind == JsonValueKind.Object ? fields : default));
            }
            // Has to happen before the children are read, as they use the same lists.
            _componentNodes.RemoveRange(first, count);
            _componentTypes.RemoveRange(first, count);
            if (Has(node, "children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                    throw new TemplateFormatException($"The children of '{name}' are not a list.");
                // The recursion cannot outgrow the parser's depth limit of 256, and one level of
                // children uses up two of those, the list and the object in it.
                foreach (var child in children.EnumerateArray())
                    CreateTree(child.ValueKind == JsonValueKind.Object ? child : throw new TemplateFormatException($"A child of '{name}' is not an object."), obj);
            }
            return obj;
        }

        /// <summary>
        /// Call it after the last CreateTree. By then ids and listener paths can be resolved,
        /// whichever way they point in the document.
        /// </summary>
        public void FillFields()
        {
            foreach (var (component, fields) in _pending)
            {
                if (fields.ValueKind == JsonValueKind.Object)
                    Fill(component, fields, component);
            }
        }

        /// <summary>Fills the fields left for later, in the order a direct read fills them, taking assets through <paramref name="resolver"/>.</summary>
        public void FinishDeferred(IAssetResolver? resolver)
        {
            // ReadValue takes assets from this captured parameter, which was null while the scene
            // was prepared, so it must be set before the loop.
            assets = resolver;
            foreach (var (owner, member, value) in _deferred)
                SetOwned(owner, member, value, owner);
            // The elements are views into a document that is disposed right after this, so they
            // are not kept.
            _deferred.Clear();
        }

        // One pass over the written fields, each found by name: a component of many fields is not
        // searched once per member.
        private void Fill(object target, JsonElement fields, Component? owner)
        {
            var members = TemplateMembers.ByName(target.GetType());
            foreach (var property in fields.EnumerateObject())
            {
                // A name that the type does not have is passed over, so a document still reads
                // after a field was removed. In turn, a member the text leaves out keeps its
                // present value.
                if (!members.TryGetValue(property.Name, out var m))
                    continue;
                var value = property.Value;
                // There is no owner inside nested plain data. Its values are set at once, because
                // the component field around them was already sorted into now or later as a whole,
                // and errors get their context from the SetOwned around it.
                if (owner is null)
                {
                    Set(target, m, value);
                    continue;
                }
                // Taking an asset is the only step of a read that has effects (bundle takes, warnings), so
                // only fields that may hold one wait; they are filled in the same order later.
                if (deferAssets && MayHoldAsset(m.Field.FieldType))
                {
                    _deferred.Add((owner, m, value));
                    continue;
                }
                SetOwned(target, m, value, owner);
            }
        }

        /// <summary>
        /// Adds the field, component and object to an error. TemplateFormatException is a
        /// FormatException, so those thrown deeper down are wrapped too: Field 'Range' of Lamp on
        /// 'Door' cannot be read: Expected a list of 2 numbers, found [1].
        /// </summary>
        private void SetOwned(object target, TemplateMember m, JsonElement value, Component owner)
        {
            try
            {
                Set(target, m, value);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or InvalidCastException)
            {
                throw new TemplateFormatException($"Field '{m.Name}' of {owner.GetType().Name} on '{owner.OwnerOrNull?.Name}' cannot be read: {e.Message}", e);
            }
        }

        /// <summary>
        /// A read-only collection is refilled in place, since its field cannot be given a new list;
        /// any other field is simply replaced.
        /// </summary>
        private void Set(object target, TemplateMember m, JsonElement value)
        {
            if (m.Field.IsInitOnly)
                FillList(m.Field.GetValue(target), value, m.Field.FieldType);
            else
                m.Field.SetValue(target, ReadValue(value, m.Field.FieldType));
        }

        private Type ResolveType(JsonElement node, string objectName)
        {
            var typeName = ReadString(node, "type", null, $"The type of a component of '{objectName}'") ?? throw new TemplateFormatException($"A component of '{objectName}' has no type.");
            return ResolveType(typeName)
                   ?? throw new TemplateFormatException($"Unknown component type '{typeName}' on '{objectName}': component types must come from the game's own assemblies or a verified code module.");
        }

        // One look through the registered assemblies per type name and document.
        private Type? ResolveType(string typeName)
        {
            // Component entries and listeners both come through here, so the types that listeners
            // name are part of ResolvedTypes as well.
            if (_types.TryGetValue(typeName, out var known))
                return known;
            var type = world.ComponentTypes.Resolve(typeName);
            // An unknown name is not stored; both callers turn it into a format error that ends
            // the read.
            if (type is not null)
                _types[typeName] = type;
            return type;
        }

        /// <summary>
        /// An object without a usable id is still made, but no reference can reach it. If an id
        /// occurs twice, the later object takes it.
        /// </summary>
        private void Register(JsonElement node, object made)
        {
            if (node.TryGetProperty("id", out var idNode) && idNode.ValueKind == JsonValueKind.Number && idNode.TryGetInt32(out var id))
                _byId[id] = made;
        }

        /// <summary>
        /// Parts that are absent leave the new transform's own values alone, while a list of the
        /// wrong length is an error.
        /// </summary>
        private static void ReadTransform(Transform t, JsonElement node)
        {
            if (Has(node, "rotation", out var rot))
            {
                var q = ReadNumbers(rot, 4);
                t.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]);
            }
            if (Has(node, "scale", out var sc))
            {
                var s = ReadNumbers(sc, 3);
                t.LocalScale = new Vector3(s[0], s[1], s[2]);
            }
            if (t is RectTransform r)
            {
                if (Has(node, "anchorMin", out var amin)) r.AnchorMin = V2(amin);
                if (Has(node, "anchorMax", out var amax)) r.AnchorMax = V2(amax);
                if (Has(node, "pivot", out var pv)) r.Pivot = V2(pv);
                if (Has(node, "sizeDelta", out var sd)) r.SizeDelta = V2(sd);
                if (Has(node, "anchoredPosition", out var ap)) r.AnchoredPosition = V2(ap);
                if (Has(node, "z", out var z))
                {
                    // Read last, because X and Y are kept as the layout values above left them and
                    // just Z is replaced.
                    var p = r.LocalPosition;
                    r.LocalPosition = p with { Z = ReadFloat(z, "A rectangle's z") };
                }
            }
            else if (Has(node, "position", out var pos))
            {
                var p = ReadNumbers(pos, 3);
                t.LocalPosition = new Vector3(p[0], p[1], p[2]);
            }
        }

        private static Vector2 V2(JsonElement node)
        {
            var v = ReadNumbers(node, 2);
            return new Vector2(v[0], v[1]);
        }

        /// <summary>
        /// Turns one JSON value into an object of the declared type, calling itself for elements
        /// and, through Fill, for nested data. Wrong kinds surface as exceptions from the Get
        /// methods or as format errors, and SetOwned adds the place.
        /// </summary>
        private object? ReadValue(JsonElement node, Type type)
        {
            var kind = KindOf(type);
            // Null gives a value type its default. An event becomes an empty one instead of null,
            // so code that adds listeners finds something to add to. The other types get null.
            if (node.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
                return type.IsValueType || kind == ValueKind.Listeners ? Activator.CreateInstance(type) : null;
            switch (kind)
            {
                case ValueKind.String: return node.GetString();
                case ValueKind.Bool: return node.GetBoolean();
                // The match is case-sensitive, and an unknown name throws ArgumentException, which
                // SetOwned turns into a format error.
                case ValueKind.Enum: return Enum.Parse(type, node.GetString() ?? "");
                case ValueKind.Int: return node.GetInt32();
                case ValueKind.Long: return node.GetInt64();
                case ValueKind.Float: return node.GetSingle();
                case ValueKind.Double: return node.GetDouble();
                // The smaller types, such as byte, short and uint, go through a double, which
                // holds their values exactly.
                case ValueKind.Primitive: return Convert.ChangeType(node.GetDouble(), type, CultureInfo.InvariantCulture);
                case ValueKind.Vector2: { var v = ReadNumbers(node, 2); return new Vector2(v[0], v[1]); }
                case ValueKind.Vector3: { var v = ReadNumbers(node, 3); return new Vector3(v[0], v[1], v[2]); }
                case ValueKind.Vector4: { var v = ReadNumbers(node, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
                case ValueKind.Quaternion: { var v = ReadNumbers(node, 4); return new Quaternion(v[0], v[1], v[2], v[3]); }
                case ValueKind.Color: { var v = ReadNumbers(node, 4); return new Color(v[0], v[1], v[2], v[3]); }
                case ValueKind.Color32: { var v = ReadNumbers(node, 4); return new Color32((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]); }
                case ValueKind.Rect: { var v = ReadNumbers(node, 4); return new Rect(v[0], v[1], v[2], v[3]); }
                case ValueKind.Asset:
                {
                    // A malformed reference stops the read, but an asset that is not found leaves
                    // a null and a warning. Without a resolver, each asset reference ends that
                    // way.
                    var key = node.ValueKind == JsonValueKind.Object && Has(node, "$asset", out var k) ? k.GetString() : null;
                    if (key is null)
                        throw new TemplateFormatException($"Expected an asset reference, found {node.GetRawText()}.");
                    var asset = assets?.Resolve(key, type);
                    if (asset is null)
                        world.Console.Warning($"Asset '{key}' ({type.Name}) was not found; the reference is left empty.");
                    return asset;
                }
                case ValueKind.Reference:
                {
                    var key = type == typeof(SceneObject) ? "$object" : "$component";
                    if (node.ValueKind != JsonValueKind.Object || !Has(node, key, out var idNode))
                        throw new TemplateFormatException($"Expected a reference ({key}), found {node.GetRawText()}.");
                    var id = idNode.GetInt32();
                    // The id must belong to this document and its object must fit the field: a
                    // field typed as a transform does not accept the id of some other component.
                    if (!_byId.TryGetValue(id, out var target) || !type.IsInstanceOfType(target))
                        throw new TemplateFormatException($"Reference {key} {id} does not name a {type.Name} of this document.");
                    return target;
                }
                case ValueKind.Listeners:
                    return ReadListeners(node, type);
                case ValueKind.Array:
                {
                    if (node.ValueKind != JsonValueKind.Array)
                        throw new TemplateFormatException($"Expected a list, found {node.GetRawText()}.");
                    var elementType = type.GetElementType()!;
                    // Elements go in by position, so a null in the text fills its slot and does
                    // not shift those after it.
                    var array = Array.CreateInstance(elementType, node.GetArrayLength());
                    var i = 0;
                    foreach (var item in node.EnumerateArray())
                        array.SetValue(ReadValue(item, elementType), i++);
                    return array;
                }
                case ValueKind.List:
                {
                    if (node.ValueKind != JsonValueKind.Array)
                        throw new TemplateFormatException($"Expected a list, found {node.GetRawText()}.");
                    var elementType = type.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in node.EnumerateArray())
                        list.Add(ReadValue(item, elementType));
                    return list;
                }
                case ValueKind.Plain when node.ValueKind == JsonValueKind.Object:
                {
                    // A struct stays boxed here while Fill writes into it by reflection, so the
                    // values are still there when the box is returned. Fields absent from the text
                    // keep what the constructor set.
                    var plain = Activator.CreateInstance(type)!;
                    Fill(plain, node, null);
                    return plain;
                }
                // Plain data written as anything but a JSON object lands here too, because its
                // case has a condition.
                default:
                    throw new TemplateFormatException($"A value of type {type.Name} cannot be read from {node.GetRawText()}.");
            }
        }

        /// <summary>An event with its stored listeners, each resolved now: a wrong path, type, method or signature stops the read.</summary>
        private object ReadListeners(JsonElement node, Type eventType)
        {
            // Listeners are added in the order of the text. The number in the messages counts from
            // 0, so "Listener 0" is the first.
            if (node.ValueKind != JsonValueKind.Array)
                throw new TemplateFormatException($"Expected a list of listeners, found {node.GetRawText()}.");
            var made = (IStoredListenerEvent)Activator.CreateInstance(eventType)!;
            var i = 0;
            foreach (var item in node.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    throw new TemplateFormatException($"Listener {i} is not an object.");
                var path = ReadString(item, "target", null, $"The target of listener {i}") ?? throw new TemplateFormatException($"Listener {i} has no target.");
                var typeName = ReadString(item, "component", null, $"The component of listener {i}") ?? throw new TemplateFormatException($"Listener {i} has no component type.");
                var method = ReadString(item, "method", null, $"The method of listener {i}") ?? throw new TemplateFormatException($"Listener {i} has no method.");
                var argument = ReadArgument(item, i);
                // Works because the trees are complete by now; the target may stand after the
                // component that holds the event.
                var obj = ResolvePath(_roots, path) ?? throw new TemplateFormatException($"Listener {i} calls '{path}', which is no object of this document.");
                var type = ResolveType(typeName)
                           ?? throw new TemplateFormatException($"Listener {i} names the unknown component type '{typeName}': component types must come from the game's own assemblies or a verified code module.");
                var target = obj.GetComponent(type) ?? throw new TemplateFormatException($"Listener {i}: '{path}' has no {type.Name}.");
                // Looked up ahead of Create for the sake of its error text, which says why the
                // method does not fit the argument and the event's value type.
                if (StoredListener.FindMethod(type, method, argument, made.ValueType, out var error) is null)
                    throw new TemplateFormatException($"Listener {i} on '{path}': {error}");
                made.AddStoredListener(StoredListener.Create(target, method, argument, made.ValueType));
                i++;
            }
            return made;
        }

        private static ListenerArgument ReadArgument(JsonElement item, int index)
        {
            // Absent and null both mean a listener without an argument, the form in which the
            // writer leaves it out.
            if (!Has(item, "argument", out var node))
                return ListenerArgument.None;
            if (node.ValueKind == JsonValueKind.String && node.GetString() == "value")
                return ListenerArgument.EventValue;
            if (node.ValueKind == JsonValueKind.Object)
            {
                JsonProperty? only = null;
                var count = 0;
                foreach (var property in node.EnumerateObject())
                {
                    only = property;
                    count++;
                }
                // The single property gives both kind and value, as in {"int":5}. An empty object
                // or one with two properties falls through to the error at the end.
                if (count == 1)
                {
                    var (kind, value) = (only!.Value.Name, only.Value.Value);
                    var what = $"The {kind} argument of listener {index}";
                    var isNull = value.ValueKind == JsonValueKind.Null;
                    // The arms share no common type, so each one converts to ListenerArgument by
                    // itself and an int is not widened to a float. A null counts as 0 or false,
                    // but a null string is refused.
                    return kind switch
                    {
                        "int" => isNull ? 0 : value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : throw WrongKind(what, "Int32", value),
                        "float" => isNull ? 0f : ReadFloat(value, what),
                        "string" => isNull ? throw new TemplateFormatException($"{what} is null.") : value.ValueKind == JsonValueKind.String ? value.GetString()! : throw WrongKind(what, "String", value),
                        "bool" => isNull ? false : value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw WrongKind(what, "Boolean", value),
                        },
                        _ => throw new TemplateFormatException($"Listener {index} has an argument of unknown kind '{kind}' (int, float, string, bool or \"value\")."),
                    };
                }
            }
            throw new TemplateFormatException($"Listener {index} has an argument that is not one of int, float, string, bool or \"value\": {node.GetRawText()}.");
        }

        /// <summary>
        /// Replaces what the constructor put into the list instead of adding to it. A null target,
        /// an array, or JSON that is no list leaves the field as it is.
        /// </summary>
        private void FillList(object? target, JsonElement node, Type type)
        {
            if (target is IList list && !type.IsArray && node.ValueKind == JsonValueKind.Array)
            {
                var elementType = type.GetGenericArguments()[0];
                list.Clear();
                foreach (var item in node.EnumerateArray())
                    list.Add(ReadValue(item, elementType));
            }
        }
    }
}
