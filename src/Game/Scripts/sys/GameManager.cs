using System.Collections;
using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// The one persistent component of the game. Created from the template "Prefabs/GameManager" by the first
/// <see cref="Init"/> call, kept alive across scene loads from its first frame and never destroyed. It owns the
/// game state record, the save record and the ad state, and links the tuning data. Scene changes go through
/// <see cref="ChangeScene"/>: one at a time, one second after they were asked for.
/// </summary>
public partial class GameManager : SingletonComponent<GameManager>
{
    public const string ObjectName = "GameManager";

    /// <summary>The manager found last, by the scene that was active (each running game has scenes of its own).</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, GameManager> Known = new();
    public const string TemplatePath = "Prefabs/GameManager";

    /// <summary>Where the build list reports the scenes, and their file extension.</summary>
    private const string ScenePathPrefix = "Assets/_Vellomardinash/Scenes/";
    private const string SceneFileExtension = ".yaml";

    private SaveData _save = null!;
    [SerializeField] private Data _Data = null!;
    private bool _changeScene;
    private string _sceneName = "";
#pragma warning disable CS0649 // switches the sound and vibration services honour; nothing sets them
    private bool _disableVibration;
    private bool _disableSound;
    private bool _disableSE;
#pragma warning restore CS0649
    private bool _UnLoadedScene;
    public Work work;
    [SerializeField] private ScriptEntry _cs;
    [SerializeField] private SceneObjectEntry _gos;
    [SerializeField] private DebugMessageEntry _dmes;
    private bool _isAdVisible;
    private bool _isRewarded;
    public AdsWork ads;

    /// <summary>The ad service's application key, set in the manager's template (the same value as assets/platform/ads.yaml).</summary>
    [SerializeField] private string appKey = "";

    [SerializeField] private int m_TargetFPS = 60;
    [SerializeField] private Text? m_Fps = null;
    [SerializeField] private GameObject? m_DebugTopWindow = null;
    [SerializeField] private Text? m_DebugButton = null;
    [SerializeField] private Canvas? _canvas = null;
    private readonly Dictionary<string, object?> m_GlobalParam;
    private bool m_Init;
    private int frameCount;
    private float prevTime;
    private bool m_DebugWindowOnOff;

    /// <summary>Scenes asked for that the build list lacks, each reported once.</summary>
    private readonly HashSet<string> _missingScenes = new(StringComparer.Ordinal);

    public GameManager()
    {
        work = new Work();
        _cs = new ScriptEntry();
        _gos = new SceneObjectEntry();
        _dmes = new DebugMessageEntry();
        ads = new AdsWork();
        m_GlobalParam = new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    public string SceneName => _sceneName;

    public SaveData SaveData => _save;

    public Data data => _Data;

    /// <summary>The manager finished its first-frame routine.</summary>
    public bool IsInitialized => m_Init;

    /// <summary>The ad service's application key from the template.</summary>
    public string AppKey => appKey;

    /// <summary>Finds the manager, or creates it from its template on the first call; refreshes the scene name and the canvas camera.</summary>
    public static GameManager Init()
    {
        // PERF: every swallowed object's pop-up asks for the manager; finding it by name walks the whole scene
        // (a thousand objects on a dense stage), so the one found last is kept while it stays as found
        var context = SceneManager.GetActiveScene();
        var go = KeptOrFound(context);
        if (go is null)
        {
            var template = Resources.Require(TemplatePath);
            go = Instantiate(template);
            go.name = ObjectName;
        }
        var gm = go.GetComponent<GameManager>()
            ?? throw new InvalidOperationException("the object named \"" + ObjectName + "\" carries no GameManager");
        Known.AddOrUpdate(context, gm);
        gm._sceneName = context.name;
        gm.CanvasCamera(1.2f);
        return gm;
    }

    /// <summary>The active scene's manager if it has one, found the way <see cref="Init"/> finds it; makes none.</summary>
    public static GameManager? Find()
    {
        var context = SceneManager.GetActiveScene();
        var gm = KeptOrFound(context)?.GetComponent<GameManager>();
        if (gm is not null) Known.AddOrUpdate(context, gm);
        return gm;
    }

    /// <summary>The manager's object: the one kept for the scene while it stays as found, else searched for by name.</summary>
    private static GameObject? KeptOrFound(Scene context)
    {
        if (Known.TryGetValue(context, out var known) && known != null && known.gameObject.activeInHierarchy && known.gameObject.name == ObjectName)
            return known.gameObject;
        return GameObject.Find(ObjectName);
    }

    // The manager stays unique because Init finds it by name, so the singleton check does not run here.
    protected override void Awake()
    {
        m_Init = false;
        SceneManager.sceneUnloaded += OnSceneUnloaded;
        Debug.Log("user awake");
        _save = SaveData.Create();
        // the player's sound switch: the game still starts each effect once, but on the desktop nothing is heard
        Sound.muted = _save.SoundOff;
        AwakeAdMediation();
        if (_Data is null)
            throw new ContentException(new ContentError("assets/prefabs/" + ObjectName + ".yaml", 1, 1, NoDataMessage));
        CheckStageScenes();
        _UnLoadedScene = true;
        // one finger only
        InputQueries.multiTouchEnabled = false;
    }

    /// <summary>A template without the tuning data is refused when it is read; a manager added by code without it, when it wakes.</summary>
    protected override void CheckContent(ContentCheck check)
    {
        if (_Data is null) check.Error(this, NoDataMessage);
    }

    private const string NoDataMessage = "GameManager needs its tuning data: _Data: { asset: data/GameData.yaml }";

    protected override void Start() => StartCoroutine(StartRoutine());

    protected override void OnApplicationPause(bool pause) => ForwardApplicationPause(pause);

    /// <summary>
    /// Starts a scene change unless one is pending: the scene loads one second of game time later. A scene the
    /// build list lacks is refused (false), with an error the first time it is asked for.
    /// </summary>
    public bool ChangeScene(string name)
    {
        if (_changeScene) return false;
        if (SceneUtility.GetBuildIndexByScenePath(name) < 0)
        {
            if (_missingScenes.Add(name))
                Debug.LogError("ChangeScene: assets/build.yaml lists no scene named '" + name + "'; the change is dropped");
            return false;
        }
        Debug.Log("ChangeScene:" + name);
        _changeScene = true;
        StartCoroutine(ChangeSceneRoutine(name));
        return true;
    }

    /// <summary>Loads a scene beside the loaded ones, unless an additive unload is still under way.</summary>
    public bool AddScene(string name)
    {
        if (!_UnLoadedScene) return false;
        SceneManager.LoadScene(name, LoadSceneMode.Additive);
        return true;
    }

    public void UnLoadSceneAsync(string name)
    {
        _UnLoadedScene = false;
        SceneManager.UnloadSceneAsync(name);
    }

    public bool IsUnloadedScene() => _UnLoadedScene;

    /// <summary>Puts the manager's canvas in front of the scene's main camera.</summary>
    public void CanvasCamera(float distance)
    {
        if (_canvas == null) return;
        _canvas.worldCamera = Camera.main;
        _canvas.planeDistance = distance;
    }

    /// <summary>The value stored under the key, or null when there is none.</summary>
    public object? GlobalParamTable(string key) => m_GlobalParam.GetValueOrDefault(key);

    public void GlobalParamTable(string key, object? value) => m_GlobalParam[key] = value;

    /// <summary>Opens or closes the debug window; the toggle reads "&gt;" while it is open and "&lt;" while closed.</summary>
    public void DebugMenuOnOff()
    {
        m_DebugWindowOnOff = !m_DebugWindowOnOff;
        if (m_DebugTopWindow != null) m_DebugTopWindow.SetActive(m_DebugWindowOnOff);
        if (m_DebugButton != null) m_DebugButton.text = m_DebugWindowOnOff ? ">" : "<";
    }

    /// <summary>
    /// The frame-rate sampler of the debug overlay: counts frames and, every quarter second of real time,
    /// writes the rate to the readout. The every-frame step does not run it, so the readout keeps the
    /// template's text unless something calls this.
    /// </summary>
    public void DebugUpdate()
    {
        frameCount++;
        float now = Time.realtimeSinceStartup;
        float elapsed = now - prevTime;
        if (elapsed < 0.25f) return;
        float fps = frameCount / elapsed;
        if (m_Fps != null) m_Fps.text = fps.ToString("00.00", CultureInfo.InvariantCulture) + " fps";
        frameCount = 0;
        prevTime = now;
    }

    private IEnumerator StartRoutine()
    {
        DontDestroyOnLoad(gameObject);
        Application.targetFrameRate = m_TargetFPS;
        yield return null;
        AdsStart();
        yield return null;
        m_Init = true;
    }

    private IEnumerator ChangeSceneRoutine(string name)
    {
        yield return new WaitForSeconds(1.0f);
        SceneManager.LoadScene(name, LoadSceneMode.Single);
        _changeScene = false;
    }

    /// <summary>Reports every stage of the data that the build list lacks; entry 0 is not a stage.</summary>
    private void CheckStageScenes()
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        int count = SceneManager.sceneCountInBuildSettings;
        for (int i = 0; i < count; i++)
        {
            var path = SceneUtility.GetScenePathByBuildIndex(i);
            Debug.Log("scenename: " + i + "/" + path);
            if (paths.Add(path)) Debug.Log("add scene name: " + path);
        }
        var names = _Data.iOLevelSceneNames;
        for (int i = 1; i < names.Count; i++)
            if (!paths.Contains(ScenePathPrefix + names[i] + SceneFileExtension))
                Debug.LogError("data > iOScneNames: Not found SceneName -> " + names[i]);
    }

    /// <summary>
    /// The scene of the stage at <paramref name="level"/> of the data's list; when the build list lacks it, the
    /// next stage after it that the build has (from entry 1 again past the end), with an error the first time.
    /// Null when the build has none of them.
    /// </summary>
    public string? StageScene(int level)
    {
        var names = _Data.iOLevelSceneNames;
        int count = names.Count;
        if (count < 2) return null;
        int first = Math.Clamp(level, 1, count - 1);
        for (int k = 0; k < count - 1; k++)
        {
            int i = 1 + (first - 1 + k) % (count - 1);
            if (SceneUtility.GetBuildIndexByScenePath(names[i]) < 0) continue;
            if (i != first && _missingScenes.Add(names[first]))
                Debug.LogError("data > iOScneNames: stage " + first + " ('" + names[first] + "') is not in assets/build.yaml; stage " + i + " ('" + names[i] + "') is played instead");
            return names[i];
        }
        if (_missingScenes.Add(names[first])) Debug.LogError("data > iOScneNames: assets/build.yaml lists none of the stages; no stage can be opened");
        return null;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        Debug.Log("OnSceneUnloaded: " + scene);
        _UnLoadedScene = true;
    }

    /// <summary>The sound-effect player.</summary>
    [Serializable]
    public class ScriptEntry
    {
        public AudioSource? se;
    }

    /// <summary>Object templates the manager creates.</summary>
    [Serializable]
    public class SceneObjectEntry
    {
        public GameObject? IoClearEvent;
    }

    /// <summary>Three debug labels of the overlay.</summary>
    [Serializable]
    public class DebugMessageEntry
    {
        public Text? mes1;
        public Text? mes2;
        public Text? mes3;
    }
}
