using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QEX.Engine;

/// <summary>
/// A template as content: an object with tag, layer, position and rotation, components (by type name, with
/// field values) and children. It becomes a <see cref="Prefab"/> whose components are resolved by name when
/// instantiated, so templates can use component types from assemblies loaded at run time. A field holding a
/// component, a transform or an object names it by its path from the component's own object ("" for the
/// object itself, "Lamp" or "Switch/Lamp" for a child, ".." for its parent; "Lamp#Light" for the component of
/// that type name there), and a list or array of them a list of paths, resolved
/// once the whole template is built. A control's event (a button's <c>OnClick</c>, a slider's
/// <c>OnValueChanged</c>) takes calls: <c>[{ "target": "path", "method": "Name", "argument": value? }]</c>,
/// each calling the public method of that name on the first component at the path that has one, with the
/// argument (a text, number or bool), or with the event's own value when none is given and the method takes one.
/// </summary>
public sealed class ContentTemplate
{
    private static readonly JsonSerializerOptions FieldOptions = ContentFieldJson.AddConverters(new() { IncludeFields = true, PropertyNameCaseInsensitive = true });
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };
    private static readonly ConditionalWeakTable<Prefab, ContentTemplate> Sources = new();

    public string Name { get; init; } = "";
    public string? Tag { get; init; }
    public int Layer { get; init; }
    public bool Active { get; init; } = true;

    /// <summary>Local position of the object (the root's is where it is instantiated, so it is ignored there).</summary>
    public Vector3 Position { get; init; }

    /// <summary>Local rotation about z, in degrees.</summary>
    public float Rotation { get; init; }
    public IReadOnlyList<ComponentEntry> Components { get; init; } = Array.Empty<ComponentEntry>();
    public IReadOnlyList<ContentTemplate> Children { get; init; } = Array.Empty<ContentTemplate>();

    /// <summary>Whether the root object lists a component of that type (full or short name).</summary>
    public bool HasComponent(string typeName) => Components.Any(c => c.Matches(typeName));

    public static ContentTemplate Parse(string json, string location)
    {
        try
        {
            var node = JsonNode.Parse(json, documentOptions: Strict) as JsonObject ?? throw new InvalidDataException($"Template {location} is not a JSON object.");
            return Read(node, location);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"Template {location} is not valid: {e.Message}", e);
        }
    }

    public Prefab ToPrefab()
    {
        var prefab = new Prefab(Name, BuildInto);
        Sources.Add(prefab, this);
        return prefab;
    }

    /// <summary>The content a template was made from, so a loaded template can be checked without building it; null for templates made in code.</summary>
    public static ContentTemplate? SourceOf(Prefab? prefab) => prefab != null && Sources.TryGetValue(prefab, out var source) ? source : null;

    /// <summary>The first component type of the template or its children that no loaded assembly holds, or null.</summary>
    public string? FindUnknownComponentType() =>
        Components.FirstOrDefault(c => ComponentTypes.Find(c.TypeName) == null)?.TypeName ??
        Children.Select(c => c.FindUnknownComponentType()).FirstOrDefault(t => t != null);

    /// <summary>Builds the template into an object under construction, so a code template can extend a content one.</summary>
    public void BuildInto(GameObject obj)
    {
        var references = new List<Action>();
        Build(obj, references);
        foreach (var resolve in references) resolve();
    }

    private void Build(GameObject obj, List<Action> references)
    {
        if (Tag != null) obj.Tag = Tag;
        obj.Layer = Layer;
        foreach (var entry in Components) entry.AddTo(obj, references);
        foreach (var child in Children)
        {
            var childObj = Prefab.Child(obj, child.Name);
            childObj.Transform.LocalPosition = child.Position;
            childObj.Transform.LocalRotation = EngineMath.ZRotation(child.Rotation);
            child.Build(childObj, references);
        }
        if (!Active) obj.SetActive(false);
    }

    private static ContentTemplate Read(JsonObject node, string location)
    {
        var name = node["name"]?.GetValue<string>();
        if (string.IsNullOrWhiteSpace(name)) throw new InvalidDataException($"Template {location} has no name.");
        var components = new List<ComponentEntry>();
        if (node["components"] is JsonArray componentArray)
        {
            foreach (var c in componentArray)
            {
                var type = c?["type"]?.GetValue<string>();
                if (string.IsNullOrWhiteSpace(type)) throw new InvalidDataException($"Template {location} has a component without a type.");
                components.Add(new ComponentEntry(type, c!["fields"] as JsonObject));
            }
        }
        var children = new List<ContentTemplate>();
        if (node["children"] is JsonArray childArray)
            foreach (var child in childArray)
                children.Add(Read(child as JsonObject ?? throw new InvalidDataException($"Template {location} has an invalid child."), location));
        return new ContentTemplate
        {
            Name = name,
            Tag = node["tag"]?.GetValue<string>(),
            Layer = node["layer"]?.GetValue<int>() ?? 0,
            Active = node["active"]?.GetValue<bool>() ?? true,
            Position = node["position"]?.Deserialize<Vector3>(FieldOptions) ?? Vector3.Zero,
            Rotation = node["rotation"]?.GetValue<float>() ?? 0f,
            Components = components,
            Children = children,
        };
    }

    // A member may name its own converter (a template field holding another template's location, say).
    private static JsonSerializerOptions OptionsFor(MemberInfo member)
    {
        if (member.GetCustomAttribute<System.Text.Json.Serialization.JsonConverterAttribute>() is not { ConverterType: { } converterType }) return FieldOptions;
        lock (MemberOptions)
        {
            if (MemberOptions.TryGetValue(converterType, out var cached)) return cached;
            var options = new JsonSerializerOptions(FieldOptions);
            options.Converters.Add((System.Text.Json.Serialization.JsonConverter)Activator.CreateInstance(converterType)!);
            MemberOptions[converterType] = options;
            return options;
        }
    }

    private static readonly Dictionary<Type, JsonSerializerOptions> MemberOptions = new();

    /// <summary>One component of a template: its type name and the values of its public fields and properties.</summary>
    public sealed class ComponentEntry(string typeName, JsonObject? fields)
    {
        public string TypeName { get; } = typeName;

        public bool Matches(string typeName) =>
            TypeName == typeName || TypeName.EndsWith("." + typeName, StringComparison.Ordinal);

        internal void AddTo(GameObject obj, List<Action> references)
        {
            var type = ComponentTypes.Find(TypeName) ?? throw new InvalidOperationException($"Component type {TypeName} not found.");
            var component = obj.AddComponent(type);
            if (fields == null) return;
            foreach (var (key, value) in fields)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
                if (value == null && IsSceneReference(MemberType(type, key, flags))) continue;
                if (value is JsonArray calls && EventListeners.IsEvent(type, key, component, out var uiEvent))
            {
                references.Add(() => EventListeners.Wire(uiEvent!, calls, obj, TypeName, key));
                continue;
            }
            if (type.GetField(key, flags) is { IsInitOnly: false } field)
                    Set(field.FieldType, field, v => field.SetValue(component, v), key, value, obj, references);
                else if (type.GetProperty(key, flags) is { CanWrite: true } property)
                    Set(property.PropertyType, property, v => property.SetValue(component, v), key, value, obj, references);
                else throw new InvalidOperationException($"Component {TypeName} has no settable member {key}.");
            }
        }

        private void Set(Type type, MemberInfo member, Action<object?> set, string key, JsonNode? value, GameObject obj, List<Action> references)
        {
            if (ReferenceElement(type) is { } element)
            {
                var paths = value as JsonArray ?? throw new InvalidOperationException($"Component {TypeName} field {key} is a list of paths.");
                references.Add(() =>
                {
                    var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                    foreach (var path in paths) list.Add(ResolveOrFail(obj, path?.GetValue<string>() ?? "", element, key));
                    if (type.IsArray)
                    {
                        var array = Array.CreateInstance(element, list.Count);
                        list.CopyTo(array, 0);
                        set(array);
                    }
                    else set(list);
                });
                return;
            }
            if (!IsSceneReference(type))
            {
                set(value.Deserialize(type, OptionsFor(member)));
                return;
            }
            if (value == null) return;
            var single = value.GetValue<string>();
            references.Add(() => set(ResolveOrFail(obj, single, type, key)));
        }

        private object ResolveOrFail(GameObject obj, string path, Type type, string key) =>
            Resolve(obj, path, type) ?? throw new InvalidOperationException($"Component {TypeName} field {key}: no {type.Name} at \"{path}\" below {obj.Name}.");

        private static Type? MemberType(Type type, string key, BindingFlags flags) =>
            type.GetField(key, flags)?.FieldType ?? type.GetProperty(key, flags)?.PropertyType;

        private static bool IsSceneReference(Type? type) =>
            type != null && (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || ReferenceElement(type) != null);

        /// <summary>The element type of a list or array of components or objects, else null.</summary>
        private static Type? ReferenceElement(Type type)
        {
            var element = type.IsArray ? type.GetElementType()
                : type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)
                    || type.GetGenericTypeDefinition() == typeof(IList<>)) ? type.GetGenericArguments()[0] : null;
            return element != null && (typeof(Component).IsAssignableFrom(element) || element == typeof(GameObject)) ? element : null;
        }

        internal static object? Resolve(GameObject from, string path, Type type)
        {
            // "Path#Type" picks a component by its type name, for fields that take any component.
            string? typeName = null;
            if (path.IndexOf('#') is var hash and >= 0) (path, typeName) = (path[..hash], path[(hash + 1)..]);
            var target = from.Transform;
            foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (name == ".") continue;
                target = name == ".." ? target.Parent : target.Find(name);
                if (target == null) return null;
            }
            if (type == typeof(GameObject)) return target.GameObject;
            return target.GameObject.Components.FirstOrDefault(c => type.IsInstanceOfType(c)
                && (typeName == null || c.GetType().Name == typeName || c.GetType().FullName == typeName));
        }
    }
}
