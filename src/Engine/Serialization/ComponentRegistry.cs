using DiceHost.Engine.Core;

namespace DiceHost.Engine.Serialization;

/// <summary>
/// Component types that templates and scenes may carry, by document name, each with a table of
/// field setters written per type (no reflection per field at load). Subsystems register their
/// components once at start-up (this room names none of them); the content builder validates documents against the same table.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, ComponentTypeInfo> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentTypeInfo> s_byType = new();
    private static readonly object s_lock = new();

    // Transform is part of every document. Each room registers its own components (the engine's
    // full list is Hosting's EngineComponentRegistrations, which every host runs); hosts add their
    // subsystems' components on top.
    static ComponentRegistry() => RegisterTransform();

    /// <summary>Registers (or replaces) a component type with its field setters.</summary>
    public static void Register<T>(string typeName, IReadOnlyDictionary<string, FieldSetter<T>> fields) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        if (typeof(T).IsAbstract) throw new ArgumentException($"{typeof(T).Name} is abstract and cannot be created from a document.");
        var table = new Dictionary<string, Action<Component, DocNode, TemplateReadContext>>(StringComparer.Ordinal);
        foreach (var (name, setter) in fields)
        {
            // A component's "type", "id" and "enabled" keys belong to the document; a field by that name could never be set.
            if (!typeof(Transform).IsAssignableFrom(typeof(T)) && name is "type" or "id" or "enabled")
                throw new ArgumentException($"\"{name}\" is a component key of documents and cannot be a field of {typeName}.", nameof(fields));
            table[name] = (c, v, ctx) => setter((T)c, v, ctx);
        }
        var info = new ComponentTypeInfo(typeName, typeof(T), table);
        lock (s_lock)
        {
            s_byName[typeName] = info;
            s_byType[typeof(T)] = info;
        }
    }

    public static ComponentTypeInfo? Find(string typeName)
    {
        lock (s_lock) return s_byName.GetValueOrDefault(typeName);
    }

    public static ComponentTypeInfo? Find(Type type)
    {
        lock (s_lock) return s_byType.GetValueOrDefault(type);
    }

    public static IReadOnlyList<string> TypeNames
    {
        get { lock (s_lock) return s_byName.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    private static void RegisterTransform() =>
        Register<Transform>("Transform", new Dictionary<string, FieldSetter<Transform>>
        {
            ["position"] = (t, v, ctx) => t.localPosition = ctx.ReadVector3(v),
            ["rotation"] = (t, v, ctx) => t.localEulerAngles = ctx.ReadVector3(v),
            ["scale"] = (t, v, ctx) => t.localScale = ctx.ReadVector3(v),
        });
}
