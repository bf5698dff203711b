namespace Lumo.Platform.Content;

/// <summary>Takes a whole small file (a catalog, a digest, a signature) into one array, sized up front when its length is known.</summary>
internal sealed class GrowingBuffer : IReceiveTarget
{
    private const int MinimumSpace = 16 * 1024;

    // A length that a server announces is a hint only; the array still grows past it and never starts beyond this.
    private const long LargestHint = 16 * 1024 * 1024;

    private byte[] _bytes;
    private int _length;

    public GrowingBuffer(long? lengthHint)
    {
        _bytes = new byte[lengthHint is long hint and >= 0 ? Math.Min(hint, LargestHint) + 1 : MinimumSpace];
    }

    public ValueTask<Memory<byte>> SpaceAsync(CancellationToken cancellation)
    {
        if (_length == _bytes.Length)
        {
            Array.Resize(ref _bytes, (int)Math.Min(Array.MaxLength, Math.Max(MinimumSpace, (long)_bytes.Length * 2)));
        }

        return ValueTask.FromResult(_bytes.AsMemory(_length));
    }

    public ValueTask FilledAsync(int count, CancellationToken cancellation)
    {
        _length += count;
        return ValueTask.CompletedTask;
    }

    public byte[] ToArray() => _bytes.AsSpan(0, _length).ToArray();
}
