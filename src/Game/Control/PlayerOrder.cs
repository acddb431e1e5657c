using Engine;

/// <summary>The player's two-slot order queue, on the player's scene object; the fighter component finds it when it wakes.</summary>
public class PlayerOrder : Behaviour
{
}
