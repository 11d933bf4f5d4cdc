using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Log;
using DiceHost.Lua;

namespace DiceHost.Script;

/// <summary>Curves authored with an object, handed to scripts by name.</summary>
public sealed class AnimationCurveHolder : Behaviour, ICloneableComponent
{
    private CurveDict[] _curves = [];

    public CurveDict[] curves
    {
        get => _curves;
        set => _curves = value ?? [];
    }

    /// <summary>A copy gets its own entries and curves: a script editing one copy's curve leaves the template's alone.</summary>
    public void CopyTo(Component target, IReferenceMap map) =>
        ((AnimationCurveHolder)target)._curves = [.. _curves.Select(e => new CurveDict { Name = e.Name, Curve = Copy(e.Curve) })];

    private static AnimationCurve? Copy(AnimationCurve? c) =>
        c is null ? null : new AnimationCurve(c.keys) { preWrapMode = c.preWrapMode, postWrapMode = c.postWrapMode };

    /// <summary>Stores each entry's curve in the table under its name, in order; releases the table afterwards.</summary>
    public void CopyToLuaTable(LuaTable? table)
    {
        if (table is null) return;
        try
        {
            foreach (CurveDict entry in _curves)
            {
                if (entry.Curve is null)
                {
                    LogManager.Warning("[AnimationCurveHolder] " + name + " has no curve for entry '" + entry.Name + "'");
                    continue;
                }
                table[entry.Name] = entry.Curve;
            }
        }
        finally
        {
            table.Dispose();
        }
    }

    /// <summary>The curve of the first entry with that name, else an empty curve (and an error in the log).</summary>
    public static AnimationCurve FindCurve(string name, CurveDict[]? entries)
    {
        if (entries is not null)
            foreach (CurveDict e in entries)
                if (e.Name == name && e.Curve is not null) return e.Curve;
        LogManager.Error("No Curve Of Name : " + name);
        return new AnimationCurve();
    }
}
