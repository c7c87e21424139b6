using Code.CommonUtil;
using QEX.Engine;

namespace Code.Framework.Singleton;

/// <summary>
/// Base of scene-wide services: the first instance to wake is <see cref="Instance"/>; a later one logs a
/// warning and destroys its object. Persistent singletons move to the root and survive scene loads.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    public static T? Instance { get; private set; }

    protected virtual bool IsPersistent => true;

    protected override void Awake()
    {
        if (Alive(Instance) && Instance != this)
        {
            SDebug.LogWarning("[MonoSingleton] Duplicate instance of " + typeof(T).Name + " detected. Destroying new instance.");
            Destroy(GameObject);
            return;
        }

        Instance = (T)this;
        if (IsPersistent)
        {
            Transform.SetParent(null, worldPositionStays: true);
            GameObject.DontDestroyOnLoad(GameObject);
        }
        OnAwake();
    }

    protected virtual void OnAwake() { }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        OnSingletonDestroy();
    }

    protected virtual void OnSingletonDestroy() { }
}
