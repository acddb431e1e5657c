namespace Ombrel.Sprite;

/// <summary>Keeps the live sprites, ages them once a frame and hides and releases the expired ones.</summary>
public class SpriteMgr
{
    private readonly List<SpriteBase> _sprites = new();
    private readonly List<int> _expireList = new();

    /// <summary>The live sprites in the order they were added.</summary>
    public IReadOnlyList<SpriteBase> Sprites => _sprites;

    public void Add(SpriteBase sprite) => _sprites.Add(sprite);

    public void OnUpdate()
    {
        for (int i = 0; i < _sprites.Count; i++)
        {
            SpriteBase sprite = _sprites[i];
            if (sprite.IsExpired())
            {
                _expireList.Add(i);
                sprite.Hide();
                sprite.Release();
            }
            else sprite.OnUpdate();
        }
        for (int i = _expireList.Count - 1; i >= 0; i--) _sprites.RemoveAt(_expireList[i]);
        _expireList.Clear();
    }
}
