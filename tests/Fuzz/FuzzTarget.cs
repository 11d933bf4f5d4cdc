namespace DiceHost.Fuzz;

/// <summary>
/// One thing to fuzz: a small adapter over a parser or API. A worker process builds it once,
/// then runs it on many inputs; exceptions of the declared types are the target's documented
/// answers to bad input, any other exception is a finding.
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Exception types (and their subclasses) the code under test documents for bad input.</summary>
    public virtual Type[] Documented => [];

    /// <summary>The longest input worth trying; mutations are cut to it.</summary>
    public virtual int MaxInputLength => 64 * 1024;

    /// <summary>Seed inputs made from the real content.</summary>
    public abstract IEnumerable<byte[]> Seeds(FuzzContext context);

    /// <summary>Builds what every run shares (an engine, a Lua state); called once per worker.</summary>
    public virtual void Setup(FuzzContext context) { }

    /// <summary>Runs one input.</summary>
    public abstract void Run(byte[] input);

    /// <summary>Inputs made from scratch rather than by mutation (a grammar); null for none.</summary>
    public virtual byte[]? Generate(Random random) => null;

    public bool IsDocumented(Exception e) => Documented.Any(t => t.IsInstanceOfType(e));

    public virtual void Dispose() { }
}
