using System.Numerics;
using B = Dipole.MenuPanelBuild;
using L = Dipole.MenuLayout;
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// The scene "Menu": the lab room (<see cref="MenuLab"/>) seen through a camera that turns between the home view,
/// the settings panel and the score panel; the home view's title, hints, tip, pop-up and Quit button (Esc, after a
/// question); the ID canvas; the menu's animation controller ("TitleEnter", "ScoreCamera", "MenuToGame").
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;
    public const string MenuObjectName = "Menu";
    public const string CameraName = "Main Camera";
    public const string HomeCanvasName = "Home Canvas";
    public const string IdCanvasName = "ID Canvas";
    public const string ScoreTableName = "Score Table";
    public const string QuitButtonName = "Quit Button";
    public const string AlbumButtonName = "Album Button";
    public const string QuitQuestionName = "Quit Question";
    public const string IdleState = "Idle";
    /// <summary>
    /// Length of the camera's opening move; the title's own entry is shorter (0.9 s), so the text
    /// has settled before the camera comes to rest.
    /// </summary>
    public const float TitleSeconds = 1.4f;
    public const float ScoreCameraSeconds = 1.2f;
    public const float MenuToGameSeconds = 1.1f;

    /// <summary>Raised at the end of each build, once the whole scene stands (tools may stage a moment on it).</summary>
    internal static event Action<MenuSceneRefs>? Built;

    /// <summary>
    /// Only ties the name to Build; nothing is created until the scene is built.
    /// </summary>
    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        DataManager.AddLoader();
        TextScale.FromSettings();
        // Notices stand above the play hint and the key hint (the read-only folder's notice covered them).
        if (Engine.Current is { } engine) engine.Ui.ToastLift = P.ToastLift;
        if (!Audio.instance.IsAlive()) Audio.CreateWithRunSounds();
        var settingsObject = new GameObject("Audio Settings");
        settingsObject.AddComponent<AudioControl>();
        var actions = settingsObject.AddComponent<UIUtilities>();

        var camObject = new GameObject(CameraName) { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = L.FieldOfView;
        cam.MinAspect = L.CameraMinAspect;
        cam.BackgroundColor = Palette.MenuSky;
        camObject.Transform.Position = L.CameraPosition;
        camObject.Transform.Rotation = MathUtil.Euler(PanelTurnButton.HomeEuler);

        var set = MenuLab.Build();

        var menuObject = new GameObject(MenuObjectName);
        var menuAnimator = menuObject.AddComponent<Animator>();
        var menu = menuObject.AddComponent<MenuBehaviours>();
        menu.play = set.Liquid;

        var idCanvas = BuildIdCanvas();
        var home = BuildHome();
        // The home view's controls and the ID panels beside them are one stop for Tab and the arrows.
        var homeScope = FocusScope.On(home.Canvas.GameObject).Include(idCanvas);

        var play = set.Play.AddComponent<PlayButton>();
        play.menuAnimator = menuAnimator;
        play.idCanvas = idCanvas;

        var settings = set.Settings.AddComponent<SettingsButton>();
        settings.menuCamera = camObject.Transform;
        settings.idCanvas = idCanvas;
        settings.menu = menuAnimator;

        var scoreButton = set.Score.AddComponent<ScoreButton>();
        scoreButton.menuCamera = camObject.Transform;
        scoreButton.idCanvas = idCanvas;
        scoreButton.menu = menuAnimator;

        var scoreTable = new GameObject(ScoreTableName);
        var score = scoreTable.AddComponent<Score>();
        score.brown = Palette.ScoreBrown;
        score.scoreButtonScript = scoreButton;
        score.menuAnim = menuAnimator;
        scoreButton.score = score;

        var settingsPanel = SettingsPanel.Build(menu, actions, settings);
        settings.settingsCanvas = settingsPanel.Canvas;
        menuObject.AddComponent<MenuLanguageReload>().settings = settings;
        var scorePanel = ScorePanel.Build(score, scoreButton);
        scoreButton.scoreCanvas = scorePanel.Canvas;

        AddRelays(home, play, settings, scoreButton);
        BuildQuit(home, menu);
        BuildPopUps(home.Anchor.blockers, homeScope);
        var fade = BuildFade();
        menuAnimator.Controller = BuildController(camObject.Transform, home, fade, menu);

        Built?.Invoke(new MenuSceneRefs(menuObject, play, settings, scoreButton));
    }

    /// <summary>
    /// Carries the home view's parts from BuildHome to the later steps. The fields are declared
    /// non-null although they start empty, so BuildHome must fill all of them before it returns.
    /// </summary>
    private sealed class Home
    {
        public Canvas Canvas = null!;
        public RectTransform Board = null!;
        public UiText Title = null!;
        public PanelAnchor Anchor = null!;
    }

    private static Home BuildHome()
    {
        var h = new Home();
        h.Canvas = Canvas.Create(HomeCanvasName, sortOrder: 0);
        h.Board = h.Canvas.RectTransform.CreateChild("Board").Stretch();
        var b = h.Board;

        h.Title = B.Label(b, "Title", MenuTexts.Title, P.TitleFont, Palette.MenuAccent, P.Title);
        B.Label(b, "Subtitle", MenuTexts.Subtitle, P.SubtitleFont, Palette.MenuText, P.Subtitle);

        var hint = B.Panel(b, "Play Hint", P.PlayHint, Palette.HintPanel, 1f).RectTransform;
        B.Label(hint, "Text", MenuTexts.HomeHint, P.PlayHintFont, Palette.WarmLabel, P.PlayHintText);
        B.Label(b, "Key Hint", MenuTexts.KeyHint, P.KeyHintFont, Palette.MenuMuted, P.KeyHint);

        var tipCard = B.Panel(b, "Tip Card", P.TipCard, Palette.TipCard, 0.5f).RectTransform;
        B.Label(tipCard, "Tip Heading", MenuTexts.TipHeading, P.TipFont, Palette.MenuAccent, P.TipHeading, TextAlign.Left);
        var tip = B.Label(tipCard, "Tip", "", P.TipFont, Palette.MenuText, P.TipText, TextAlign.Left);
        // The label is created with empty text; its wording comes from the tips handed to this
        // controller.
        var tips = tip.GameObject.AddComponent<TipController>();
        tips.tips.AddRange(MenuTexts.Tips);

        BuildDash(b);

        // The anchor's keys and blockers are filled later, by Relay and BuildPopUps.
        h.Anchor = h.Canvas.GameObject.AddComponent<PanelAnchor>();
        h.Anchor.yaw = L.HomeYaw;
        h.Anchor.board = b;
        return h;
    }

    /// <summary>The pop-up in the top right: Dash, a friendly electron, greets the player and later points to the settings.</summary>
    private static void BuildDash(RectTransform parent)
    {
        var popUp = B.Node(parent, "Dash Pop-up", P.DashPopUp);
        var bubble = B.Panel(popUp, "Bubble", P.DashBubble, Palette.DashBubble, 0.4f);
        bubble.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        var face = B.Panel(popUp, "Dash", P.DashFace, Palette.MenuAccent, 1f);
        B.Label(face.RectTransform, "Face", MenuTexts.DashFace, P.DashFaceFont, Palette.DashFace, P.DashFaceText);
        var text = B.Label(popUp, "Text", MenuTexts.PopUpFirstText, P.DashTextFont, Palette.MenuText, P.DashText, TextAlign.Left);
        var close = B.MakeButton(popUp, "Close", MenuTexts.CloseGlyph, P.DashClose, Palette.MenuButton, P.DashCloseFont);

        var animator = popUp.GameObject.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState(IdleState, 0f);
        var enter = controller.AddState(PopUpBehaviours.CirclePanelEnter, 0.5f);
        // Grows past full size to 1.08 at 0.35 s, then settles at 1 at 0.5 s, which is also the
        // state's length.
        enter.RectScale(popUp).Key(0f, new Vector2(0.01f)).Key(0.35f, new Vector2(1.08f)).Key(0.5f, Vector2.One);
        var idle = controller.AddState(PopUpBehaviours.CirclePanel, 2f, loop: true);
        // The first and last keys are equal, so the two-second loop repeats without a jump. Only
        // the face is scaled, not the whole pop-up.
        idle.RectScale(face.RectTransform).Key(0f, Vector2.One).Key(1f, new Vector2(1.08f)).Key(2f, Vector2.One);
        animator.Controller = controller;

        var behaviour = popUp.GameObject.AddComponent<PopUpBehaviours>();
        behaviour.text = text.GameObject;
        behaviour.dashPopUp = popUp.GameObject;
        var popUpObject = popUp.GameObject;
        close.OnClick.AddListener(() =>
        {
            animator.Enabled = false; // ends the text cycle
            popUpObject.SetActive(false);
        });
    }

    /// <summary>
    /// The ID canvas with the class-code and student-ID panels: shown on the home view, hidden by the turns to the
    /// panels and by the play object's tap.
    /// </summary>
    private static GameObject BuildIdCanvas()
    {
        var canvas = Canvas.Create(IdCanvasName, sortOrder: 1);
        var board = canvas.RectTransform.CreateChild("Board").Stretch();
        IdCanvasBuilder.Build(board);
        var anchor = canvas.GameObject.AddComponent<PanelAnchor>();
        // Shares the home view's yaw, so both canvases belong to the same heading.
        anchor.yaw = L.HomeYaw;
        anchor.board = board;
        return canvas.GameObject;
    }

    /// <summary>
    /// The pop-ups over everything: the app pop-up and the feedback prompt, each in both layouts, and the survey.
    /// All start hidden; the start check shows the app pop-up (in the layout of the screen's shape) on the first
    /// start, the chooser one of the four later.
    /// </summary>
    private static void BuildPopUps(List<GameObject> blockHomeKeys, FocusScope homeScope)
    {
        var canvas = Canvas.Create("Pop-up Canvas", sortOrder: 5);
        var root = canvas.RectTransform;
        var survey = FeedbackSurveyBuilder.Build(root, Name).GameObject;
        var promptVert = FeedbackPromptBuilder.Build(root, PopupLayout.Portrait, survey).GameObject;
        var promptHor = FeedbackPromptBuilder.Build(root, PopupLayout.Landscape, survey).GameObject;
        promptVert.SetActive(false);
        promptHor.SetActive(false);
        // The feedback prompt sits beside the home view without stopping its keys: its buttons join the home stops.
        homeScope.Include(promptVert).Include(promptHor);
        var appVert = AppPopupBuilder.Build(root, PopupLayout.Portrait).GameObject;
        var appHor = AppPopupBuilder.Build(root, PopupLayout.Landscape).GameObject;

        blockHomeKeys.Add(survey);
        blockHomeKeys.Add(appVert);
        blockHomeKeys.Add(appHor);

        var deciders = new GameObject("Pop-up Deciders");
        deciders.AddComponent<OrientationDecider>();
        var chooser = deciders.AddComponent<FeedbackCanvasDecider>();
        chooser.feedbackPromptVert = promptVert;
        chooser.feedbackPromptHor = promptHor;
        chooser.appPopupVert = appVert;
        chooser.appPopupHor = appHor;
        deciders.AddComponent<MainMenuFeedbackAd>().adObject = OrientationDecider.ScreenIsWide() ? appHor : appVert;
    }

    private static UiImage BuildFade()
    {
        // Sorted above the home view (0), the ID canvas (1), the panels (2) and the pop-ups (5),
        // so that the fade covers them all.
        var canvas = Canvas.Create("Fade Canvas", sortOrder: 20);
        var fade = canvas.RectTransform.CreateChild("Fade").Stretch().GameObject.AddComponent<UiImage>();
        fade.Color = Palette.MenuFade;
        // The image spans the whole window even while transparent, so it must not catch taps meant
        // for what lies beneath.
        fade.RaycastTarget = false;
        return fade;
    }

    /// <summary>Keys and gamepad buttons for the three objects of the home view; they work only while it is faced.</summary>
    private static void AddRelays(Home home, PlayButton play, SettingsButton settings, ScoreButton score)
    {
        Relay(home, "Play Key", play, Key.Enter, PadButton.South, Key.Space);
        Relay(home, "Settings Key", settings, Key.S, PadButton.Select, Key.O);
        Relay(home, "Scores Key", score, Key.H, PadButton.North);
    }

    /// <summary>
    /// The home view's Quit button and Esc: both ask first, on a canvas of their own over the ID panels and the
    /// pop-ups; while the question is asked the home view's keys are off.
    /// </summary>
    private static void BuildQuit(Home home, MenuBehaviours menu)
    {
        var quit = B.MakeButton(home.Board, QuitButtonName, MenuTexts.QuitLabel, P.QuitButton, Palette.MenuButton, P.QuitFont);
        var canvas = Canvas.Create("Quit Canvas", sortOrder: 6);
        var question = ConfirmDialog.Build(canvas.RectTransform, QuitQuestionName, MenuTexts.QuitQuestion, menu.Quit);
        quit.OnClick.AddListener(question.Open);
        home.Anchor.keys.Add(B.BindKey(quit, Key.Escape, PadButton.East));
        // Beside it, the molecule album: a click, a tap, A or the gamepad's X.
        var album = B.MakeButton(home.Board, AlbumButtonName, MenuTexts.AlbumButton, P.AlbumButton, Palette.MenuButton, P.QuitFont);
        album.OnClick.AddListener(AlbumScene.Open);
        home.Anchor.keys.Add(B.BindKey(album, Key.A, PadButton.West));
        home.Anchor.blockers.Add(question.Root);
    }

    /// <summary>
    /// Joins a key to an object in the room: the binding sits on a small UI node, whose TapRelay
    /// names the behaviour to reach. Listing the binding in the home anchor's keys is what limits
    /// it to the home view; a binding left out would not follow that rule.
    /// </summary>
    private static void Relay(Home home, string name, Behaviour target, Key key, PadButton pad, Key alt = Key.None)
    {
        var node = B.Node(home.Board, name, P.KeyRelay);
        node.GameObject.AddComponent<TapRelay>().target = target;
        home.Anchor.keys.Add(node.GameObject.AddComponent<UiKeyBinding>().Bind(key, pad, alt));
    }

    private static AnimatorController BuildController(Transform camera, Home home, UiImage fade, MenuBehaviours menu)
    {
        var controller = new AnimatorController();
        controller.AddState(IdleState, 0f);

        var title = controller.AddState(Score.TitleEnter, TitleSeconds);
        // The title's own entry runs on its own controller: a tap on the gear or the trophy switches the menu's
        // controller off, which must not leave the title half faded in.
        var titleAnimator = home.Title.GameObject.AddComponent<Animator>();
        var titleController = new AnimatorController();
        var titleEntry = titleController.AddState(Score.TitleEnter, 0.9f);
        titleEntry.ColorAlpha(home.Title).Key(0f, 0f).Key(0.9f, 1f);
        titleEntry.RectScale(home.Title.RectTransform).Key(0f, new Vector2(0.6f)).Key(0.6f, new Vector2(1.06f)).Key(0.9f, Vector2.One);
        titleAnimator.Controller = titleController;
        var home0 = PanelTurnButton.HomeEuler;
        title.LocalEulerAngles(camera)
            .Key(0f, home0 + new Vector3(-10f, -9f, 0f))
            .Key(TitleSeconds * 0.6f, home0 + new Vector3(-1f, -0.8f, 0f))
            .Key(TitleSeconds, home0);

        var toScores = controller.AddState(Score.ScoreCamera, ScoreCameraSeconds);
        var scoreMove = new CameraMove(camera, null, MathUtil.Euler(ScoreButton.PanelEuler));
        toScores.AddBehaviour(scoreMove);
        toScores.Call(t => scoreMove.Sample(t / ScoreCameraSeconds));

        var toGame = controller.AddState(PlayButton.MenuToGame, MenuToGameSeconds);
        Vector3 flask = MenuLab.FlaskPosition + new Vector3(0, 0.5f, 0);
        Vector3 close = L.CameraPosition + (flask - L.CameraPosition) * 0.72f;
        var gameMove = new CameraMove(camera, close, MathUtil.LookRotation(flask - close));
        toGame.AddBehaviour(gameMove);
        toGame.Call(t => gameMove.Sample(t / MenuToGameSeconds));
        toGame.ColorAlpha(fade).Key(0f, 0f).Key(MenuToGameSeconds * 0.45f, 0f).Key(MenuToGameSeconds, 1f);
        toGame.AddEvent(MenuToGameSeconds, menu.StartPlay);
        return controller;
    }
}
