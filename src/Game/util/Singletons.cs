using Countersteer.Platform;

namespace qor;

/// <summary>
/// A component of which one lives at a time, across scene loads. <see cref="Instance"/> finds or
/// creates it; a second one created later destroys its own object. Subclasses that override
/// <see cref="Awake"/> call base.Awake() first.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    // One per engine: two engines in one process each have their own.
    protected static T? _instance { get => EngineSlot<T>.Current; set => EngineSlot<T>.Current = value; }

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance))
            {
                var found = GameObject.FindObjectOfType<T>();
                if (found == null || found.IsDestroyed)
                {
                    var go = new GameObject(typeof(T).Name);
                    found = go.AddComponent<T>();
                }
                _instance = found;
                GameObject.DontDestroyOnLoad(found.GameObject);
            }
            return _instance!;
        }
    }

    // An instance from a destroyed object or an engine that is no longer running does not count.
    private static bool IsLive(T? t) => t != null && !t.IsDestroyed && !t.GameObject.IsDestroyed && ReferenceEquals(t.GameObject.Engine, Engine.CurrentOrNull);

    protected override void Awake()
    {
        if (!IsLive(_instance) || ReferenceEquals(_instance, this))
        {
            _instance = (T)this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
    }
}

/// <summary>A plain class with one instance, made on first use and never replaced.</summary>
public abstract class SimpleSingleton<T> where T : class, new()
{
    protected static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance == null) Interlocked.CompareExchange(ref _instance, new T(), null);
            return _instance;
        }
    }
}
