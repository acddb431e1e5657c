/// <summary>
/// The attack-animation data asset: every attack clip's data. It keeps no index; a lookup walks the rows
/// from the start (the animation sets look their combo steps up once, when they wake).
/// </summary>
public class AssetAttackAnim : TableAsset<AnimAttackData>
{
    public List<AnimAttackData?> attackAnimations = new();

    protected override List<AnimAttackData?> Rows => attackAnimations;

    /// <summary>The first row with that id, or null.</summary>
    public AnimAttackData? this[int id]
    {
        get
        {
            foreach (AnimAttackData? row in attackAnimations)
                if (row is not null && row.id == id) return row;
            return null;
        }
    }
}
