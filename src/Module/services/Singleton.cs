using Lumo.Engine.Diagnostics;
using Lumo.Engine.Scenes;

/// <summary>
/// Base of the scene components that exist once. A component registers when it wakes unless a live one is
/// registered already, and clears the registration when it is the registered one and is destroyed. The scene
/// set-up places every singleton; nothing here creates one.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    protected static T? instance;

    /// <summary>The registered live component, or null; a component the engine has destroyed counts as none.</summary>
    public static T? Instance => IsAlive(instance) ? instance : null;

    public static bool IsInitialized => IsAlive(instance);

    /// <summary>A hook for the game logic; the module never calls it.</summary>
    public virtual void Configurate()
    {
    }

    protected override void Awake()
    {
        if (!IsAlive(instance))
        {
            instance = (T)this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            EngineLog.Log("绑定脚本的单列释放了");
            instance = null;
        }
    }
}
