/*
 * Holds one component type's registration, its document name and runtime type with setters keyed
 * by field name, as ComponentRegistry builds it and returns it from Find.
 */
using DiceHost.Engine.Core;

namespace DiceHost.Engine.Serialization;

/// <summary>A registered component type: its document name, runtime type and field setters.</summary>
public sealed class ComponentTypeInfo
{
    private readonly Dictionary<string, Action<Component, DocNode, TemplateReadContext>> _fields;

    internal ComponentTypeInfo(string typeName, Type type, Dictionary<string, Action<Component, DocNode, TemplateReadContext>> fields)
    {
        TypeName = typeName;
        Type = type;
        _fields = fields;
    }

    public string TypeName { get; }
    public Type Type { get; }
    public bool IsTransform => typeof(Transform).IsAssignableFrom(Type);
    public IEnumerable<string> FieldNames => _fields.Keys;

    /// <summary>
    /// For an unknown field this returns false and leaves setter null despite its non-nullable
    /// type, so test the result first.
    /// </summary>
    internal bool TryGetSetter(string field, out Action<Component, DocNode, TemplateReadContext> setter) =>
        _fields.TryGetValue(field, out setter!);
}
