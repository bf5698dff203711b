using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Platform.Content;

/// <summary>
/// One additive scene load from content. Off the main thread: read the document and load the content it
/// names. On the main thread: build the objects through the scene manager.
/// </summary>
internal sealed class SceneLoad
{
    private readonly SceneAssets _assets;
    private readonly CatalogEntry _entry;
    private readonly bool _activate;
    private readonly int _priority;
    private readonly ContentHandle<LoadedScene> _handle;
    private Task<PreparedScene>? _prepared;
    private SceneLoadOperation? _operation;
    private bool _started;

    public SceneLoad(SceneAssets assets, CatalogEntry entry, bool activate, int priority, ContentHandle<LoadedScene> handle)
    {
        _assets = assets;
        _entry = entry;
        _activate = activate;
        _priority = priority;
        _handle = handle;
    }

    public void Start()
    {
        _handle.SetProgress(Progress);
        _handle.OnRelease(_assets.ReleaseAll);
        _handle.SetWaitHook(BuildNowIfWaitingOnMainThread);
        _prepared = Task.Run(new SceneDocumentReader(_assets, _entry).ReadAsync);
        _prepared.ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    _handle.Post(StartOnFrame);
                }
                else
                {
                    Fail(AssetCache.Describe(task.Exception, _entry));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private float Progress() => _operation is { } operation ? 0.5f + (0.5f * operation.Progress) : 0.5f * _assets.Loaded;

    private void StartOnFrame()
    {
        if (_started || !_handle.IsValid)
        {
            return;
        }

        _started = true;
        PreparedScene scene = _prepared!.Result;
        SceneLoadOperation operation = SceneManager.LoadSceneAsync(scene.Name, _ => scene.Build(), LoadSceneMode.Additive);
        operation.AllowSceneActivation = _activate;
        operation.Priority = _priority;
        _operation = operation;
        if (!_activate)
        {
            _handle.Succeed(new LoadedScene(null, operation), _assets.Catalog.IsAuthenticated);
            return;
        }

        // The scene is there once the frame built it: its handle completes in that frame, so that whoever waits for
        // it (a launcher that hands over to the game scene) goes on in the frame the scene first shows.
        operation.Completed += done =>
        {
            if (done.Error is null)
            {
                _handle.SucceedNow(new LoadedScene(done.Scene, done), _assets.Catalog.IsAuthenticated);
            }
            else
            {
                Fail(new ContentException($"scene '{_entry.Key}' could not be built: {done.Error}"));
            }
        };
    }

    /// <summary>
    /// A main thread that blocks on the handle cannot step the frame the scene manager would build on, so the
    /// scene is built at once instead; a load already handed to the scene manager can only finish on a frame.
    /// </summary>
    private void BuildNowIfWaitingOnMainThread()
    {
        if (!MainThread.IsMainThread)
        {
            return;
        }

        if (_started)
        {
            if (_operation is { IsDone: false })
            {
                throw new InvalidOperationException($"scene '{_entry.Key}' is being loaded on a frame; wait for it from a frame task instead of blocking the main thread");
            }

            return;
        }

        try
        {
            _prepared!.Wait();
        }
        catch (AggregateException)
        {
            // The failure reaches the handle through the preparation's continuation.
            return;
        }

        _started = true;
        PreparedScene scene = _prepared.Result;
        try
        {
            Scene built = SceneManager.LoadScene(scene.Name, _ => scene.Build(), LoadSceneMode.Additive);
            _handle.Succeed(new LoadedScene(built, null), _assets.Catalog.IsAuthenticated);
        }
        catch (Exception e)
        {
            Fail(new ContentException($"scene '{_entry.Key}' could not be built", e));
        }
    }

    private void Fail(Exception error)
    {
        _assets.ReleaseAll();
        _handle.Fail(error);
    }
}
