/*
 * Copies component fields through delegates compiled at run time. Copy looks up the delegate for
 * the source's runtime type; on first use Build walks the type's fields and asks CopiedValue for
 * an expression for each, where null means the field is skipped. The compiled code calls
 * CopyArray, CopyList, Clone and the reference map, which Build reaches through the cached
 * MethodInfo fields. Source and target must have the same runtime type, since both are cast to it.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace DiceHost.Engine.Core;

/// <summary>
/// Copies the data fields of a component that does not copy itself (no <see cref="ICloneableComponent"/>),
/// as Instantiate must: values and strings as they are, engine-object references remapped into the
/// copied tree, arrays and lists as new containers (so copies never share one), objects that copy
/// themselves (<see cref="ICloneable"/>, such as keyframed curves) as their copies, delegates and other
/// objects left as the fresh instance's constructor made them. One compiled copier per type.
/// </summary>
internal static class FieldCopier
{
    /// <summary>
    /// Shared by the whole process. Two threads may both build a copier for one type, but a single
    /// one is kept and they do the same work.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, IReferenceMap>> s_copiers = new();
    private static readonly MethodInfo s_map = typeof(IReferenceMap).GetMethod(nameof(IReferenceMap.Map))!;
    private static readonly MethodInfo s_copyArray = typeof(FieldCopier).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_clone = typeof(FieldCopier).GetMethod(nameof(Clone), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_copyList = typeof(FieldCopier).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static void Copy(Component source, Component target, IReferenceMap map) =>
        s_copiers.GetOrAdd(source.GetType(), Build)(source, target, map);

    private static Action<Component, Component, IReferenceMap> Build(Type type)
    {
        ParameterExpression src = Expression.Parameter(typeof(Component), "src");
        ParameterExpression dst = Expression.Parameter(typeof(Component), "dst");
        ParameterExpression map = Expression.Parameter(typeof(IReferenceMap), "map");
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        // Climbs the base types one by one, because DeclaredOnly lists just a type's own fields
        // and private fields of a base class would otherwise be missed.
        for (Type? t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            // Stops at the first base in the engine's core namespace, so state the engine manages
            // itself is not overwritten on the copy.
            if (t.Assembly == typeof(Component).Assembly && t.Namespace == typeof(Component).Namespace) break;
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Backing fields of settable auto-properties pass this test and are copied; those
                // of get-only properties are init-only and are skipped.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                Expression? value = CopiedValue(f.FieldType, Expression.Field(s, f), map);
                if (value is not null) body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
        }
        // The two entries are the casts to s and d, so a count of 2 means no field needs copying
        // and compiling can be spared.
        if (body.Count == 2) return static (_, _, _) => { };
        return Expression.Lambda<Action<Component, Component, IReferenceMap>>(
            Expression.Block([s, d], body), src, dst, map).Compile();
    }

    private static Expression? CopiedValue(Type type, Expression value, ParameterExpression map)
    {
        // Must come before the ICloneable test, because delegates implement ICloneable and would
        // be copied with their old targets.
        if (typeof(Delegate).IsAssignableFrom(type)) return null;
        // A struct is assigned whole, so references held inside it are not remapped.
        if (type.IsValueType || type == typeof(string)) return value;
        if (typeof(Object).IsAssignableFrom(type)) return Expression.Call(map, s_map.MakeGenericMethod(type), value);
        // One-dimensional arrays must be caught before the ICloneable test, which would clone them
        // without remapping. An int[,] has rank 2, falls through to that test and is cloned there.
        if (type.IsArray && type.GetArrayRank() == 1) return Expression.Call(s_copyArray.MakeGenericMethod(type.GetElementType()!), value, map);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(s_copyList.MakeGenericMethod(type.GetGenericArguments()[0]), value, map);
        if (typeof(ICloneable).IsAssignableFrom(type)) return Expression.Call(s_clone.MakeGenericMethod(type), value);
        return null;
    }

    private static T? Clone<T>(T? source) where T : class, ICloneable => (T?)source?.Clone();

    private static T[]? CopyArray<T>(T[]? source, IReferenceMap map)
    {
        if (source is null) return null;
        var copy = (T[])source.Clone();
        // The clone is shallow, so engine objects in it still point into the source tree until
        // each element is mapped; null elements stay null.
        if (typeof(Object).IsAssignableFrom(typeof(T)))
            for (int i = 0; i < copy.Length; i++) copy[i] = (T)(object)map.Map((Object?)(object?)copy[i])!;
        return copy;
    }

    private static List<T>? CopyList<T>(List<T>? source, IReferenceMap map)
    {
        if (source is null) return null;
        var copy = new List<T>(source);
        // The new list holds the same references as the source, so engine objects need the same
        // remapping as in CopyArray.
        if (typeof(Object).IsAssignableFrom(typeof(T)))
            for (int i = 0; i < copy.Count; i++) copy[i] = (T)(object)map.Map((Object?)(object?)copy[i])!;
        return copy;
    }
}
