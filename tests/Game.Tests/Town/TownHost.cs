using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.Timeline;

namespace HoleTown.Game.Tests.Town;

/// <summary>Town scenes over a save prepared for the case: small fixture scenes and the real town.</summary>
internal static class TownHost
{
    /// <summary>A data folder holding a fresh save changed by <paramref name="edit"/>.</summary>
    public static string DataDirWith(Action<SaveData> edit)
    {
        var dir = GameTestHost.NewDataDir();
        using (var fresh = GameTestHost.Create(dir)) fresh.LoadScene("Title");
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        var save = XmlUtil.Deserialize<SaveData>(path)!;
        edit(save);
        XmlUtil.Seialize(path, save);
        return dir;
    }

    /// <summary>
    /// Creates the manager at the title (so that the tuning can be changed before the town starts), then loads
    /// the town: the real City01 when <paramref name="objectsYaml"/> is null, else a fixture scene.
    /// </summary>
    public static GameHost Open(string dataDir, string? objectsYaml = null, Action<GameManager>? tune = null)
    {
        var host = GameTestHost.Create(dataDir);
        // a scene that only creates the manager: the title would go on to open a stage a second later
        host.LoadYamlScene("Boot", "  - name: Boot\n    components: [ InitCaller ]\n");
        host.Step();   // the manager's first frame keeps it across scene loads
        var gm = host.Manager();
        tune?.Invoke(gm);
        if (objectsYaml is null) host.LoadScene("City01");
        else host.LoadYamlScene("TownFixture", objectsYaml);
        return host;
    }

    public static T The<T>() where T : Component =>
        Object.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException("no active " + typeof(T).Name);

    /// <summary>The object at a path from a root object of the loaded scenes, active or not.</summary>
    public static GameObject At(this GameHost host, string path)
    {
        host.MakeCurrent();
        var parts = path.Split('/', 2);
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            if (root.name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var t = root.transform.Find(parts[1]);
            if (t is not null) return t.gameObject;
        }
        throw new Xunit.Sdk.XunitException($"no '{path}' in the scene");
    }

    /// <summary>
    /// Controller, lock marks and the built objects in their simplest form: level buildings B0–B3 (B2 with a
    /// build presentation that reveals its Part), shop objects O0–O3, marks M1–M3 and N0–N3 under Unlocked.
    /// </summary>
    public const string ControllerScene = """
          - name: Main Camera
            tag: MainCamera
            components: [Camera]
          - name: Controller
            components:
              - CityController:
                  _Unlocked: { ref: Unlocked }
                  _LevelBuildings: [{ ref: B0 }, { ref: B1 }, { ref: B2 }, { ref: B3 }]
                  _ShopObjs: [{ ref: O0 }, { ref: O1 }, { ref: O2 }, { ref: O3 }]
          - name: B0
            children: [{ name: Part, active: false }]
          - name: B1
            active: false
            children: [{ name: Part, active: false }]
          - name: B2
            active: false
            components:
              - TimelinePlayer:
                  tracks:
                    - { kind: Activation, target: { ref: B2/Part }, start: 0, end: 1 }
                    - { kind: Scale, target: { ref: B2/Part }, start: 0, end: 1, from: [0.1, 0.1, 0.1], to: [1, 1, 1] }
            children: [{ name: Part, active: false }]
          - name: B3
            active: false
            children: [{ name: Part, active: false }]
          - { name: O0, active: false, children: [{ name: Part }] }
          - { name: O1, active: false, children: [{ name: Part }] }
          - { name: O2, active: false, children: [{ name: Part }] }
          - name: O3
            active: false
            components:
              - TimelinePlayer:
                  tracks:
                    - { kind: Scale, target: { ref: O3/Part }, start: 0, end: 1, from: [0.1, 0.1, 0.1], to: [1, 1, 1] }
            children: [{ name: Part }]
          - name: Unlocked
            active: false
            components:
              - Unlocked:
                  _unlockeStages: [~, { ref: Unlocked/M1 }, { ref: Unlocked/M2 }, { ref: Unlocked/M3 }]
                  _unlockeObjs: [{ ref: Unlocked/N0 }, { ref: Unlocked/N1 }, { ref: Unlocked/N2 }, { ref: Unlocked/N3 }]
            children:
              - { name: M1 }
              - { name: M2 }
              - { name: M3 }
              - { name: N0 }
              - { name: N1 }
              - { name: N2 }
              - { name: N3 }
        """;

    /// <summary>
    /// The walker with a camera at the origin looking along +z (or straight down), and a coin building on the
    /// camera's axis, 1 unit deep, whose near face is <paramref name="buildingDistance"/> from the camera.
    /// </summary>
    public static string WalkerScene(float buildingDistance = 20f, bool cameraDown = false) => $$"""
          - name: Main Camera
            tag: MainCamera
            rotation: [{{(cameraDown ? 90 : 0)}}, 0, 0]
            components:
              - Camera: { nearClipPlane: 0.3 }
          - name: Input
            components:
              - PlayerInput:
                  onMove: [ { target: CityPlayer, method: CityPlayer.OnMove } ]
                  onPress: [ { target: CityPlayer, method: CityPlayer.OnPress } ]
          - template: Prefabs/town/CityPlayer
            name: CityPlayer
            position: [40, 0, 40]
            components:
              - CityPlayer: { _playerInput: { ref: Input } }
          - name: coinpop
            position: [0, 0, {{(buildingDistance + 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture)}}]
            components:
              - BoxCollider: { size: [4, 4, 1] }
              - coinpop: { _popDisp: { ref: coinpop/Pop }, _CoinText: { ref: coinpop/Pop/Label }, _buildWait: 0 }
            children:
              - name: Pop
                children:
                  - name: Label
                    components: [TextMesh]
          - name: Shed
            position: [0, -30, 20.5]
            components:
              - BoxCollider: { size: [4, 4, 1] }
          - name: Zone
            position: [40, 0, 46]
            components:
              - BoxCollider: { isTrigger: true, size: [2, 2, 2], center: [0, 1, 0] }
          - name: Wall
            position: [46, 1, 40]
            components:
              - BoxCollider: { size: [1, 2, 6] }
        """;

    /// <summary>One coin building, no controller: the tests set the town record themselves.</summary>
    public static string CoinScene(int sales = 100, int buildCoin = 120, int addPeople = 7, int level = 2) => $$"""
          - name: Main Camera
            tag: MainCamera
            position: [0, 10, -10]
            rotation: [45, 0, 0]
            components: [Camera]
          - name: coinpop
            components:
              - BoxCollider: { size: [2, 2, 2], center: [0, 1, 0] }
              - coinpop: { _popDisp: { ref: coinpop/Pop }, _CoinText: { ref: coinpop/Pop/Label }, _buildCoin: {{buildCoin}}, _addPeople: {{addPeople}}, _level: {{level}}, _sales: {{sales}} }
            children:
              - name: Pop
                children:
                  - name: Label
                    components: [TextMesh]
        """;

    /// <summary>
    /// Shop and stage frames with the real town HUD and walker: two overlapping frames (objects 2 and 3), a
    /// stage frame under an object named "Gate", two coin buildings, the controller and the lock marks.
    /// </summary>
    public const string ShopScene = """
          - name: Main Camera
            tag: MainCamera
            position: [0, 20, -14]
            rotation: [55, 0, 0]
            components: [Camera]
          - name: Controller
            components:
              - CityController:
                  _Unlocked: { ref: Unlocked }
                  _LevelBuildings: [~]
                  _ShopObjs: [~, { ref: O1 }, { ref: O2 }, { ref: O3 }]
          - name: Input
            components:
              - PlayerInput:
                  onMove: [ { target: CityPlayer, method: CityPlayer.OnMove } ]
                  onPress: [ { target: CityPlayer, method: CityPlayer.OnPress } ]
          - { name: O1, active: false }
          - { name: O2, active: false }
          - { name: O3, active: false }
          - name: Unlocked
            components:
              - Unlocked: { _unlockeObjs: [~, { ref: Unlocked/N1 }, { ref: Unlocked/N2 }, { ref: Unlocked/N3 }] }
            children: [{ name: N1 }, { name: N2 }, { name: N3 }]
          - name: Frame Two
            position: [0, 0, 0]
            components:
              - BoxCollider: { isTrigger: true, size: [2, 2, 2], center: [0, 1, 0] }
              - ShopFrame: { _objID: 2, _useCoin: 100, _addPeople: 10 }
          - name: Frame Three
            position: [1.5, 0, 0]
            components:
              - BoxCollider: { isTrigger: true, size: [2, 2, 2], center: [0, 1, 0] }
              - ShopFrame: { _objID: 3, _useCoin: 120, _addPeople: 12 }
          - name: Gate
            position: [-10, 0, 0]
            children:
              - name: Zone
                components:
                  - BoxCollider: { isTrigger: true, size: [2, 2, 2], center: [0, 1, 0] }
                  - StageFrame
          - name: Left
            position: [-4, 0, 6]
            children:
              - name: coinpop
                components:
                  - BoxCollider: { size: [2, 2, 2], center: [0, 1, 0] }
                  - coinpop: { _popDisp: { ref: Left/coinpop/Pop }, _CoinText: { ref: Left/coinpop/Pop/Label }, _buildWait: 0 }
                children: [{ name: Pop, children: [{ name: Label, components: [TextMesh] }] }]
          - name: Right
            position: [4, 0, 6]
            children:
              - name: coinpop
                components:
                  - BoxCollider: { size: [2, 2, 2], center: [0, 1, 0] }
                  - coinpop: { _popDisp: { ref: Right/coinpop/Pop }, _CoinText: { ref: Right/coinpop/Pop/Label }, _buildWait: 0 }
                children: [{ name: Pop, children: [{ name: Label, components: [TextMesh] }] }]
          - template: Prefabs/town/CityPlayer
            name: CityPlayer
            position: [0, 0, -6]
            components:
              - CityPlayer: { _playerInput: { ref: Input } }
          - template: Prefabs/town/TownHUD
            name: TownHUD
        """;
}
