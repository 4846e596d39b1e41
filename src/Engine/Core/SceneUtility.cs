namespace HoleTown.Engine.Core;

/// <summary>The build scene list, by index.</summary>
public static class SceneUtility
{
    /// <summary>The scene's path in the build list, or "" when the index is outside it.</summary>
    public static string GetScenePathByBuildIndex(int buildIndex)
    {
        var list = EngineContext.Current.Content.BuildList;
        return buildIndex >= 0 && buildIndex < list.Count ? list[buildIndex].Path : "";
    }

    public static int GetBuildIndexByScenePath(string path) =>
        EngineContext.Current.Content.BuildList.FindIndex(e => e.Path == path || e.Name == path);
}
