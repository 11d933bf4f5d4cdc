/*
 * Pairs names with on/off values through two parallel lists matched by position, handed out whole
 * to a script table or singly by name.
 */
using DiceHost.Engine.Core;

namespace DiceHost.Assets;

/// <summary>Named switches authored on a template.</summary>
public sealed class PrefabOptions : Behaviour, ICloneableComponent
{
    internal List<string> _boolKeys = [];
    internal List<bool> _boolValues = [];

    public IReadOnlyList<string> boolKeys => _boolKeys;
    public IReadOnlyList<bool> boolValues => _boolValues;

    public void SetOptions(IEnumerable<string> keys, IEnumerable<bool> values)
    {
        _boolKeys = [.. keys];
        _boolValues = [.. values];
    }

    /// <summary>Copies the entries into a script table and releases it (scripts pass a Lua table through <c>AssetScriptCalls</c>).</summary>
    public void CopyToLuaTable(ILuaTable table)
    {
        try
        {
            // SetOptions accepts lists of different lengths, so only positions present in both are
            // copied: three keys and two values give two entries.
            int n = System.Math.Min(_boolKeys.Count, _boolValues.Count);
            for (int i = 0; i < n; i++) table.Set(_boolKeys[i], _boolValues[i]);
        }
        finally
        {
            table.Dispose();
        }
    }

    public bool GetBoolValue(string name, bool defaultValue)
    {
        int i = _boolKeys.IndexOf(name);
        // IndexOf finds the first match, so the earlier of two equal keys wins; an unknown name,
        // or a key past the end of the values, gives defaultValue.
        return i >= 0 && i < _boolValues.Count ? _boolValues[i] : defaultValue;
    }

    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (PrefabOptions)target;
        t._boolKeys = [.. _boolKeys];
        t._boolValues = [.. _boolValues];
    }
}
