using Engine;
using Engine.Persistence;
using Engine.UI;
using Ombrel.Message;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// The game's UI root, on the object that carries the UI canvas across scene loads. When it starts it builds the
/// screens: one <see cref="UIFacade"/> over <see cref="_canvas"/>, a view (and for five screens a model) for each
/// id listed in <see cref="_uiViews"/>, each bound to its template from the UI data asset and left hidden, one
/// handler for each of the 28 UI messages, and then it opens the splash. Afterwards it pumps the facade once per
/// frame, and <see cref="SendMsg"/> is the one entry through which every UI message is delivered.
/// </summary>
[UpdateOrder(GameUpdateOrder.UIFacade)]
public class UIFacadeComponent : Singleton<UIFacadeComponent>
{
    /// <summary>The message ids in the order their handlers are registered.</summary>
    public static readonly UIMessageType[] HandlerOrder =
    [
        UIMessageType.TARGET_CHANGED, UIMessageType.SPLASH_COMPLETED, UIMessageType.ENTER_SELECT_STAGE,
        UIMessageType.ENTER_STAGE, UIMessageType.RETURN_MAIN_MENU, UIMessageType.EXIT_GAME, UIMessageType.OPEN_FACE,
        UIMessageType.CLOSE_FACE, UIMessageType.MOBILE_INPUT_ACTION, UIMessageType.USE_ITEM, UIMessageType.LOAD_ITEM,
        UIMessageType.UNLOAD_ITEM, UIMessageType.DISCARD_ITEM, UIMessageType.ARRANGE_ITEM, UIMessageType.ADD_BAG_ITEM,
        UIMessageType.LEARN_SKILL, UIMessageType.OPEN_BET, UIMessageType.CLOSE_BET, UIMessageType.OPEN_ABOUT,
        UIMessageType.CLOSE_ABOUT, UIMessageType.OPEN_ITEM, UIMessageType.CLOSE_ITEM, UIMessageType.OPEN_SKILL,
        UIMessageType.CLOSE_SKILL, UIMessageType.PLAY_OR_PAUSE, UIMessageType.OPEN_DRAMA_DIALOG,
        UIMessageType.OPEN_OPEN_STORY, UIMessageType.CLOSE_OPEN_STORY,
    ];

    /// <summary>The canvas under which all screens are instantiated (set on the scene object).</summary>
    [SerializeField] internal Canvas? _canvas;

    /// <summary>The screens to build, in order (set on the scene object).</summary>
    [SerializeField] internal List<UIType> _uiViews = new();

    private UIFacade? _facade;
    private bool _builtScreens;

    /// <summary>The frame's facade; made with the component, the screens and handlers are added when it starts.</summary>
    public UIFacade Facade => _facade ??= new UIFacade(_canvas);

    /// <summary>The screens to build (content sets them before the component starts).</summary>
    public List<UIType> UIViews => _uiViews;

    public Canvas? UICanvas
    {
        get => _canvas;
        set => _canvas = value;
    }

    public override void Start() => BuildScreens();

    /// <summary>The start-up; runs once.</summary>
    public void BuildScreens()
    {
        if (_builtScreens) return;
        _builtScreens = true;
        UIFacade facade = Facade;
        AssetUI? assetUI = null;
        if (_uiViews.Count > 0)
        {
            assetUI = AssetDataMgr.Instance?.Find(AssetDataType.UI) as AssetUI;
            if (assetUI is null) Debug.LogWarning("UIFacadeComponent: no UI data asset is registered; the screens have no templates.");
        }

        List<string>? noRow = null;
        foreach (UIType id in _uiViews)
        {
            if (id is < UIType.VIEW_SPLASH or > UIType.VIEW_OPEN_STORY) continue;
            if (View.Get((int)id) is not null)
            {
                Debug.LogError($"UIFacadeComponent: the screen {id} is listed twice; it is built once.");
                continue;
            }
            (Model? model, View view) = CreateScreen(id);
            UIData? row = assetUI?.Get(id);
            if (row is null) (noRow ??= new()).Add(id.ToString());
            facade.RegisterViewUI(row?.prefab, model, view);
        }
        // A screen without a row stays registered but unbound: it counts as open or closed, and shows nothing.
        if (noRow is not null && assetUI is not null)
            Debug.LogWarning($"UIFacadeComponent: the UI data asset has no row for {string.Join(", ", noRow)}; those screens show nothing.");

        // An id that already has a handler (registered before the start-up) keeps it.
        foreach (UIMessageType id in HandlerOrder)
            if (!facade.HasHandler((int)id)) facade.RegisterMessage((int)id, CreateHandler(id));
        facade.StartUp((int)UIType.VIEW_SPLASH);
    }

    /// <summary>The model (for five screens) and the view of a screen, the model made first; each registers itself.</summary>
    public static (Model? model, View view) CreateScreen(UIType id) => id switch
    {
        UIType.VIEW_SPLASH => (null, new ViewSplash(id)),
        UIType.VIEW_MAIN_MENU => (null, new ViewMainMenu(id)),
        UIType.VIEW_SELECT_STAGE => (new ModelSelectStage(id), new ViewSelectStage(id)),
        UIType.VIEW_FACE => (new ModelFace(id), new ViewFace(id)),
        UIType.VIEW_LOADING => (null, new ViewLoading(id)),
        UIType.VIEW_ARENA => (new ModelArena(id), new ViewArena(id)),
        UIType.VIEW_ITEM => (new ModelItem(id), new ViewItem(id)),
        UIType.VIEW_SKILL => (new ModelSkill(id), new ViewSkill(id)),
        UIType.VIEW_DRAMA_DIALOG => (null, new ViewDramaDialog(id)),
        UIType.VIEW_ABOUT => (null, new ViewAbout(id)),
        UIType.VIEW_OPEN_STORY => (null, new ViewOpenStory(id)),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a screen"),
    };

    /// <summary>A new handler of a message id.</summary>
    public static MessageHandler CreateHandler(UIMessageType id) => id switch
    {
        UIMessageType.TARGET_CHANGED => new MessageHandlerTargetChanged(),
        UIMessageType.SPLASH_COMPLETED => new MessageHandlerSplashCompleted(),
        UIMessageType.ENTER_SELECT_STAGE => new MessageHandlerEnterSelectStage(),
        UIMessageType.ENTER_STAGE => new MessageHandlerEnterStage(),
        UIMessageType.RETURN_MAIN_MENU => new MessageHandlerReturnMainMenu(),
        UIMessageType.EXIT_GAME => new MessageHandlerExitGame(),
        UIMessageType.OPEN_FACE => new MessageHandlerOpenFace(),
        UIMessageType.CLOSE_FACE => new MessageHandlerCloseFace(),
        UIMessageType.MOBILE_INPUT_ACTION => new MessageHandlerMobileInputAction(),
        UIMessageType.USE_ITEM => new MessageHandlerUseItem(),
        UIMessageType.LOAD_ITEM => new MessageHandlerLoadItem(),
        UIMessageType.UNLOAD_ITEM => new MessageHandlerUnloadItem(),
        UIMessageType.ARRANGE_ITEM => new MessageHandlerArrangeItem(),
        UIMessageType.DISCARD_ITEM => new MessageHandlerDiscardItem(),
        UIMessageType.ADD_BAG_ITEM => new MessageHandlerAddBagItem(),
        UIMessageType.LEARN_SKILL => new MessageHandlerLearnSkill(),
        UIMessageType.OPEN_ITEM => new MessageHandlerOpenItem(),
        UIMessageType.CLOSE_ITEM => new MessageHandlerCloseItem(),
        UIMessageType.OPEN_SKILL => new MessageHandlerOpenSkill(),
        UIMessageType.CLOSE_SKILL => new MessageHandlerCloseSkill(),
        UIMessageType.OPEN_ABOUT => new MessageHandlerOpenAbout(),
        UIMessageType.CLOSE_ABOUT => new MessageHandlerCloseAbout(),
        UIMessageType.OPEN_BET => new MessageHandlerOpenBet(),
        UIMessageType.CLOSE_BET => new MessageHandlerCloseBet(),
        UIMessageType.PLAY_OR_PAUSE => new MessageHandlerPlayOrPause(),
        UIMessageType.OPEN_DRAMA_DIALOG => new MessageHandlerOpenDramaDialog(),
        UIMessageType.OPEN_OPEN_STORY => new MessageHandlerOpenOpenStory(),
        UIMessageType.CLOSE_OPEN_STORY => new MessageHandlerCloseOpenStory(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a UI message"),
    };

    /// <summary>Registers the one handler of a message id (a second one is refused with an error).</summary>
    public void RegisterMessage(int msgID, MessageHandler handler) => Facade.RegisterMessage(msgID, handler);

    /// <summary>Hands <paramref name="msg"/> at once to the handler of its id, then releases it to its pool, all before
    /// returning; a message whose id has no handler is only released.</summary>
    public void SendMsg(Message msg)
    {
        if (msg is null) return;
        Facade.SendMsg(msg);
    }

    public override void Update() => Facade.OnUpdate();
}
