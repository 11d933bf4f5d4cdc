using System.Reflection;

namespace DiceHost.Lua;

/// <summary>
/// Which members of a host type are bound: public methods without by-ref, pointer or open generic
/// parameters, generic methods closed over their constraints, non-indexed properties and fields.
/// </summary>
internal static class LuaMemberScan
{
    public const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    public const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static IEnumerable<IGrouping<string, MethodBase>> InstanceMethods(Type type) =>
        type.GetMethods(InstanceFlags).Select(CloseGeneric).OfType<MethodInfo>().Where(m => Bindable(m) && m.Name != "GetType")
            .Cast<MethodBase>().GroupBy(m => m.Name);

    /// <summary>The instance methods of a type and the extension methods that apply to it, by name.</summary>
    public static IEnumerable<IGrouping<string, MethodBase>> MemberMethods(Type type, IReadOnlyList<MethodInfo> extensions) =>
        extensions.Count == 0 ? InstanceMethods(type)
            : InstanceMethods(type).SelectMany(g => g)
                .Concat(extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type)))
                .GroupBy(m => m.Name);

    /// <summary>The parameters a Lua caller passes: an extension method bound as a member takes its receiver as self.</summary>
    public static ParameterInfo[] ArgParams(MethodBase m, bool instance) =>
        instance && m.IsStatic ? m.GetParameters()[1..] : m.GetParameters();

    public static IEnumerable<MethodInfo> StaticMethods(Type type) =>
        type.GetMethods(StaticFlags).Select(CloseGeneric).OfType<MethodInfo>().Where(Bindable);

    public static IEnumerable<MemberInfo> InstanceProperties(Type type) =>
        type.GetProperties(InstanceFlags).Where(p => p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRefLike)
            .GroupBy(p => p.Name).Select(g => g.First()).Cast<MemberInfo>()
            .Concat(type.GetFields(InstanceFlags).Where(f => !f.FieldType.IsByRefLike));

    public static IEnumerable<MemberInfo> StaticProperties(Type type) =>
        type.GetProperties(StaticFlags).Where(p => p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRefLike).Cast<MemberInfo>()
            .Concat(type.GetFields(StaticFlags).Where(f => !f.FieldType.IsByRefLike));

    /// <summary>
    /// A generic method whose parameters use its type arguments (Instantiate&lt;T&gt;(T original)) is
    /// bound closed over each argument's class constraint; the run-time type of the result still
    /// picks its metatable. Generic methods that only select a type by argument are left out.
    /// </summary>
    private static MethodInfo? CloseGeneric(MethodInfo m)
    {
        if (!m.IsGenericMethodDefinition) return m;
        Type[] gen = m.GetGenericArguments();
        if (!m.GetParameters().Any(p => gen.Any(g => Uses(p.ParameterType, g)))) return null;
        var args = new Type[gen.Length];
        for (int i = 0; i < gen.Length; i++)
        {
            if ((gen[i].GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            args[i] = gen[i].GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass) ?? typeof(object);
        }
        try
        {
            return m.MakeGenericMethod(args);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool Uses(Type t, Type generic) =>
        t == generic || (t.HasElementType && Uses(t.GetElementType()!, generic)) || (t.IsGenericType && t.GetGenericArguments().Any(a => Uses(a, generic)));

    /// <summary>
    /// Whether reading the member cannot throw: a field, or an auto-property whose getter no
    /// subclass can override. Such getters need no Lua frame to raise their errors.
    /// </summary>
    public static bool CannotFail(MemberInfo m) => m switch
    {
        FieldInfo => true,
        PropertyInfo { GetMethod: { } get } => get.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)
            && (!get.IsVirtual || get.IsFinal || get.DeclaringType!.IsSealed || get.DeclaringType.IsValueType),
        _ => false,
    };

    public static bool Bindable(MethodBase m)
    {
        if (m.IsSpecialName && m is not ConstructorInfo) return false;
        if (m.ContainsGenericParameters || m.IsDefined(typeof(ObsoleteAttribute))) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer)) return false;
        return m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike);
    }
}
