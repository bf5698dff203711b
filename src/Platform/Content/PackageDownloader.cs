using Microsoft.Win32.SafeHandles;

namespace Lumo.Platform.Content;

/// <summary>
/// Brings packages into the cache: each is streamed into a temporary file, checked against the size and digests
/// its catalog gives, and only then moved under its real name. Receiving, checking and writing overlap.
/// </summary>
internal sealed class PackageDownloader(IContentSource source, ContentCache cache)
{
    public bool IsCached(CatalogPackage package) => cache.HasPackage(package);

    public string PathOf(CatalogPackage package) => cache.PackagePath(package);

    /// <summary>Downloads and verifies one package; <paramref name="onBytes"/> hears of every chunk as it arrives.</summary>
    public async Task DownloadAsync(CatalogPackage package, Action<int> onBytes, CancellationToken cancellation)
    {
        if (!ContentPaths.IsSafeRelative(package.File))
        {
            throw new ContentException($"package '{package.Name}' names the file '{package.File}', which leaves the content server's base");
        }

        string temp = cache.NewTempPath();
        try
        {
            using (SafeFileHandle file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, package.Size))
            {
                using var receiver = new PackageReceiver(package, file, onBytes, cancellation);
                try
                {
                    await source.ReadToAsync(package.File, receiver, receiver.Abort).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
                {
                    // A block failed and stopped the transfer: its failure is the one to report.
                }
                catch (ContentException e) when (e != receiver.Oversized)
                {
                    await receiver.DrainAsync().ConfigureAwait(false);
                    throw new ContentException($"download of package '{package.Name}' failed", e);
                }
                catch
                {
                    await receiver.DrainAsync().ConfigureAwait(false);
                    throw;
                }

                await receiver.FinishAsync().ConfigureAwait(false);
            }

            cache.CommitPackage(temp, package);
        }
        catch (IOException e)
        {
            throw new ContentException($"package '{package.Name}' could not be written to the cache", e);
        }
        finally
        {
            ContentCache.DeleteQuietly(temp);
        }
    }
}
