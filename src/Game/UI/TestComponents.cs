using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.Physics;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// A developer's bench for trying clips and effects: released keys play clips on the nearest clip animation
/// (A "attackO", B "attackX", C "attackY", D "attackInjury", E "attackOOXO", F "attackX", G "attackO", 1 "attackA",
/// 2 "attackB"), 0 releases three experience orbs to the player and Space drops the ninja's log at <see cref="wood"/>.
/// Its other fields are kept for experiments.
/// </summary>
public class testAnimationMix : Behaviour
{
    public List<Vector3> _points = new();
    public Transform? wood;
    public Animation? anim;
    public Animator? animator;
    public Transform? spine;
    public Transform? target;
    public GameObject? door;
    public GameObject? boss;
    public testSimpleMove? simpleMove;
    public Text? text;
    public FlipPage? book;
    public GameObject? particle;
    public GameObject? prefab;
    public bool flag;

    private static readonly (KeyCode key, string clip)[] ClipKeys =
    [
        (KeyCode.A, "attackO"), (KeyCode.B, "attackX"), (KeyCode.C, "attackY"), (KeyCode.D, "attackInjury"),
        (KeyCode.E, "attackOOXO"), (KeyCode.F, "attackX"), (KeyCode.G, "attackO"),
        (KeyCode.Alpha1, "attackA"), (KeyCode.Alpha2, "attackB"),
    ];

    public override void Update()
    {
        foreach ((KeyCode key, string clip) in ClipKeys)
            if (Input.GetKeyUp(key)) Play(clip);
        if (Input.GetKeyUp(KeyCode.Alpha0)) ReleaseOrbs();
        if (Input.GetKeyUp(KeyCode.Space)) DropWood();
        _ = Input.GetKeyUp(KeyCode.Tab);
    }

    private void Play(string clip)
    {
        Animation? a = GetComponentInParent<Animation>();
        if (a is null) Debug.LogWarning($"testAnimationMix: no clip animation on {name} or above; \"{clip}\" is not played.");
        else a.Play(clip);
    }

    private void ReleaseOrbs()
    {
        GameObject? player = GameObject.FindWithTag("Player");
        Agent1? agent = player?.GetComponent<Agent1>();
        SoulAttachMgr? souls = Singleton<SoulAttachMgr>.Instance;
        if (agent is null || souls is null)
        {
            Debug.LogWarning("testAnimationMix: no player or no orb manager in the scene; no orbs are released.");
            return;
        }
        Vector3 start = transform.position + Vector3.UnitY + Random.insideUnitSphere * 0.5f;
        souls.GenerateSouls(agent, new Vector3(0f, 0.5f, 0f), 100, 3, start, 0f);
    }

    private void DropWood()
    {
        RoundMgr? round = Singleton<RoundMgr>.Instance;
        GameObject? template = Resources.Load<GameObject>(MotionEffectNinja.WoodTemplate);
        // Outside a stage there is no ground to drop the log on.
        if (round is null || !wood.IsAlive() || template is null)
        {
            Debug.LogWarning("testAnimationMix: no stage, no log place or no log template; Space does nothing here.");
            return;
        }
        EngineObject.Instantiate(template, wood!.position, Quaternion.Identity, round.ground);
    }
}

/// <summary>A developer's bench for the page-flip book: a page shown gets a label with its number.</summary>
public class testPageFlip : Behaviour
{
    public FlipPage? fp;

    public void OnPageShow(int pageID, Image? image)
    {
        if (!image.IsAlive() || image!.transform.childCount > 0) return;
        var button = new GameObject("buttonObj", typeof(RectTransform));
        Text label = button.AddComponent<Text>();
        label.text = "page " + pageID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        button.transform.localPosition = Vector3.Zero;
        button.transform.SetParent(image.transform, true);
    }
}

/// <summary>A developer's bench for simple movement: the horizontal axis turns the object, the vertical axis walks it
/// through its character controller; it writes a line to the log every frame.</summary>
public class testSimpleMove : Behaviour
{
    public float speed = 3f;
    public float rotateSpeed = 3f;
    public CharacterController? cc;

    public override void Awake() => cc = GetComponent<CharacterController>();

    public override void Start()
    {
        cc = GetComponent<CharacterController>();
        Debug.Log("?????????????????????????????????");
    }

    public override void Update()
    {
        Debug.Log("=======================================");
        transform.Rotate(Vector3.UnitY * (Input.GetAxis("Horizontal") * rotateSpeed), Space.Self);
        cc?.SimpleMove(transform.forward * (speed * Input.GetAxis("Vertical")));
    }
}
