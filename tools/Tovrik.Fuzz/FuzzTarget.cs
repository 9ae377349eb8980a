namespace Tovrik.Fuzz;

/// <summary>
/// One reader under test: its seed inputs, how one input is read, and what the reader's contract
/// allows: the exception types it documents and the memory one input may take.
/// </summary>
internal abstract class FuzzTarget
{
    public abstract string Name { get; }

    /// <summary>What is read, in a few words (for <c>list</c>).</summary>
    public abstract string Reads { get; }

    /// <summary>Valid inputs to mutate; made the same way on every call, so an input can be made again from its number.</summary>
    public abstract IReadOnlyList<byte[]> Seeds();

    /// <summary>Words spliced in by the mutator: the format's keywords and the values that break readers.</summary>
    public virtual IReadOnlyList<byte[]> Tokens => [];

    /// <summary>Reads one input as the program would, exercising what a caller uses afterwards.</summary>
    public abstract void Run(byte[] input);

    /// <summary>True for the documented failures; any other exception is a finding.</summary>
    public abstract bool IsDocumented(Exception e);

    /// <summary>Bytes one input may allocate on the reading thread: a small multiple of its size plus the reader's declared limits.</summary>
    public virtual long AllocationBudget(byte[] input) => (64L << 20) + 64L * input.Length;

    /// <summary>Repairs checksums after a mutation, so that mutations reach past the first check.</summary>
    public virtual void FixUp(byte[] input, Random random)
    {
    }

    /// <summary>Byte ranges where mutations matter most (headers, directories); empty for anywhere.</summary>
    public virtual IReadOnlyList<(int Start, int Length)> HotSpots(byte[] seed) => [];
}
