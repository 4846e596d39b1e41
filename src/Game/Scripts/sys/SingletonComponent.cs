namespace HoleTown.Game;

/// <summary>A component type with one instance: a second one removes itself when it is created.</summary>
public abstract class SingletonComponent<T> : Script where T : Script
{
    protected static T? instance;

    /// <summary>The one instance; looked for in the loaded scenes when none is known yet.</summary>
    public static T? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = FindObjectOfType<T>();
                if (instance == null) Debug.LogError(typeof(T).Name + "をアタッチしているGameObjectはありません");
            }
            return instance;
        }
    }

    protected override void Awake() => CheckInstance();

    /// <summary>Keeps this component as the instance, or destroys it (the component only) when another one is.</summary>
    protected bool CheckInstance()
    {
        if (instance == null)
        {
            instance = this as T;
            return true;
        }
        if (Instance == this) return true;
        Destroy(this);
        return false;
    }
}
