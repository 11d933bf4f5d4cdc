/*
 * Converts document nodes into the values that field setters assign, and gathers problems instead
 * of throwing. A typed read checks the node's kind, records an error with the node's line on a
 * mismatch and returns a fallback, so one pass can report several mistakes. Callers therefore have
 * to look at Errors before using what was built. References go through the table of local ids or
 * the asset resolver, and an object must be added with AddLocal before a reference to its id is
 * read.
 */
using System.Globalization;
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Serialization;

/// <summary>
/// What field setters read values through: typed reads that report a bad value with its line
/// (and return a neutral value), references by local id, and assets by path.
/// </summary>
public sealed class TemplateReadContext
{
    private readonly Dictionary<long, Object> _locals = new();
    private readonly List<DocumentError> _errors = [];
    private readonly List<string> _assetPaths = [];
    private readonly IAssetResolver _resolver;

    /// <summary>Root objects made by the read in progress, destroyed if it fails part-way.</summary>
    internal readonly List<GameObject> madeRoots = [];

    internal TemplateReadContext(string file, IAssetResolver resolver)
    {
        File = file;
        _resolver = resolver;
    }

    public string File { get; }
    public IReadOnlyList<DocumentError> Errors => _errors;
    /// <summary>Asset paths the document refers to, in first-seen order.</summary>
    public IReadOnlyList<string> AssetPaths => _assetPaths;

    public void Error(DocNode at, string message) => _errors.Add(new DocumentError(File, at.Line, message));

    /// <summary>
    /// Returns false and keeps the first object when the id is already taken; no error is recorded
    /// here, so the caller has to act on the result.
    /// </summary>
    internal bool AddLocal(long id, Object obj) => _locals.TryAdd(id, obj);

    public float ReadFloat(DocNode v)
    {
        if (v.AsNumber is double d) return (float)d;
        Error(v, $"expected a number, found {v}");
        return 0f;
    }

    public int ReadInt(DocNode v)
    {
        // The range is tested before the cast because an out-of-range double has no meaningful int
        // value. 3.0 is accepted as 3, 2.5 fails the Floor test and 3000000000 fails the range
        // test.
        if (v.AsNumber is double d && d == System.Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        Error(v, $"expected a whole number, found {v}");
        return 0;
    }

    public bool ReadBool(DocNode v)
    {
        if (v.AsBool is bool b) return b;
        Error(v, $"expected true or false, found {v}");
        return false;
    }

    public string ReadString(DocNode v)
    {
        if (v.AsString is string s) return s;
        Error(v, $"expected a string, found {v}");
        return "";
    }

    /// <summary>An enum value by its name ("Sliced"); numbers are refused so documents stay readable.</summary>
    public T ReadEnum<T>(DocNode v) where T : struct, Enum
    {
        string? s = v.AsString;
        // Enum.Parse alone would also take numeric text such as "1" and comma-separated names, so
        // the string must first equal a declared name, including its case.
        if (s is not null)
            foreach (string name in Enum.GetNames<T>())
                if (string.Equals(name, s, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        string found = s is null ? v.ToString() : $"\"{s}\"";
        Error(v, $"expected one of {string.Join(", ", Enum.GetNames<T>().Select(n => $"\"{n}\""))}, found {found}");
        return default;
    }

    /// <summary>
    /// The result has count elements even after an error, so the vector and colour readers can
    /// index it unchecked. One wrong item makes the whole result zeros, not a partly filled array.
    /// </summary>
    private float[] ReadFloats(DocNode v, int count, string what)
    {
        var result = new float[count];
        if (v.Kind != DocNodeKind.Array || v.Items.Count != count || v.Items.Any(i => i.AsNumber is null))
        {
            Error(v, $"expected {what} as an array of {count} numbers, found {v}");
            return result;
        }
        for (int i = 0; i < count; i++) result[i] = (float)v.Items[i].AsNumber!.Value;
        return result;
    }

    public Vector2 ReadVector2(DocNode v) { float[] f = ReadFloats(v, 2, "a 2-vector"); return new Vector2(f[0], f[1]); }
    public Vector3 ReadVector3(DocNode v) { float[] f = ReadFloats(v, 3, "a 3-vector"); return new Vector3(f[0], f[1], f[2]); }
    public Vector4 ReadVector4(DocNode v) { float[] f = ReadFloats(v, 4, "a 4-vector"); return new Vector4(f[0], f[1], f[2], f[3]); }

    /// <summary>A colour as [r, g, b, a] in 0..1 or as "#RRGGBB" / "#RRGGBBAA".</summary>
    public Color ReadColor(DocNode v)
    {
        if (v.AsString is string s)
        {
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba))
            {
                // Six digits gain an opaque alpha so that both forms share one layout: "#FF8000"
                // parses as 0x00FF8000 and becomes 0xFF8000FF, which is red 255, green 128, blue
                // 0, alpha 255.
                if (s.Length == 7) rgba = (rgba << 8) | 0xFF;
                return new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            Error(v, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"{s}\"");
            return Color.white;
        }
        // A malformed array falls back to four zeros, not to the white used for a bad string.
        // Numbers outside 0..1 are passed on without an error.
        float[] f = ReadFloats(v, 4, "a colour");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// An item that the callback reports as bad still adds its fallback, so list positions keep
    /// matching the document's array.
    /// </summary>
    public List<T> ReadList<T>(DocNode v, Func<DocNode, T> item)
    {
        if (v.Kind != DocNodeKind.Array)
        {
            Error(v, $"expected an array, found {v}");
            return [];
        }
        var list = new List<T>(v.Items.Count);
        foreach (DocNode n in v.Items) list.Add(item(n));
        return list;
    }

    /// <summary>
    /// A reference: null, {"ref": id} for an object or component of this document, or
    /// {"asset": "path", "type": "Sprite"} for an asset (type defaults to <typeparamref name="T"/>).
    /// </summary>
    public T? ReadReference<T>(DocNode v) where T : Object => ReadReference(v, typeof(T)) as T;

    /// <summary>
    /// Tries null, then "ref", then "asset", so a node with both keys is read as a local reference.
    /// A null result can mean an authored null or a failed reference; the failures found here also
    /// record an error.
    /// </summary>
    public Object? ReadReference(DocNode v, Type expected)
    {
        if (v.IsNull) return null;
        if (v.Kind == DocNodeKind.Object && v["ref"] is { } idNode)
        {
            if (idNode.AsNumber is not double d)
            {
                Error(idNode, "a \"ref\" must be a local id number");
                return null;
            }
            if (!_locals.TryGetValue((long)d, out Object? local))
            {
                Error(idNode, $"no object or component with id {d} in this document");
                return null;
            }
            // A direct type match comes first, so an object that already fits is not converted.
            // Otherwise a GameObject's id stands for its component of the expected type, and a
            // component's id stands for its GameObject.
            Object? found = local switch
            {
                _ when expected.IsInstanceOfType(local) => local,
                GameObject go when typeof(Component).IsAssignableFrom(expected) => go.GetComponent(expected),
                Component c when expected == typeof(GameObject) => c.gameObject,
                _ => null,
            };
            if (found is null) Error(idNode, $"id {d} is a {local.GetType().Name}, not a {expected.Name}");
            return found;
        }
        if (v.Kind == DocNodeKind.Object && v["asset"] is { } pathNode)
        {
            string? path = pathNode.AsString;
            if (string.IsNullOrEmpty(path))
            {
                Error(pathNode, "an \"asset\" must be a non-empty asset path");
                return null;
            }
            Type type = expected;
            if (v["type"] is { } typeNode)
            {
                string typeName = ReadString(typeNode);
                Type? named = AssetTypes.Find(typeName)?.Type;
                // The named type may only narrow the expected one. Without this test, the cast in
                // the generic overload would turn an unsuitable asset into null with no error.
                if (named is null || !expected.IsAssignableFrom(named))
                {
                    Error(typeNode, named is null ? $"unknown asset type \"{typeName}\"" : $"asset type \"{typeName}\" cannot be used where a {expected.Name} is expected");
                    return null;
                }
                type = named;
            }
            // Recorded before resolving, so AssetPaths also lists paths that the resolver then
            // fails to find.
            if (!_assetPaths.Contains(path)) _assetPaths.Add(path);
            Object? asset = _resolver.Resolve(path, type, out string? error);
            if (error is not null) Error(pathNode, error);
            return asset;
        }
        Error(v, $"expected null, {{\"ref\": id}} or {{\"asset\": path}}, found {v}");
        return null;
    }
}
