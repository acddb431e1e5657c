using Engine;

/// <summary>Keeps the objects listed on it (the UI root with its canvas, the global managers) alive across scene loads.</summary>
public class Main : Behaviour
{
    public List<GameObject> globalObjects = new();

    public override void Start()
    {
        foreach (GameObject go in globalObjects)
            if (go.IsAlive()) DontDestroyOnLoad(go);
    }
}
