using System.Reflection;
using Lumo.Engine.Scenes;

namespace Lumo.Platform.Content;

/// <summary>A member of a scene component and how its value is found once the scene's objects exist.</summary>
internal sealed class PreparedValue(MemberInfo member)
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
