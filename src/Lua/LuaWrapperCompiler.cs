using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using DiceHost.Engine.Math;

namespace DiceHost.Lua;

/// <summary>
/// Compiles the host side of bound members with expression trees: one delegate per method,
/// constructor, getter or setter that reads its arguments off the Lua stack, calls the member
/// directly and pushes the result. The wrappers take the state as an argument and hold none, so
/// every state in the process shares them; the caches are concurrent because states may run on
/// different threads. A wrapper is compiled on its first call, not when its type is bound.
/// </summary>
internal static class LuaWrapperCompiler
{
    private readonly record struct Key(MemberInfo Member, Type Type, bool Instance, int Shape);

    private static readonly ConcurrentDictionary<Key, Func<LuaState, IntPtr, int, int>> s_compiled = new();
    private static readonly ConcurrentDictionary<Key, LuaCallback> s_compiledFixed = new();
    private static readonly ConcurrentDictionary<Key, LuaCallback?> s_accessors = new();

    /// <summary>The wrapper of a call that reads the stack top to know how many arguments came.</summary>
    public static Func<LuaState, IntPtr, int, int> Compile(Type type, MethodBase m, bool instance) =>
        s_compiled.GetOrAdd(new Key(m, type, instance, -1), static k => CompileOnFirstCall(MemberName(k), k.Instance, () =>
        {
            ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
            ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
            ParameterExpression top = Expression.Parameter(typeof(int), "top");
            return Expression.Lambda<Func<LuaState, IntPtr, int, int>>(CallBody(k.Type, (MethodBase)k.Member, k.Instance, s, L, top), s, L, top);
        }));

    /// <summary>
    /// The wrapper for a call that always gets exactly <paramref name="argCount"/>
    /// values: no stack-top read and no second delegate between the dispatcher and the member.
    /// </summary>
    public static LuaCallback CompileFixed(Type type, MethodBase m, bool instance, int argCount) =>
        s_compiledFixed.GetOrAdd(new Key(m, type, instance, argCount), static k => CompileOnFirstCall(MemberName(k), k.Instance, () =>
        {
            ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
            ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
            return Expression.Lambda<LuaCallback>(CallBody(k.Type, (MethodBase)k.Member, k.Instance, s, L, Expression.Constant(k.Shape)), s, L);
        }));

    public static LuaCallback? MakeGetter(Type type, MemberInfo m, bool instance) => CompileAccessor(type, m, instance, set: false);

    public static LuaCallback? MakeSetter(Type type, MemberInfo m, bool instance) => CompileAccessor(type, m, instance, set: true);

    private static LuaCallback? CompileAccessor(Type type, MemberInfo m, bool instance, bool set) =>
        s_accessors.GetOrAdd(new Key(m, type, instance, set ? 1 : 0), static k =>
        {
            bool set = k.Shape == 1;
            bool can = k.Member switch
            {
                PropertyInfo p => set ? p.SetMethod is { IsPublic: true } : p.GetMethod is { IsPublic: true },
                FieldInfo fi => !set || (!fi.IsInitOnly && !fi.IsLiteral),
                _ => false,
            };
            return can ? CompileOnFirstCall(k.Member.Name, k.Instance, () => AccessorLambda(k.Type, k.Member, k.Instance, set)) : null;
        });

    private static Expression<LuaCallback> AccessorLambda(Type type, MemberInfo m, bool instance, bool set)
    {
        Type memberType = m is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)m).FieldType;
        ParameterExpression s = Expression.Parameter(typeof(LuaState), "s");
        ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        Expression? self = null;
        if (instance)
        {
            self = SelfExpr(type, s, L);
            if (m.DeclaringType != type && !type.IsValueType) self = Expression.Convert(self, m.DeclaringType!);
        }
        Expression access = m is FieldInfo { IsLiteral: true } lit
            ? Expression.Constant(memberType.IsEnum ? Enum.ToObject(memberType, lit.GetRawConstantValue()!) : lit.GetRawConstantValue(), memberType)
            : Expression.MakeMemberAccess(self, m);
        Expression body = set
            ? Expression.Block(Expression.Assign(access, ReadExpr(memberType, s, L, Expression.Constant(instance ? 2 : 1))), Expression.Constant(0))
            : Expression.Block(PushExpr(memberType, s, L, access), Expression.Constant(1));
        return Expression.Lambda<LuaCallback>(body, s, L);
    }

    /// <summary>
    /// Builds and compiles a wrapper the first time a script calls it: binding a class touches no
    /// expression tree, so classes scripts bind but never call cost no compiler work, and start-up
    /// does not load the expression compiler. Two threads racing on the first call may both
    /// compile; either result is the same code.
    /// </summary>
    /// <remarks>A wrong argument is reported under the member's name, numbered as Lua numbers them.</remarks>
    private static Func<LuaState, IntPtr, int, int> CompileOnFirstCall(string name, bool instance, Func<Expression<Func<LuaState, IntPtr, int, int>>> build)
    {
        Func<LuaState, IntPtr, int, int>? compiled = null;
        return (state, l, top) =>
        {
            try
            {
                return (compiled ??= build().Compile())(state, l, top);
            }
            catch (LuaArgumentException e) when (e.Index > 0)
            {
                throw e.For(name, instance);
            }
        };
    }

    /// <summary>
    /// As above for a <see cref="LuaCallback"/>; once compiled, the wrapper takes the place of this
    /// first-call step in the state that runs it, so later calls go straight to the member.
    /// </summary>
    private static LuaCallback CompileOnFirstCall(string name, bool instance, Func<Expression<LuaCallback>> build)
    {
        LuaCallback? compiled = null;
        LuaCallback? first = null;
        first = (state, l) =>
        {
            compiled ??= Naming(build(), name, instance).Compile();
            state.ReplaceRunningCallback(first!, compiled);
            return compiled(state, l);
        };
        return first;
    }

    /// <summary>The wrapper with a wrong argument reported under the member's name.</summary>
    private static Expression<LuaCallback> Naming(Expression<LuaCallback> f, string name, bool instance)
    {
        ParameterExpression e = Expression.Parameter(typeof(LuaArgumentException), "e");
        MethodInfo named = typeof(LuaArgumentException).GetMethod(nameof(LuaArgumentException.For))!;
        Expression body = Expression.TryCatch(f.Body,
            Expression.Catch(e, Expression.Throw(Expression.Call(e, named, Expression.Constant(name), Expression.Constant(instance)), typeof(int))));
        return Expression.Lambda<LuaCallback>(body, f.Parameters);
    }

    private static string MemberName(Key k) => k.Member is ConstructorInfo ? k.Type.Name : k.Member.Name;

    private static readonly NullabilityInfoContext s_nullability = new();

    /// <summary>A string parameter declared without '?' takes no nil: nil is a bad argument, not a null inside the member.</summary>
    private static bool RefusesNil(ParameterInfo p)
    {
        if (p.ParameterType != typeof(string) || p.IsOptional || p.HasDefaultValue) return false;
        lock (s_nullability) return s_nullability.Create(p).WriteState == NullabilityState.NotNull;
    }

    private static Expression CallBody(Type type, MethodBase m, bool instance, ParameterExpression s, ParameterExpression L, Expression top)
    {
        ParameterInfo[] ps = LuaMemberScan.ArgParams(m, instance);
        int offset = instance ? 2 : 1;
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            int idx = offset + i;
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                args[i] = Expression.Call(Method(nameof(LuaMarshal.ReadParams), p.ParameterType.GetElementType()!), s, L, Expression.Constant(idx), top);
                continue;
            }
            Expression read = RefusesNil(p)
                ? Expression.Call(Method(nameof(LuaMarshal.ToStrRequired)), L, Expression.Constant(idx))
                : ReadExpr(p.ParameterType, s, L, Expression.Constant(idx));
            if (p.IsOptional || p.HasDefaultValue)
            {
                object? dv = p.HasDefaultValue ? p.DefaultValue : null;
                Expression def = dv is null || dv is DBNull
                    ? Expression.Default(p.ParameterType)
                    : Expression.Convert(Expression.Constant(dv is not null && p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, dv) : dv), p.ParameterType);
                read = Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(idx), top), read, def);
            }
            args[i] = read;
        }
        Expression call;
        Type result;
        if (m is ConstructorInfo ci)
        {
            call = Expression.New(ci, args);
            result = type;
        }
        else
        {
            var mi = (MethodInfo)m;
            if (instance && mi.IsStatic)
            {
                // An extension method bound as a member: self is its first argument.
                Expression receiver = SelfExpr(mi.GetParameters()[0].ParameterType, s, L);
                call = Expression.Call(mi, [receiver, .. args]);
                return mi.ReturnType == typeof(void)
                    ? Expression.Block(call, Expression.Constant(0))
                    : Expression.Block(PushExpr(mi.ReturnType, s, L, call), Expression.Constant(1));
            }
            Expression? self = null;
            if (instance) self = SelfExpr(type.IsValueType || !mi.DeclaringType!.IsInterface ? type : mi.DeclaringType, s, L);
            if (self is not null && self.Type != mi.DeclaringType && mi.DeclaringType!.IsAssignableFrom(self.Type) && mi.DeclaringType.IsValueType == false)
                self = Expression.Convert(self, mi.DeclaringType);
            call = Expression.Call(self, mi, args);
            result = mi.ReturnType;
        }
        return result == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(PushExpr(result, s, L, call), Expression.Constant(1));
    }

    /// <summary>Argument 1 as an instance of <paramref name="type"/>, checked inline (no shared generic code).</summary>
    private static Expression SelfExpr(Type type, Expression s, Expression L)
    {
        if (type.IsValueType) return Expression.Call(Method(nameof(LuaMarshal.SelfValue), type), s, L);
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(Method(nameof(LuaMarshal.SelfObject)), s, L), type),
            Expression.Throw(Expression.Call(Method(nameof(LuaMarshal.NotSelf)), L, Expression.Constant(type)), type));
    }

    private static MethodInfo Method(string name, params Type[] generic)
    {
        MethodInfo mi = typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
        return generic.Length > 0 ? mi.MakeGenericMethod(generic) : mi;
    }

    private static MethodInfo ValueTypeMethod(string name) =>
        typeof(LuaValueTypes).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    private static Expression ReadExpr(Type t, Expression s, Expression L, Expression idx)
    {
        if (t == typeof(double)) return Expression.Call(Method(nameof(LuaMarshal.ToDouble)), L, idx);
        if (t == typeof(float)) return Expression.Call(Method(nameof(LuaMarshal.ToSingle)), L, idx);
        if (t == typeof(int)) return Expression.Call(Method(nameof(LuaMarshal.ToInt32)), L, idx);
        if (t == typeof(long)) return Expression.Call(Method(nameof(LuaMarshal.ToInt64)), L, idx);
        if (t == typeof(bool)) return Expression.Call(Method(nameof(LuaMarshal.ToBoolean)), L, idx);
        if (t == typeof(string)) return Expression.Call(Method(nameof(LuaMarshal.ToStr)), L, idx);
        if (t == typeof(Vector3)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.ToVector3)), s, L, idx);
        if (t == typeof(Vector2)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.ToVector2)), s, L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(Method(nameof(LuaMarshal.ToFunction)), s, L, idx);
        if (t.IsClass && t != typeof(object) && t != typeof(byte[]) && t != typeof(LuaTable) && !t.IsArray
            && !typeof(Delegate).IsAssignableFrom(t) && !(t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>))))
            return Expression.Call(Method(nameof(LuaMarshal.ToObj), t), s, L, idx);
        return Expression.Call(Method(nameof(LuaMarshal.Read), t), s, L, idx);
    }

    private static Expression PushExpr(Type t, Expression s, Expression L, Expression value)
    {
        if (t == typeof(double) || t == typeof(float))
            return Expression.Call(Method(nameof(LuaMarshal.PushDouble)), L, Expression.Convert(value, typeof(double)));
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
            return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(value, typeof(long)));
        if (t.IsEnum)
            return Expression.Call(Method(nameof(LuaMarshal.PushInt64)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (t == typeof(bool)) return Expression.Call(Method(nameof(LuaMarshal.PushBoolean)), L, value);
        if (t == typeof(string)) return Expression.Call(Method(nameof(LuaMarshal.PushStr)), L, value);
        if (t == typeof(byte[])) return Expression.Call(Method(nameof(LuaMarshal.PushByteArray)), L, value);
        if (t == typeof(Vector3)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.PushVector3)), s, L, value);
        if (t == typeof(Vector2)) return Expression.Call(ValueTypeMethod(nameof(LuaValueTypes.PushVector2)), s, L, value);
        if (!t.IsValueType) return Expression.Call(Method(nameof(LuaMarshal.PushObj)), s, L, Expression.Convert(value, typeof(object)));
        return Expression.Call(Method(nameof(LuaMarshal.Push), t), s, L, value);
    }
}
