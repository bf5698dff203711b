using System.Reflection;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Platform.CodeLoading;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumo.Platform.Content;

/// <summary>
/// One additive scene load from content. Off the main thread: read the document, resolve its component
/// types and members, convert its values and load the content its fields name. On the main thread: build the
/// objects through the scene manager.
/// </summary>
internal sealed class SceneLoad
{
    private readonly ContentDelivery _delivery;
    private readonly ContentCatalog _catalog;
    private readonly CatalogEntry _entry;
    private readonly bool _activate;
    private readonly int _priority;
    private readonly ContentHandle<LoadedScene> _handle;
    private readonly Action<Action> _post;
    private readonly Lock _releasesGate = new();
    private readonly List<Action> _releases = [];
    private Task<PreparedScene>? _prepared;
    private SceneLoadOperation? _operation;
    private bool _started;
    private int _assetsTotal;
    private int _assetsLoaded;

    public SceneLoad(ContentDelivery delivery, ContentCatalog catalog, CatalogEntry entry, bool activate, int priority, ContentHandle<LoadedScene> handle, Action<Action> post)
    {
        _delivery = delivery;
        _catalog = catalog;
        _entry = entry;
        _activate = activate;
        _priority = priority;
        _handle = handle;
        _post = post;
    }

    public void Start()
    {
        _handle.SetProgress(Progress);
        _handle.OnRelease(ReleaseContent);
        _handle.SetWaitHook(BuildNowIfWaitingOnMainThread);
        _prepared = Task.Run(PrepareAsync);
        _prepared.ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    _post(StartOnFrame);
                }
                else
                {
                    Fail(ContentDelivery.Describe(task.Exception, _entry));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private float Progress()
    {
        if (_operation is { } operation)
        {
            return 0.5f + (0.5f * operation.Progress);
        }

        int total = Volatile.Read(ref _assetsTotal);
        return total == 0 ? 0f : 0.5f * Volatile.Read(ref _assetsLoaded) / total;
    }

    private async Task<PreparedScene> PrepareAsync()
    {
        byte[] bytes = (byte[])(await Acquire(_entry, typeof(byte[])).ConfigureAwait(false)).Value;
        SceneDocument document;
        try
        {
            document = JsonConvert.DeserializeObject<SceneDocument>(System.Text.Encoding.UTF8.GetString(bytes), new JsonSerializerSettings { MaxDepth = 64 })
                ?? throw new ContentException($"scene '{_entry.Key}' is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"scene '{_entry.Key}' cannot be read", e);
        }

        var objects = new List<PreparedObject>();
        var pending = new List<Task>();
        foreach (SceneObjectDocument item in document.Objects ?? [])
        {
            if (item is null || string.IsNullOrEmpty(item.Name))
            {
                throw new ContentException($"scene '{_entry.Key}' has an object without a name");
            }

            var components = new List<PreparedComponent>();
            foreach (SceneComponentDocument component in item.Components ?? [])
            {
                Type type = ResolveComponent(component?.Type, item.Name);
                var values = new List<PreparedValue>();
                foreach (JProperty value in component!.Values?.Properties() ?? [])
                {
                    MemberInfo member = FindMember(type, value.Name)
                        ?? throw new ContentException($"scene '{_entry.Key}': {type.FullName} of object '{item.Name}' has no field or settable property '{value.Name}'");
                    var prepared = new PreparedValue(member);
                    pending.Add(ConvertAsync(prepared, value.Value, item.Name));
                    values.Add(prepared);
                }

                components.Add(new PreparedComponent(type, component.Enabled, values));
            }

            objects.Add(new PreparedObject(item.Name, item.Parent, item.Active, components));
        }

        await Task.WhenAll(pending).ConfigureAwait(false);
        string name = string.IsNullOrEmpty(document.Name) ? EntryDecoder.AssetName(_entry) : document.Name;
        return new PreparedScene(name, objects);
    }

    private Type ResolveComponent(string? typeName, string objectName)
    {
        Type? type = string.IsNullOrWhiteSpace(typeName) ? null : LoadedModules.ResolveType(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ContentException($"scene '{_entry.Key}': object '{objectName}' names the component type '{typeName}', which no loaded assembly defines as a component");
        }

        return type;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            if (current.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
            {
                return field;
            }

            if (current.GetProperty(name, flags) is { CanWrite: true } property && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }

        return null;
    }

    private async Task ConvertAsync(PreparedValue value, JToken token, string objectName)
    {
        Type type = value.MemberType;
        if (token is JObject reference && reference["content"] is JValue { Type: JTokenType.String } contentKey)
        {
            string key = (string)contentKey!;
            CatalogEntry entry = _catalog.FindByKey(key)
                ?? throw new ContentException($"scene '{_entry.Key}': object '{objectName}' refers to the content key '{key}', which the catalog does not hold");
            string? spriteName = (string?)reference["sprite"];
            object asset = (await Acquire(entry, spriteName is null ? type : typeof(Sprite[])).ConfigureAwait(false)).Value;
            if (spriteName is not null)
            {
                asset = ((Sprite[])asset).FirstOrDefault(s => s.Name == spriteName)
                    ?? throw new ContentException($"scene '{_entry.Key}': content '{key}' has no sprite '{spriteName}'");
            }

            value.Resolve = _ => asset;
            return;
        }

        if (token is JObject link && link["object"] is JValue { Type: JTokenType.String } target)
        {
            string targetName = (string)target!;
            value.Resolve = objects => Link(objects, targetName, type, objectName);
            return;
        }

        object? converted;
        try
        {
            converted = type == typeof(AssetReference) ? new AssetReference((string?)token) : token.ToObject(type);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            throw new ContentException($"scene '{_entry.Key}': the value of '{value.Member.Name}' of object '{objectName}' is not a {type.Name}", e);
        }

        value.Resolve = _ => converted;
    }

    private object Link(IReadOnlyDictionary<string, GameObject> objects, string targetName, Type type, string objectName)
    {
        if (!objects.TryGetValue(targetName, out GameObject? target))
        {
            throw new ContentException($"scene '{_entry.Key}': object '{objectName}' refers to the object '{targetName}', which the scene does not hold once");
        }

        if (type.IsAssignableFrom(typeof(GameObject)))
        {
            return target;
        }

        return target.GetComponents<Component>().FirstOrDefault(type.IsInstanceOfType)
            ?? throw new ContentException($"scene '{_entry.Key}': object '{targetName}' has no {type.Name} for object '{objectName}'");
    }

    private async Task<LoadedAsset> Acquire(CatalogEntry entry, Type type)
    {
        if (ContentDelivery.RefusedPath(_catalog, entry) is { } refused)
        {
            throw refused;
        }

        Interlocked.Increment(ref _assetsTotal);
        (Task<LoadedAsset> load, Action release) = _delivery.Acquire(_catalog, entry, type);
        lock (_releasesGate)
        {
            _releases.Add(release);
        }

        LoadedAsset asset = await load.ConfigureAwait(false);
        Interlocked.Increment(ref _assetsLoaded);
        return asset;
    }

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
            _handle.Finish(new LoadedScene(null, operation), null, _catalog.IsAuthenticated, null);
            return;
        }

        operation.Completed += done =>
        {
            if (done.Error is null)
            {
                _handle.Finish(new LoadedScene(done.Scene, done), null, _catalog.IsAuthenticated, null);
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
            _handle.Finish(new LoadedScene(built, null), null, _catalog.IsAuthenticated, null);
        }
        catch (Exception e)
        {
            Fail(new ContentException($"scene '{_entry.Key}' could not be built", e));
        }
    }

    private void Fail(Exception error)
    {
        ReleaseContent();
        _handle.Finish(null, error, false, null);
    }

    private void ReleaseContent()
    {
        Action[] releases;
        lock (_releasesGate)
        {
            releases = [.. _releases];
            _releases.Clear();
        }

        foreach (Action release in releases)
        {
            release();
        }
    }

    private sealed class PreparedValue(MemberInfo member)
    {
        public MemberInfo Member { get; } = member;

        public Type MemberType => Member is FieldInfo info ? info.FieldType : ((PropertyInfo)Member).PropertyType;

        public Func<IReadOnlyDictionary<string, GameObject>, object?> Resolve { get; set; } = _ => null;

        public void Apply(object component, IReadOnlyDictionary<string, GameObject> objects)
        {
            object? value = Resolve(objects);
            if (Member is FieldInfo info)
            {
                info.SetValue(component, value);
            }
            else
            {
                ((PropertyInfo)Member).SetValue(component, value);
            }
        }
    }

    private sealed record PreparedComponent(Type Type, bool Enabled, List<PreparedValue> Values);

    private sealed record PreparedObject(string Name, string? Parent, bool Active, List<PreparedComponent> Components);

    private sealed record PreparedScene(string Name, List<PreparedObject> Objects)
    {
        /// <summary>Places the objects into the scene being built; the scene manager wakes them once this returns.</summary>
        public void Build()
        {
            var made = new GameObject[Objects.Count];
            var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            var repeated = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < Objects.Count; i++)
            {
                made[i] = new GameObject(Objects[i].Name);
                if (!byName.TryAdd(Objects[i].Name, made[i]))
                {
                    repeated.Add(Objects[i].Name);
                }
            }

            foreach (string name in repeated)
            {
                byName.Remove(name);
            }

            for (int i = 0; i < Objects.Count; i++)
            {
                if (Objects[i].Parent is { } parent)
                {
                    made[i].SetParent(byName.GetValueOrDefault(parent)
                        ?? throw new ContentException($"object '{Objects[i].Name}' of scene '{Name}' names the parent '{parent}', which the scene does not hold once"));
                }
            }

            // Every component exists before any value is set, so a field may name a component of a later object.
            var added = new List<(Component Component, PreparedComponent Prepared)>();
            for (int i = 0; i < Objects.Count; i++)
            {
                foreach (PreparedComponent prepared in Objects[i].Components)
                {
                    added.Add((made[i].AddComponent(prepared.Type), prepared));
                }
            }

            foreach ((Component component, PreparedComponent prepared) in added)
            {
                foreach (PreparedValue value in prepared.Values)
                {
                    value.Apply(component, byName);
                }

                if (!prepared.Enabled)
                {
                    component.Enabled = false;
                }
            }

            for (int i = 0; i < Objects.Count; i++)
            {
                if (!Objects[i].Active)
                {
                    made[i].SetActive(false);
                }
            }
        }
    }
}
