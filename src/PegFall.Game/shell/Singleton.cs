namespace PegFall.Game.Shell;

/// <summary>
/// Base of the scene managers that others reach directly. <see cref="Instance"/> finds the one in the loaded
/// scenes, or makes "T (Singleton)" that survives scene changes. Never returns nothing.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    static readonly object _lock = new();
    static T? _instance;

    static Singleton() => ClassState.OnReset(() =>
    {
        lock (_lock) _instance = null;
    });

    public static T Instance
    {
        get
        {
            // the usual case, asked every frame by several managers, without the lock
            var known = Volatile.Read(ref _instance);
            if (known is { IsDestroyed: false }) return known;
            lock (_lock)
            {
                // a destroyed manager (its scene unloaded) counts as none
                if (_instance == null || _instance.IsDestroyed)
                {
                    _instance = Runtime.Current?.FindFirst<T>();
                    if (_instance == null)
                    {
                        // made straight in the persistent scene: it survives every scene change
                        var obj = new SceneObject(typeof(T).Name + " (Singleton)");
                        Runtime.Require().Scenes.PersistentScene.Add(obj);
                        // kept before it is attached, so a manager that asks for itself while being created gets itself
                        var made = new T();
                        _instance = made;
                        obj.AddComponent(made);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Whether an instance is known now, without searching or creating one.</summary>
    public static bool HasInstance
    {
        get
        {
            lock (_lock) return _instance is { IsDestroyed: false };
        }
    }
}
