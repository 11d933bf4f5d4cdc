using Mono.Cecil;
using Mono.Cecil.Cil;

namespace DiceHost.Architecture.Tests;

/// <summary>
/// Every type reference in a built assembly, read from its metadata and IL: base types,
/// interfaces, fields, properties, events, method signatures, generic arguments and constraints,
/// custom attributes (with typeof arguments), local variables and every type, method and field
/// operand of the method bodies. Compiler-made nested types (lambdas, iterators, async state
/// machines) count as the type and member they were written in. A room is the first namespace
/// segment under <see cref="RootNamespace"/> (<c>DiceHost.Engine.UI.EventSystems</c> is room <c>UI</c>).
/// </summary>
public sealed class TypeReferenceGraph
{
    private TypeReferenceGraph(string assembly, string rootNamespace, IReadOnlyList<TypeEdge> edges)
    {
        Assembly = assembly;
        RootNamespace = rootNamespace;
        Edges = edges;
    }

    /// <summary>The simple name of the assembly that was read.</summary>
    public string Assembly { get; }

    public string RootNamespace { get; }

    /// <summary>Distinct references from the assembly's own types, to any type (its own or another assembly's).</summary>
    public IReadOnlyList<TypeEdge> Edges { get; }

    /// <summary>The room of a namespace: its first segment under the root, "" for the root itself, null outside it.</summary>
    public string? RoomOf(string ns)
    {
        if (ns == RootNamespace) return "";
        if (!ns.StartsWith(RootNamespace + ".", StringComparison.Ordinal)) return null;
        string rest = ns[(RootNamespace.Length + 1)..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>The room of a type of the read assembly; null for another assembly's types or ones outside the root.</summary>
    public string? RoomOf(TypeName type) => type.Assembly == Assembly ? RoomOf(type.Namespace) : null;

    /// <summary>A type's name relative to the root namespace ("UI.EventSystems.EventSystem"), for reports.</summary>
    public string Short(TypeName type) =>
        type.Namespace.StartsWith(RootNamespace + ".", StringComparison.Ordinal) ? type.FullName[(RootNamespace.Length + 1)..] : type.FullName;

    public static TypeReferenceGraph Load(string assemblyPath, string rootNamespace)
    {
        using AssemblyDefinition assembly = AssemblyDefinition.ReadAssembly(assemblyPath, new ReaderParameters { ReadSymbols = false });
        var collector = new Collector(assembly.Name.Name);
        foreach (TypeDefinition type in assembly.MainModule.Types) collector.AddType(type);
        return new TypeReferenceGraph(assembly.Name.Name, rootNamespace, collector.Edges);
    }

    private sealed class Collector(string assembly)
    {
        private readonly HashSet<TypeEdge> _seen = [];
        public readonly List<TypeEdge> Edges = [];

        public void AddType(TypeDefinition type)
        {
            TypeName from = NameOf(WrittenType(type));
            string typeMember = IsCompilerGenerated(type) && type.DeclaringType is not null ? MemberOfGenerated(type) : "type";
            if (type.BaseType is not null) Add(from, type.BaseType, typeMember);
            foreach (InterfaceImplementation i in type.Interfaces) Add(from, i.InterfaceType, typeMember);
            AddAttributes(from, type, typeMember);
            AddGenericParameters(from, type.GenericParameters, typeMember);

            foreach (FieldDefinition f in type.Fields)
            {
                string member = IsCompilerGenerated(type) ? typeMember : CleanMember(f.Name);
                Add(from, f.FieldType, member);
                AddAttributes(from, f, member);
            }
            foreach (PropertyDefinition p in type.Properties)
            {
                Add(from, p.PropertyType, p.Name);
                foreach (ParameterDefinition a in p.Parameters) Add(from, a.ParameterType, p.Name);
                AddAttributes(from, p, p.Name);
            }
            foreach (EventDefinition e in type.Events)
            {
                Add(from, e.EventType, e.Name);
                AddAttributes(from, e, e.Name);
            }
            foreach (MethodDefinition m in type.Methods) AddMethod(from, m, MemberOf(type, m, typeMember));

            foreach (TypeDefinition nested in type.NestedTypes) AddType(nested);
        }

        private void AddMethod(TypeName from, MethodDefinition m, string member)
        {
            Add(from, m.ReturnType, member);
            AddAttributes(from, m.MethodReturnType, member);
            foreach (ParameterDefinition p in m.Parameters)
            {
                Add(from, p.ParameterType, member);
                AddAttributes(from, p, member);
            }
            AddAttributes(from, m, member);
            AddGenericParameters(from, m.GenericParameters, member);
            foreach (MethodReference o in m.Overrides) AddMethodReference(from, o, member);
            if (!m.HasBody) return;
            foreach (VariableDefinition v in m.Body.Variables) Add(from, v.VariableType, member);
            foreach (ExceptionHandler h in m.Body.ExceptionHandlers)
                if (h.CatchType is not null) Add(from, h.CatchType, member);
            foreach (Instruction ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference t: Add(from, t, member); break;
                    case MethodReference r: AddMethodReference(from, r, member); break;
                    case FieldReference f:
                        Add(from, f.DeclaringType, member);
                        Add(from, f.FieldType, member);
                        break;
                    case CallSite c:
                        Add(from, c.ReturnType, member);
                        foreach (ParameterDefinition p in c.Parameters) Add(from, p.ParameterType, member);
                        break;
                }
            }
        }

        private void AddMethodReference(TypeName from, MethodReference r, string member)
        {
            Add(from, r.DeclaringType, member);
            Add(from, r.ReturnType, member);
            foreach (ParameterDefinition p in r.Parameters) Add(from, p.ParameterType, member);
            if (r is GenericInstanceMethod g)
                foreach (TypeReference a in g.GenericArguments) Add(from, a, member);
        }

        private void AddGenericParameters(TypeName from, IEnumerable<GenericParameter> parameters, string member)
        {
            foreach (GenericParameter gp in parameters)
            {
                foreach (GenericParameterConstraint c in gp.Constraints) Add(from, c.ConstraintType, member);
                AddAttributes(from, gp, member);
            }
        }

        private void AddAttributes(TypeName from, ICustomAttributeProvider provider, string member)
        {
            if (!provider.HasCustomAttributes) return;
            foreach (CustomAttribute a in provider.CustomAttributes)
            {
                Add(from, a.AttributeType, member);
                foreach (CustomAttributeArgument arg in a.ConstructorArguments) AddAttributeArgument(from, arg, member);
                foreach (CustomAttributeNamedArgument n in a.Fields.Concat(a.Properties)) AddAttributeArgument(from, n.Argument, member);
            }
        }

        private void AddAttributeArgument(TypeName from, CustomAttributeArgument arg, string member)
        {
            Add(from, arg.Type, member);
            switch (arg.Value)
            {
                case TypeReference t: Add(from, t, member); break;
                case CustomAttributeArgument inner: AddAttributeArgument(from, inner, member); break;
                case CustomAttributeArgument[] items:
                    foreach (CustomAttributeArgument item in items) AddAttributeArgument(from, item, member);
                    break;
            }
        }

        /// <summary>Adds an edge to the type and to everything it is built from (element, generic arguments, modifiers).</summary>
        private void Add(TypeName from, TypeReference? to, string member)
        {
            switch (to)
            {
                case null:
                case GenericParameter:
                    return;
                case GenericInstanceType g:
                    Add(from, g.ElementType, member);
                    foreach (TypeReference a in g.GenericArguments) Add(from, a, member);
                    return;
                case RequiredModifierType req:
                    Add(from, req.ModifierType, member);
                    Add(from, req.ElementType, member);
                    return;
                case OptionalModifierType opt:
                    Add(from, opt.ModifierType, member);
                    Add(from, opt.ElementType, member);
                    return;
                case FunctionPointerType fp:
                    Add(from, fp.ReturnType, member);
                    foreach (ParameterDefinition p in fp.Parameters) Add(from, p.ParameterType, member);
                    return;
                case TypeSpecification spec:   // arrays, pointers, by-refs, pinned
                    Add(from, spec.ElementType, member);
                    return;
            }
            var edge = new TypeEdge(from, NameOf(to), member);
            if (_seen.Add(edge)) Edges.Add(edge);
        }

        private TypeName NameOf(TypeReference type)
        {
            TypeReference outer = type;
            string name = type.Name;
            while (outer.DeclaringType is not null)
            {
                outer = outer.DeclaringType;
                name = outer.Name + "+" + name;
            }
            return new TypeName(outer.Namespace, name, AssemblyOf(type));
        }

        private string AssemblyOf(TypeReference type) => type.Scope switch
        {
            AssemblyNameReference a => a.Name,
            ModuleDefinition m => m.Assembly.Name.Name,
            _ => assembly,
        };

        /// <summary>The type a compiler-made nested type was written in.</summary>
        private static TypeDefinition WrittenType(TypeDefinition type)
        {
            while (IsCompilerGenerated(type) && type.DeclaringType is not null) type = type.DeclaringType;
            return type;
        }

        private static bool IsCompilerGenerated(TypeDefinition type) => type.Name.StartsWith('<');

        // A lambda names the method it was written in; a state machine's MoveNext names its iterator or async method.
        private static string MemberOf(TypeDefinition type, MethodDefinition m, string typeMember)
        {
            string clean = CleanMember(m.Name);
            if (!IsCompilerGenerated(type) || (m.Name.StartsWith('<') && !clean.StartsWith('<'))) return clean;
            return typeMember;
        }

        // "<Render>d__12" (iterator, async) names its method; "<>c" and display classes hold lambdas of several.
        private static string MemberOfGenerated(TypeDefinition type)
        {
            string method = CleanMember(type.Name);
            return method.Length > 0 && !method.StartsWith('<') ? method : "a lambda";
        }

        // "<Render>b__12_0" (a lambda in Render) -> "Render"
        private static string CleanMember(string name)
        {
            if (!name.StartsWith('<')) return name;
            int end = name.IndexOf('>');
            return end > 1 ? name[1..end] : name;
        }
    }
}
