/*
 * Turns a scene's JSON into a PreparedScene. ReadAsync walks the objects and their components in
 * document order, resolves each type and member on the spot, and starts one ConvertAsync per
 * value; those run concurrently and are awaited together before the result is returned. Each
 * conversion ends by setting Resolve on its PreparedValue: content and plain JSON are captured
 * there already, while a link to another object is looked up only when the value is applied.
 * Mistakes found in the document are thrown as ContentException with the scene's key.
 */
using System.Reflection;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Platform.CodeLoading;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumo.Platform.Content;

/// <summary>
/// Reads a scene document off the main thread: resolves its component types and members, converts its values
/// and loads the content its fields name, so that only placing the objects is left for the main thread.
/// </summary>
internal sealed class SceneDocumentReader(SceneAssets assets, CatalogEntry scene)
{
    // Made from its own settings: a logic module may change Newtonsoft's global defaults, which must not change how
    // content reads; date-like texts stay texts.
    private static readonly JsonSerializer s_documents = JsonSerializer.Create(new JsonSerializerSettings { MaxDepth = 64, DateParseHandling = DateParseHandling.None });

    public async Task<PreparedScene> ReadAsync()
    {
        // The document goes through the same SceneAssets as the content it names, so it counts
        // towards the load's progress and its reference is given back with the rest.
        byte[] bytes = (byte[])(await assets.AcquireAsync(scene, typeof(byte[])).ConfigureAwait(false)).Value;
        SceneDocument document;
        try
        {
            using var reader = new JsonTextReader(new StringReader(System.Text.Encoding.UTF8.GetString(bytes)));
            // Empty text and a bare JSON null both deserialize to null rather than throw.
            document = s_documents.Deserialize<SceneDocument>(reader)
                ?? throw new ContentException($"scene '{scene.Key}' is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"scene '{scene.Key}' cannot be read", e);
        }

        var objects = new List<PreparedObject>();
        var pending = new List<Task>();
        // An explicit null in the JSON replaces the empty list the property starts with, hence the
        // fallback here and for the components.
        foreach (SceneObjectDocument item in document.Objects ?? [])
        {
            if (item is null || string.IsNullOrEmpty(item.Name))
            {
                throw new ContentException($"scene '{scene.Key}' has an object without a name");
            }

            var components = new List<PreparedComponent>();
            foreach (SceneComponentDocument component in item.Components ?? [])
            {
                // A null entry in the component list passes a null type name, which
                // ResolveComponent refuses, so component is not null below.
                Type type = ResolveComponent(component?.Type, item.Name);
                var values = new List<PreparedValue>();
                foreach (JProperty value in component!.Values?.Properties() ?? [])
                {
                    MemberInfo member = FindMember(type, value.Name)
                        ?? throw new ContentException($"scene '{scene.Key}': {type.FullName} of object '{item.Name}' has no field or settable property '{value.Name}'");
                    var prepared = new PreparedValue(member);
                    // Not awaited here, so that the loads of different values overlap; a failed
                    // conversion keeps its exception in the task until the WhenAll below.
                    pending.Add(ConvertAsync(prepared, value.Value, item.Name));
                    values.Add(prepared);
                }

                components.Add(new PreparedComponent(type, component.Enabled, values));
            }

            objects.Add(new PreparedObject(item.Name, item.Parent, item.Active, components));
        }

        // Until its conversion has finished, a PreparedValue still resolves to null, so the scene
        // must not be handed on earlier.
        await Task.WhenAll(pending).ConfigureAwait(false);
        string name = string.IsNullOrEmpty(document.Name) ? EntryDecoder.AssetName(scene) : document.Name;
        return new PreparedScene(name, objects);
    }

    private Type ResolveComponent(string? typeName, string objectName)
    {
        Type? type = string.IsNullOrWhiteSpace(typeName) ? null : LoadedModules.ResolveType(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ContentException($"scene '{scene.Key}': object '{objectName}' names the component type '{typeName}', which no loaded assembly defines as a component");
        }

        return type;
    }

    /// <summary>
    /// Searches one class at a time from the component type upwards, because reflection on a
    /// derived type does not return the private members of its bases. The nearest declaration wins,
    /// and a field goes before a property of the same class. Readonly fields, constants, properties
    /// without a setter and indexers are passed over, and the search goes on in the base class.
    /// </summary>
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
        // Only a string under "content" makes a reference; any other object goes on to the cases
        // below. With {"content": "ui/icons", "sprite": "ok"} the entry is loaded as Sprite[] and
        // the sprite named "ok" is taken; without "sprite" it is loaded as the member's own type.
        // "content" wins over "object" when both are present.
        if (token is JObject reference && reference["content"] is JValue { Type: JTokenType.String } contentKey)
        {
            string key = (string)contentKey!;
            CatalogEntry entry = assets.Catalog.FindByKey(key)
                ?? throw new ContentException($"scene '{scene.Key}': object '{objectName}' refers to the content key '{key}', which the catalog does not hold");
            string? spriteName = (string?)reference["sprite"];
            object asset = (await assets.AcquireAsync(entry, spriteName is null ? type : typeof(Sprite[])).ConfigureAwait(false)).Value;
            if (spriteName is not null)
            {
                asset = ((Sprite[])asset).FirstOrDefault(s => s.Name == spriteName)
                    ?? throw new ContentException($"scene '{scene.Key}': content '{key}' has no sprite '{spriteName}'");
            }

            value.Resolve = _ => asset;
            return;
        }

        if (token is JObject link && link["object"] is JValue { Type: JTokenType.String } target)
        {
            string targetName = (string)target!;
            // The scene's objects do not exist yet, so a wrong target name or a missing component
            // shows only when the value is applied.
            value.Resolve = objects => Link(objects, targetName, type, objectName);
            return;
        }

        object? converted;
        try
        {
            // The serializer is passed explicitly so that values nested in the token also keep
            // clear of the global defaults. An AssetReference is made from the token's text, and
            // an object or array there throws ArgumentException, caught below.
            converted = type == typeof(AssetReference) ? new AssetReference((string?)token) : token.ToObject(type, s_documents);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            throw new ContentException($"scene '{scene.Key}': the value of '{value.Member.Name}' of object '{objectName}' is not a {type.Name}", e);
        }

        value.Resolve = _ => converted;
    }

    private object Link(IReadOnlyDictionary<string, GameObject> objects, string targetName, Type type, string objectName)
    {
        if (!objects.TryGetValue(targetName, out GameObject? target))
        {
            throw new ContentException($"scene '{scene.Key}': object '{objectName}' refers to the object '{targetName}', which the scene does not hold once");
        }

        // Also true for a member typed as object or another base of GameObject, which therefore
        // gets the object itself and not a component.
        if (type.IsAssignableFrom(typeof(GameObject)))
        {
            return target;
        }

        return target.GetComponents<Component>().FirstOrDefault(type.IsInstanceOfType)
            ?? throw new ContentException($"scene '{scene.Key}': object '{targetName}' has no {type.Name} for object '{objectName}'");
    }
}
