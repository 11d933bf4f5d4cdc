using DiceHost.Engine.Core;

namespace DiceHost.Engine.Serialization;

/// <summary>Applies one authored field to a component; reports bad values through the context.</summary>
public delegate void FieldSetter<in T>(T component, DocNode value, TemplateReadContext context) where T : Component;
