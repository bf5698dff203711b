using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Lumo.Platform.Content;

/// <summary>
/// Takes a package into blocks as it arrives and, while the next blocks come in, checks and writes the blocks
/// before on other threads: each block against its own digest when the catalog gives them (on as many cores as
/// there are blocks in flight), and always the whole archive against its digest, in order, on a stage of its own.
/// The cache names and opens a package by that digest, so the blocks alone never vouch for it.
/// </summary>
internal sealed class PackageReceiver : IReceiveTarget, IDisposable
{
    // Bounds the memory a download holds while its disk or its checks lag behind the network.
    private const int BlocksInFlight = 32;

    private readonly CatalogPackage _package;
    private readonly SafeFileHandle _file;
    private readonly Action<int> _onBytes;
    private readonly SemaphoreSlim _free = new(BlocksInFlight, BlocksInFlight);
    private readonly CancellationTokenSource _abort;
    private readonly IncrementalHash _whole;
    private readonly List<Task> _checks = [];
    private readonly List<Task> _blocks = [];
    private Task _wholeTail = Task.CompletedTask;
    private byte[]? _current;
    private int _filled;
    private int _index;
    private long _offset;

    public PackageReceiver(CatalogPackage package, SafeFileHandle file, Action<int> onBytes, CancellationToken cancellation)
    {
        _package = package;
        _file = file;
        _onBytes = onBytes;
        _abort = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        _whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    /// <summary>Cancelled when a block fails, so that the transfer stops at once, or when the download is stopped.</summary>
    public CancellationToken Abort => _abort.Token;

    /// <summary>The bytes taken in so far.</summary>
    public long Received { get; private set; }

    /// <summary>The refusal of more bytes than the catalog gives, which is reported as it stands.</summary>
    public ContentException? Oversized { get; private set; }

    public async ValueTask<Memory<byte>> SpaceAsync(CancellationToken cancellation)
    {
        if (_current is null)
        {
            await _free.WaitAsync(cancellation).ConfigureAwait(false);
            _current = ArrayPool<byte>.Shared.Rent(PackageBlocks.Size);
            _filled = 0;
        }

        return _current.AsMemory(_filled, PackageBlocks.Size - _filled);
    }

    public ValueTask FilledAsync(int count, CancellationToken cancellation)
    {
        Received += count;
        if (Received > _package.Size)
        {
            Oversized = new ContentException($"package '{_package.Name}' is larger than the {_package.Size} bytes its catalog gives; it was discarded");
            throw Oversized;
        }

        _filled += count;
        _onBytes(count);
        if (_filled == PackageBlocks.Size)
        {
            Dispatch();
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>Sends the last block on and waits for every block; throws the first check or write that failed.</summary>
    public async Task FinishAsync()
    {
        // A short archive is reported by its size; its last block, cut short, is not worth a check.
        if (_current is not null && _filled > 0 && Received == _package.Size)
        {
            Dispatch();
        }

        await DrainAsync().ConfigureAwait(false);
        if (_checks.FirstOrDefault(task => task.IsFaulted) is { } failed)
        {
            throw failed.Exception!.InnerException!;
        }

        if (Received != _package.Size)
        {
            throw new ContentException($"package '{_package.Name}' has {Received} bytes where its catalog gives {_package.Size}; it was discarded");
        }

        string digest = Convert.ToHexStringLower(_whole.GetHashAndReset());
        if (digest != _package.Sha256)
        {
            throw DigestMismatch($"(expected {_package.Sha256}, got {digest})");
        }
    }

    /// <summary>Waits until no block is in flight any more, whatever they ended with, and lets go of the buffers.</summary>
    public async Task DrainAsync()
    {
        await Task.WhenAll(_blocks).ConfigureAwait(false);
        if (_current is not null)
        {
            ArrayPool<byte>.Shared.Return(_current);
            _current = null;
        }
    }

    /// <summary>Call once no block is in flight any more (<see cref="DrainAsync"/>).</summary>
    public void Dispose()
    {
        _whole.Dispose();
        _abort.Dispose();
        _free.Dispose();
    }

    private void Dispatch()
    {
        byte[] buffer = _current!;
        int length = _filled;
        long offset = _offset;
        int index = _index;
        _current = null;
        _offset += length;
        _index++;

        Task whole = _wholeTail = _wholeTail.ContinueWith(_ => _whole.AppendData(buffer, 0, length), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        Task write = Task.Run(() => RandomAccess.Write(_file, buffer.AsSpan(0, length), offset));
        Task check = _package.Blocks is null ? whole : Task.WhenAll(whole, Task.Run(() => CheckBlock(buffer, length, index)));
        _checks.Add(check);
        _checks.Add(write);
        _blocks.Add(Task.WhenAll(check, write).ContinueWith(
            done =>
            {
                ArrayPool<byte>.Shared.Return(buffer);
                _free.Release();
                if (done.IsFaulted)
                {
                    _abort.Cancel();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default));
    }

    private void CheckBlock(byte[] buffer, int length, int index)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(buffer.AsSpan(0, length), digest);
        if (!Convert.ToHexStringLower(digest).Equals(_package.Blocks![index], StringComparison.Ordinal))
        {
            throw DigestMismatch($"in block {index} of {_package.Blocks.Count}");
        }
    }

    private ContentException DigestMismatch(string where) =>
        new($"package '{_package.Name}' does not match its catalog digest {where}; it was discarded");
}
