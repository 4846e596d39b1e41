namespace HoleTown.Engine.Core;

public enum LoadSceneMode { Single, Additive }

/// <summary>Loads and unloads scenes by name from the build list. Loads take effect at the start of the next frame.</summary>
public static class SceneManager
{
    private static SceneRegistry S => EngineContext.Current.Scenes;

    /// <summary>Raised for every scene that goes away, also those replaced by a single load.</summary>
    public static event Action<Scene>? sceneUnloaded
    {
        // The handler is stored in the registry that is current at this moment, so it must be
        // removed while that same one is current.
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    /// <summary>The number of loaded scenes.</summary>
    public static int sceneCount => S.Loaded.Count;

    public static int sceneCountInBuildSettings => EngineContext.Current.Content.BuildList.Count;

    public static Scene GetActiveScene() => S.ActiveScene;

    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(sceneName, mode);

    public static AsyncOperation UnloadSceneAsync(string sceneName) => S.RequestUnload(sceneName);
}
