using Op = DiceHost.Lua.Modules.Lpeg.LpegInstr.Op;

namespace DiceHost.Lua.Modules.Lpeg;

/// <summary>
/// Runs a compiled pattern over a subject: one loop, with an explicit stack of backtrack entries
/// and call returns bounded by the state's maximum, and a flat list of capture marks that a
/// failure cuts back. Match-time captures are evaluated when their pattern closes.
/// </summary>
internal sealed unsafe class LpegMatcher(LpegCaptures captures)
{
    /// <summary>
    /// Backtracks one match may take. A grammar that backtracks exponentially (nested repetitions of alternatives
    /// that share a prefix) would run for hours on a few dozen bytes; past this it fails with a Lua error instead.
    /// Ordinary matches backtrack a few times per subject byte.
    /// </summary>
    public const long MaxBacktracks = 10_000_000;

    private struct Entry
    {
        public int Pc;      // the alternative, or the return address of a call
        public int Pos;     // -1 for a call
        public int CapLevel;
    }

    private Entry[] _stack = new Entry[32];

    /// <summary>The end position (0-based, exclusive) of the match at <paramref name="init"/>, or -1.</summary>
    public int Run(LpegProgram program, byte[] s, int init, int maxStack)
    {
        fixed (byte* p = s) return Run(program, p, s.Length, init, maxStack);
    }

    /// <summary>The same over a subject in place (a Lua string held on the stack for the whole match).</summary>
    public int Run(LpegProgram program, byte* s, int length, int init, int maxStack)
    {
        LpegInstr[] code = program.Code;
        List<LpegCapture> caps = captures.List;
        captures.CutTo(0);
        int pc = 0, pos = init, sp = 0;
        long backtracks = 0;
        while (true)
        {
            ref LpegInstr i = ref code[pc];
            switch (i.Code)
            {
                case Op.End:
                    return pos;
                case Op.Char:
                    if (pos < length && s[pos] == i.Ch)
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    goto fail;
                case Op.Set:
                    if (pos < length && i.Set![s[pos]])
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    goto fail;
                case Op.Any:
                    if (length - pos >= i.A)
                    {
                        pos += i.A;
                        pc++;
                        continue;
                    }
                    goto fail;
                case Op.TestChar:
                    pc = pos < length && s[pos] == i.Ch ? pc + 1 : i.A;
                    continue;
                case Op.TestSet:
                    pc = pos < length && i.Set![s[pos]] ? pc + 1 : i.A;
                    continue;
                case Op.TestAny:
                    pc = length - pos >= i.N ? pc + 1 : i.A;
                    continue;
                case Op.Span:
                    bool[] span = i.Set!;
                    while (pos < length && span[s[pos]]) pos++;
                    pc++;
                    continue;
                case Op.Choice:
                    Push(ref sp, maxStack, new Entry { Pc = i.A, Pos = pos, CapLevel = caps.Count });
                    pc++;
                    continue;
                case Op.Commit:
                    sp--;
                    pc = i.A;
                    continue;
                case Op.PartialCommit:
                    _stack[sp - 1].Pos = pos;
                    _stack[sp - 1].CapLevel = caps.Count;
                    pc = i.A;
                    continue;
                case Op.BackCommit:
                    // An and predicate keeps no captures of what it looked at.
                    Entry and = _stack[--sp];
                    pos = and.Pos;
                    if (caps.Count > and.CapLevel) captures.CutTo(and.CapLevel);
                    pc = i.A;
                    continue;
                case Op.Fail:
                    goto fail;
                case Op.FailTwice:
                    sp--;
                    goto fail;
                case Op.Call:
                    Push(ref sp, maxStack, new Entry { Pc = pc + 1, Pos = -1 });
                    pc = i.A;
                    continue;
                case Op.Ret:
                    pc = _stack[--sp].Pc;
                    continue;
                case Op.Jmp:
                    pc = i.A;
                    continue;
                case Op.Behind:
                    if (pos < i.A) goto fail;
                    pos -= i.A;
                    pc++;
                    continue;
                case Op.OpenCap:
                    caps.Add(new LpegCapture { Kind = i.Cap, Pos = pos, Value = i.A });
                    pc++;
                    continue;
                case Op.CloseCap:
                    caps.Add(new LpegCapture { Close = true, Pos = pos });
                    pc++;
                    continue;
                case Op.CloseRunTime:
                    int next = captures.RunTime(program, s, length, pos);
                    if (next < 0) goto fail;
                    pos = next;
                    pc++;
                    continue;
            }
        fail:
            while (sp > 0 && _stack[sp - 1].Pos < 0) sp--;
            if (sp == 0) return -1;
            if (++backtracks > MaxBacktracks) throw new LuaException($"pattern backtracked more than {MaxBacktracks} times in one match");
            Entry e = _stack[--sp];
            pos = e.Pos;
            pc = e.Pc;
            if (caps.Count > e.CapLevel) captures.CutTo(e.CapLevel);
        }
    }

    private void Push(ref int sp, int maxStack, Entry e)
    {
        if (sp >= maxStack) throw new LuaException($"backtrack stack overflow (current limit is {maxStack})");
        if (sp == _stack.Length) Array.Resize(ref _stack, System.Math.Min(_stack.Length * 2, maxStack + 1));
        _stack[sp++] = e;
    }
}
