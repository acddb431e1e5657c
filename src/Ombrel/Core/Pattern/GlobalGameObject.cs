using Engine;

namespace Ombrel.Pattern;

/// <summary>Marks its scene object to survive scene loads.</summary>
public class GlobalGameObject : Behaviour
{
    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
    }
}
