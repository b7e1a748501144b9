namespace Couchfire.Runtime;

/// <summary>Loads scenes by build index or name. A load asked for during a frame happens at its end.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => Engine.Require().ActiveScene;

    public static void LoadScene(int buildIndex) => Engine.Require().RequestLoad(buildIndex);

    /// <summary>
    /// From a playing scene: the pictures the scene that usually comes next draws first. A window
    /// may upload them in spare time while this scene plays, so that scene's first frame finds them.
    /// </summary>
    public static void ArtAhead(IEnumerable<Texture2D> art) => Engine.Require().AskArtAhead(art.Distinct().ToArray());

    public static void LoadScene(string name) => LoadScene(IndexOf(name));

    public static AsyncOperation LoadSceneAsync(int buildIndex) => Engine.Require().RequestLoadAsync(buildIndex);

    public static AsyncOperation LoadSceneAsync(string name) => LoadSceneAsync(IndexOf(name));

    public static int sceneCountInBuildSettings => Engine.Require().Scenes.Count;

    private static int IndexOf(string name)
    {
        var index = Engine.Require().Scenes.IndexOf(name);
        if (index < 0) Debug.Log($"Scene '{name}' couldn't be loaded because it is not in the build");
        return index;
    }
}
