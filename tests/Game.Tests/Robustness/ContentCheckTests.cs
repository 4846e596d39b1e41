using HoleTown.Engine.Content;
using HoleTown.Engine.Core;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// Faults in the files around the tuning data: the content check reports each one, and the game itself stops on
/// the same error (file, line and reason) instead of crashing, retrying or playing on.
/// </summary>
public class ContentCheckTests
{
    /// <summary>Cases: the file under assets/, text to find in it and its replacement (null: the file is removed), the file and reason of the error.</summary>
    public static TheoryData<string, string, string?, string, string> Faults => new()
    {
        { "scenes/stage01.yaml", "", null, "assets/build.yaml", "the scene file assets/scenes/stage01.yaml does not exist" },
        { "platform/ads.yaml", "fillDelay: 2", "filDelay: 2", "assets/platform/ads.yaml", "AdConfig has no field 'filDelay' (did you mean 'fillDelay'?)" },
        { "platform/ads.yaml", "bannerHeight: 100", "bannerHeight: [100", "assets/platform/ads.yaml", "" },
        { "prefabs/stage/Cone.yaml", "mass: 0.4", "mass: 0", "assets/prefabs/stage/Cone.yaml", "Rigidbody mass is 0, but must be above 0" },
        { "prefabs/stage/Cone.yaml", "mass: 0.4", "mass: -2", "assets/prefabs/stage/Cone.yaml", "Rigidbody mass is -2, but must be above 0" },
        { "prefabs/GameManager.yaml", "", null, "assets/prefabs/GameManager.yaml", "the template 'Prefabs/GameManager' is missing" },
        { "prefabs/GameManager.yaml", "        _Data: { asset: data/GameData.yaml }\n", "", "assets/prefabs/GameManager.yaml", "GameManager needs its tuning data" },
        { "prefabs/ui/StageHUD.yaml", "_marker: { ref: StageHUD/Markers/Marker }, ", "", "assets/prefabs/ui/StageHUD.yaml", "EdgeMarkers needs its first marker" },
        { "prefabs/ui/StageHUD.yaml", "_count: 5,", "_count: 0,", "assets/prefabs/ui/StageHUD.yaml", "EdgeMarkers: _count must be 1 to 32, not 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFault_IsFoundByTheCheck_AndStopsTheGameWithTheSameError(string file, string find, string? replace, string errorFile, string message)
    {
        string? text = null;
        if (replace is not null)
        {
            text = File.ReadAllText(Path.Combine(GameTestHost.RealAssets, file));
            Assert.Contains(find, text);
            text = text.Replace(find, replace, StringComparison.Ordinal);
        }
        var assets = GameTestHost.AssetsWith((file, text));
        try
        {
            ContentError found;
            using (var check = GameTestHost.Create(assets: assets))
            {
                var errors = check.Validate();
                found = Assert.Single(errors, e => e.File == errorFile && e.Message.Contains(message, StringComparison.Ordinal));
            }

            using var game = GameTestHost.Create(assets: assets);
            // the title, the scene change a second later and the first seconds of the stage
            var stopped = Assert.Throws<ContentException>(() =>
            {
                game.LoadScene("Title");
                game.StepSeconds(4);
            });
            Assert.Contains(found, stopped.Errors);
            Assert.DoesNotContain(game.Log.Entries, l => l.Type == LogType.Exception);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(assets)!, recursive: true);
        }
    }
}
