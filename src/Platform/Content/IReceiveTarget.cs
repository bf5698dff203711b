namespace Lumo.Platform.Content;

/// <summary>Where a content source puts a file as it arrives: straight into memory the target hands out, with no copy between.</summary>
internal interface IReceiveTarget
{
    /// <summary>Memory for the next bytes; never empty.</summary>
    ValueTask<Memory<byte>> SpaceAsync(CancellationToken cancellation);

    /// <summary>The first <paramref name="count"/> bytes of the space last handed out have arrived.</summary>
    ValueTask FilledAsync(int count, CancellationToken cancellation);
}
