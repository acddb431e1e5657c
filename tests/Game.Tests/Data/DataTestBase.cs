using Engine;

namespace Game.Tests.Data;

/// <summary>Base of the data and animation-set tests: the game's test base with small data fixtures.</summary>
public abstract class DataTestBase : GameTest
{
    /// <summary>An attack row with an id and a clip.</summary>
    protected static AnimAttackData Attack(int id, string clip = "attack") => new() { id = id, animName = clip };

    /// <summary>An attack-animation asset holding the rows.</summary>
    protected static AssetAttackAnim AttackTable(params AnimAttackData?[] rows)
    {
        var asset = new AssetAttackAnim { name = "attacks" };
        asset.attackAnimations.AddRange(rows);
        return asset;
    }

    /// <summary>A registry on a scene object with the rows, woken after they are set.</summary>
    protected static AssetDataMgr Registry(params AssetData?[] rows)
    {
        var go = new GameObject("AssetDataMgr");
        go.SetActive(false);
        var mgr = go.AddComponent<AssetDataMgr>();
        mgr.assets.AddRange(rows);
        go.SetActive(true);
        return mgr;
    }

    protected static AssetData Row(AssetDataType kind, DataAsset? asset) => new() { assetDataType = kind, assetObj = asset };
}
