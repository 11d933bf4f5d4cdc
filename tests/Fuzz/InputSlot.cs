using System.IO.MemoryMappedFiles;

namespace DiceHost.Fuzz;

/// <summary>
/// A small file both processes map: the worker copies each input into it before running it and
/// counts the inputs started, so the supervisor still holds the input after the worker died or
/// was killed for hanging, and sees progress without a message per input.
/// </summary>
public sealed unsafe class InputSlot : IDisposable
{
    private const int HeaderSize = 64;
    public const int PhaseSetup = 0, PhaseRunning = 1, PhaseDone = 2;

    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _base;
    private readonly int _capacity;

    public InputSlot(string path, int capacity, bool create)
    {
        _capacity = capacity;
        if (create)
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
            fs.SetLength(HeaderSize + capacity);
        }
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, HeaderSize + capacity, MemoryMappedFileAccess.ReadWrite);
        _view = _file.CreateViewAccessor(0, HeaderSize + capacity);
        byte* p = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        _base = p + _view.PointerOffset;
        if (create) *(int*)(_base + 12) = -1;
    }

    public long Started => Volatile.Read(ref *(long*)_base);
    public int Phase { get => Volatile.Read(ref *(int*)(_base + 16)); set => Volatile.Write(ref *(int*)(_base + 16), value); }

    /// <summary>The index in the replayed corpus of the current input, -1 for a new one.</summary>
    public int ReplayIndex => Volatile.Read(ref *(int*)(_base + 12));

    public void Begin(byte[] input, int replayIndex)
    {
        int n = System.Math.Min(input.Length, _capacity);
        *(int*)(_base + 8) = n;
        *(int*)(_base + 12) = replayIndex;
        new ReadOnlySpan<byte>(input, 0, n).CopyTo(new Span<byte>(_base + HeaderSize, n));
        Volatile.Write(ref *(long*)_base, *(long*)_base + 1);
    }

    public byte[] Current()
    {
        int n = System.Math.Clamp(*(int*)(_base + 8), 0, _capacity);
        return new ReadOnlySpan<byte>(_base + HeaderSize, n).ToArray();
    }

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
