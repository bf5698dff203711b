using Lumo.Engine.Scenes;

namespace Lumo.Platform.Content;

/// <summary>A scene document read and its content loaded, ready to be built on the main thread.</summary>
internal sealed record PreparedScene(string Name, List<PreparedObject> Objects)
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
