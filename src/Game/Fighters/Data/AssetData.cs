/// <summary>One row of the data-asset registry: the kind and the data asset registered for it.</summary>
[Serializable]
public class AssetData
{
    public AssetDataType assetDataType = AssetDataType.NONE;
    public DataAsset? assetObj;
}
