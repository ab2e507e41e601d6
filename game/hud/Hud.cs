/*
 * Builds the heads-up display over a running game from code and hands its parts out as properties
 * for the rest of the game to drive. The constructor makes the canvas and the fixed tree below it:
 * a top bar holding the panels and buttons, then the thumb controls, reticle, titles and card.
 * Each build step creates objects, gives components the references they work on and stores what
 * callers need. BuildAnimations is a second stage, called after construction because its state
 * events call into UIFunctions and TutorialAnimations. Until it has run, the top bar and the
 * bottom controls have no animation states.
 */
using System.Numerics;
using H = Dipole.HudLayout;

namespace Dipole;

/// <summary>
/// The heads-up display: score and time, player health (a slider counting health lost, pictures by
/// <see cref="PlayerHealthSlider"/>), the molecule's health bar with its picture, level and molecule counter,
/// the charge indicators, the reticle, the pause and end-game (scoreboard) buttons, the boss title and the six
/// thumb controls with their key and gamepad bindings. The pause view is <see cref="PauseView"/>.
/// </summary>
public sealed class Hud
{
    /// <summary>
    /// State names double as keys: BuildAnimations registers states under these strings and links
    /// them by the same strings, so code that plays a state must use these constants.
    /// PlayerHealthLow loops and has no next state, so it lasts until another state is played.
    /// </summary>
    public const string UiEnter = "UIEnter", PlayerHealthLow = "PlayerHealthLow", Base = "Base";
    public const string BottomIdle = "Bottom Idle", MovementScale = "MovementScale", DodgeScale = "DodgeScale", AttackScale = "AttackScale";
    /// <summary>
    /// The length of the movement step, used for the state, its pulses and the event at its end, so
    /// the three stay together. The dodge and attack steps last 6 seconds.
    /// </summary>
    public const float MovementStepSeconds = 8f;

    /// <summary>
    /// The canvas object also carries the LevelBanner and FactCard components and the banner's
    /// Animator, not just the visible tree.
    /// </summary>
    public Canvas Canvas { get; }
    /// <summary>
    /// The properties marked null! here are filled by the build methods during construction, so
    /// they can be read as soon as the constructor returns. FunctionsAnimator is the exception.
    /// </summary>
    public UiText ScoreText { get; private set; } = null!;
    public UiText TimeText { get; private set; } = null!;
    public UiText LevelHeader { get; private set; } = null!;
    public UiText LevelText { get; private set; } = null!;
    public UiText MoleculeText { get; private set; } = null!;
    public Slider HealthSlider { get; private set; } = null!;
    public PlayerHealthSlider PlayerHealthBar { get; private set; } = null!;
    /// <summary>
    /// Kept as an image rather than an object because the low-health state animates its colour.
    /// </summary>
    public UiImage HealthPanel { get; private set; } = null!;
    public Slider MoleculeSlider { get; private set; } = null!;
    public GameObject MoleculeBack { get; private set; } = null!;
    public GameObject MoleculeFill { get; private set; } = null!;
    public Animator PositiveClip { get; private set; } = null!;
    public Animator NegativeClip { get; private set; } = null!;
    public GameObject Reticle { get; private set; } = null!;
    public Button PauseButton { get; private set; } = null!;
    public Button ScoreBoard { get; private set; } = null!;
    public UiText BossTitle { get; private set; } = null!;
    public UiText RepelCaption { get; private set; } = null!;
    public GameObject ChemistBadge { get; private set; } = null!;
    public UiText BossSubtitle { get; private set; } = null!;

    // The molecule panel's name and formula, the card of the molecule just broken and the level banner.
    public UiText MoleculeName { get; private set; } = null!;
    /// <summary>
    /// Shares one place with MoleculeName; the Nameplate gets that place and the font limits to lay
    /// out the two texts.
    /// </summary>
    public UiText MoleculeFormula { get; private set; } = null!;
    public MoleculeNameplate Nameplate { get; private set; } = null!;
    public GameObject FactCardPanel { get; private set; } = null!;
    public FactCard FactCard { get; private set; } = null!;
    public UiText LevelBannerTitle { get; private set; } = null!;
    public UiText LevelBannerLine { get; private set; } = null!;
    public LevelBanner LevelBanner { get; private set; } = null!;
    public GameObject ShootPrompt { get; private set; } = null!;
    public RectTransform TopBar { get; private set; } = null!;
    public GameObject Functions { get; private set; } = null!;
    /// <summary>
    /// Null until BuildAnimations has run, unlike the properties the constructor fills.
    /// </summary>
    public Animator FunctionsAnimator { get; private set; } = null!;

    // The six controls and the container the tutorial scales.
    public GameObject Controls { get; private set; } = null!;
    /// <summary>
    /// The Animator exists after construction, but it has no controller, and so no states to play,
    /// before BuildAnimations.
    /// </summary>
    public Animator BottomUi { get; private set; } = null!;
    public GameObject LeftRunControl { get; private set; } = null!;
    public GameObject RightRunControl { get; private set; } = null!;
    public GameObject LeftDodgeControl { get; private set; } = null!;
    public GameObject RightDodgeControl { get; private set; } = null!;
    public GameObject NegativeShotControl { get; private set; } = null!;
    public GameObject PositiveShotControl { get; private set; } = null!;

    /// <summary>
    /// The order of the calls is also the order of the children, and later children draw over
    /// earlier ones. The parents must come first: Functions holds TopBar, and TopBar holds the
    /// panels. Sort order 10 puts the whole canvas under the pause view (25) and the summary (40).
    /// </summary>
    public Hud()
    {
        Canvas = Canvas.Create("HUD", 10);
        var root = Canvas.RectTransform;
        Functions = UiBuild.Stretch(root, "HUD Functions").GameObject;
        TopBar = UiBuild.Stretch(Functions.GetComponent<RectTransform>()!, "Top Bar");
        BuildScore(TopBar);
        BuildHealth(TopBar);
        BuildMoleculeBar(TopBar);
        BuildLevel(TopBar);
        BuildButtons(TopBar);
        BuildChemistBadge(TopBar);
        // The controls hang from the root and not from the top bar, so the bar's slide at the
        // start does not move them.
        BuildControls(root);
        // Over the reticle: the title zone and the card show while no molecule is there to aim at.
        BuildBossTitle(root);
        BuildLevelBanner(root);
        BuildFactCard(root);
        RepelCaption = UiBuild.Text(root, "Repel Caption", GameTexts.LikeChargesRepel, H.RepelCaptionFont, Palette.RepelCaption, H.RepelCaption);
        // The caption is only something to read, so it must not catch taps meant for what lies
        // beneath it.
        RepelCaption.RaycastTarget = false;
    }

    /// <summary>The badge that says chemist mode is on; the scene shows it in a game played in the mode.</summary>
    private void BuildChemistBadge(RectTransform parent)
    {
        var badge = UiBuild.Panel(parent, "Chemist Badge", H.ChemistBadge, Palette.ChemistBadge, 1f);
        badge.RaycastTarget = false;
        UiBuild.FillText(badge.RectTransform, "Text", GameTexts.ChemistModeBadge, H.ChemistBadgeFont, Palette.ChemistBadgeText);
        ChemistBadge = badge.GameObject;
        ChemistBadge.SetActive(false);
    }

    private void BuildScore(RectTransform parent)
    {
        var panel = UiBuild.Panel(parent, "Score Panel", H.ScorePanel, Palette.HudPanel).RectTransform;
        UiBuild.Text(panel, "Score Label", GameTexts.ScoreLabel, H.LabelFont, Palette.HudMuted, H.ScoreLabel, TextAlign.Left);
        ScoreText = UiBuild.Text(panel, "Score", "0", H.NumberFont, Palette.HudText, H.ScoreValue, TextAlign.Left);
        string timeLabel = GameTexts.TimeLabel;
        // The label's width depends on its text, so it is measured at its font size and takes the
        // two-line place when it is wider than the one-line place. With no engine running the
        // width counts as 0, which selects the one-line place.
        UiBuild.Text(panel, "Time Label", timeLabel, H.TimeLabelFont, Palette.HudMuted,
            OnOneLine(timeLabel, H.TimeLabelFont, H.TimeLabel.Size.X) ? H.TimeLabel : H.TimeLabelTwoLines, TextAlign.Left);
        TimeText = UiBuild.Text(panel, "Time", "0", H.NumberFont, Palette.HudText, H.TimeValue, TextAlign.Left);
    }

    private void BuildHealth(RectTransform parent)
    {
        HealthPanel = UiBuild.Panel(parent, "Health Panel", H.HealthPanel, Palette.HudPanel);
        var panel = HealthPanel.RectTransform;
        UiBuild.Text(panel, "Health Label", GameTexts.HealthLabel, H.LabelFont, Palette.HudMuted, H.HealthLabel, TextAlign.Left);

        var pictures = HudPictures.HealthPictures();
        // Background and mask have the same place and start with the same picture; the mask is
        // added later, so it lies over the tinted background. Both must be given the same picture
        // whenever the health changes.
        var back = UiBuild.Node(panel, "Health Background", H.HealthBar).GameObject.AddComponent<UiImage>();
        back.Image = pictures[0];
        back.Color = Palette.HealthBack;
        back.RaycastTarget = false;
        var mask = UiBuild.Node(panel, "Health Mask", H.HealthBar).GameObject.AddComponent<UiImage>();
        mask.Image = pictures[0];
        mask.RaycastTarget = false;

        // The slider counts health lost: the player starts with 3 of 4, so at 1.
        var sliderRt = UiBuild.Node(panel, "Player Health Slider", H.HealthBar);
        HealthSlider = sliderRt.GameObject.AddComponent<Slider>();
        HealthSlider.Interactable = false;
        HealthSlider.MinValue = 0;
        HealthSlider.MaxValue = 4;
        HealthSlider.WholeNumbers = true;
        // The slider only holds the number here, and the pictures show it. Its fill is therefore a
        // fully clear image, so no plain bar is drawn over them.
        var hidden = UiBuild.Stretch(sliderRt, "Fill").GameObject.AddComponent<UiImage>();
        hidden.Color = Color32.Clear;
        hidden.RaycastTarget = false;
        HealthSlider.FillImage = hidden;
        HealthSlider.Value = 1;

        PlayerHealthBar = panel.GameObject.AddComponent<PlayerHealthSlider>();
        PlayerHealthBar.playerHealth = pictures;
        PlayerHealthBar.sliderBackground = back;
        PlayerHealthBar.sliderMask = mask;
        PlayerHealthBar.playerSlider = HealthSlider;
        // This component and PlayerHealthBar share the two images and the slider. It acts only
        // while the slider reads 0: when health lost goes from 1 to 0 it puts the full picture in
        // both images, and at 1 or more it returns at once and leaves the choice to
        // PlayerHealthBar.
        var full = panel.GameObject.AddComponent<HealthBarAtFull>();
        full.fullPicture = HudPictures.FullHealthPicture();
        full.sliderBackground = back;
        full.sliderMask = mask;
        full.playerSlider = HealthSlider;
    }

    private void BuildMoleculeBar(RectTransform parent)
    {
        var panel = UiBuild.Panel(parent, "Molecule Bar", H.MoleculeBar, Palette.HudPanel).RectTransform;
        var iconBack = UiBuild.Node(panel, "Slider Back", H.MoleculeIconBack).GameObject.AddComponent<UiImage>();
        iconBack.Color = Palette.MoleculeIconBack;
        iconBack.RaycastTarget = false;
        // The icon is two layers, a coloured back and a fill above it. The fill gets no picture
        // here; both are exposed as objects, so a caller reaches the image through its component.
        MoleculeBack = iconBack.GameObject;
        var iconFill = UiBuild.Node(panel, "Slider Fill", H.MoleculeIcon).GameObject.AddComponent<UiImage>();
        iconFill.RaycastTarget = false;
        MoleculeFill = iconFill.GameObject;
        // Until the first molecule appears the line says what to do; then it names the molecule.
        MoleculeName = UiBuild.Text(panel, "Molecule Name", GameTexts.MoleculeBarLabel, H.LabelFont, Palette.HudMuted, H.MoleculeName, TextAlign.Left);
        // Starts empty because it sits in the same place as the name, where two texts at once
        // would overlap.
        MoleculeFormula = UiBuild.Text(panel, "Molecule Formula", "", H.MoleculeNameFont, Palette.HudFormula, H.MoleculeName, TextAlign.Left);
        Nameplate = panel.GameObject.AddComponent<MoleculeNameplate>();
        Nameplate.nameText = MoleculeName;
        Nameplate.formulaText = MoleculeFormula;
        // Position and size come from the same layout entry that placed the two texts, so moving
        // the entry moves the texts and the area the nameplate works in together.
        Nameplate.topLeft = H.MoleculeName.Position;
        Nameplate.size = H.MoleculeName.Size;
        Nameplate.maxFont = H.MoleculeNameFont;
        Nameplate.minFont = H.MoleculeNameMinFont;
        Nameplate.nameColor = Palette.HudText;
        Nameplate.formulaColor = Palette.HudFormula;

        var sliderRt = UiBuild.Node(panel, "Molecule Health Slider", H.MoleculeSlider);
        var track = sliderRt.GameObject.AddComponent<UiImage>();
        track.Color = Palette.MoleculeTrack;
        track.Roundness = 1f;
        track.RaycastTarget = false;
        MoleculeSlider = sliderRt.GameObject.AddComponent<Slider>();
        MoleculeSlider.Interactable = false;
        MoleculeSlider.MinValue = 0;
        MoleculeSlider.MaxValue = 4;
        var fill = UiBuild.Stretch(sliderRt, "Fill").GameObject.AddComponent<UiImage>();
        fill.Color = Palette.MoleculeFill;
        fill.RaycastTarget = false;
        MoleculeSlider.FillImage = fill;
        // The bar begins empty, at the bottom of its 0 to 4 range. This slider holds the
        // molecule's health itself, while the player's slider counts what is lost.
        MoleculeSlider.Value = 0;
        panel.GameObject.AddComponent<JellyHealthSlider>().jellySlider = MoleculeSlider;
    }

    private void BuildLevel(RectTransform parent)
    {
        var panel = UiBuild.Panel(parent, "Level Panel", H.LevelPanel, Palette.HudPanel).RectTransform;
        LevelHeader = UiBuild.Text(panel, "Level Header", GameTexts.LevelHeader, H.LabelFont, Palette.HudMuted, H.LevelHeader, TextAlign.Left);
        // The start texts here and in the counter use two digits, which is the form the player
        // sees until other code writes to them.
        LevelText = UiBuild.Text(panel, "Level", "01", H.NumberFont, Palette.HudText, H.LevelValue, TextAlign.Left);
        UiBuild.Text(panel, "Molecule Counter Label", GameTexts.MoleculeCounterLabel, H.LabelFont, Palette.HudMuted, H.CounterLabel, TextAlign.Left);
        MoleculeText = UiBuild.Text(panel, "Molecule Counter", "01 /10", H.CounterFont, Palette.HudText, H.CounterValue, TextAlign.Left);
    }

    /// <summary>Whether a label at its size fits one line of <paramref name="width"/> (else it takes the two-line place its layout has).</summary>
    private static bool OnOneLine(string text, float font, float width) => (Engine.Current?.Platform.MeasureText(text, font) ?? 0f) <= width;

    private void BuildButtons(RectTransform parent)
    {
        // The plain label is used while the pause key is the designed one; after a rebind the
        // label names the current key instead. The choice is made once, while the HUD is built, so
        // a key changed later does not alter this text by itself.
        PauseButton = UiBuild.Button(parent, "Pause Button", GameKeys.KeyOf(GameAction.Pause) == GameKeys.DesignedKey(GameAction.Pause)
            ? GameTexts.PauseButtonLabel : GameTexts.PauseButtonWith(GameKeys.KeyName(GameKeys.KeyOf(GameAction.Pause))), H.PauseButton, Palette.HudControl, H.PauseGlyphFont);
        GameKeys.Bind(PauseButton.GameObject.AddComponent<UiKeyBinding>(), GameAction.Pause);
        // It ends the game (after a question) and opens the score table: it says so, under a trophy.
        ScoreBoard = UiBuild.Button(parent, "Scoreboard Button", GameTexts.EndGameButton, H.ScoreBoardButton, Palette.HudControl, H.ScoreBoardLabelFont);
        // The button's own caption is fetched to be moved, which works because UiBuild.Button has
        // already made it as a child. Keep this before other texts are added to the button, or the
        // search could find one of them.
        var label = ScoreBoard.GameObject.GetComponentInChildren<UiText>()!;
        bool oneLine = OnOneLine(label.Text, H.ScoreBoardLabelFont, H.ScoreBoardLabel.Size.X);
        UiPlace labelPlace = oneLine ? H.ScoreBoardLabel : H.ScoreBoardLabelTwoLines;
        // The anchor is given here as Bottom, and only the position and size are read from the
        // layout entry, so an anchor set in that entry has no effect on this label.
        label.RectTransform.Place(UiAnchor.Bottom, labelPlace.Position, labelPlace.Size);
        // A two-line caption takes more of the button's height, so the same measurement that picks
        // the label's place also picks the smaller trophy.
        var trophy = UiBuild.Node(ScoreBoard.RectTransform, "Trophy", oneLine ? H.ScoreBoardTrophy : H.ScoreBoardTrophySmall).GameObject.AddComponent<UiImage>();
        trophy.Image = TrophyPicture.Create();
        trophy.RaycastTarget = false;
        // A keyboard or gamepad player ends a game too: End (G where a keyboard has no End) or the gamepad's Back.
        GameKeys.Bind(ScoreBoard.GameObject.AddComponent<UiKeyBinding>(), GameAction.EndGame);
        UiBuild.Text(parent, "End Game Key Hint", GameKeys.Hint(GameAction.EndGame, GameTexts.EndGameKeyHint), H.ScoreBoardLabelFont, Palette.HudMuted, H.EndGameKeyHint);
    }

    private void BuildBossTitle(RectTransform root)
    {
        BossTitle = UiBuild.Text(root, "Boss Title", GameTexts.BossTitle, H.BossTitleFont, Palette.BossTitle, H.BossTitle);
        BossSubtitle = UiBuild.Text(root, "Boss Subtitle", GameTexts.BossSubtitle, H.BossSubtitleFont, Palette.BossSubtitle, H.BossSubtitle);
    }

    /// <summary>The banner over the middle that names a new level; its state fades it in and out within the 3 s before the level's first molecule.</summary>
    private void BuildLevelBanner(RectTransform root)
    {
        LevelBannerTitle = UiBuild.Text(root, "Level Banner Title", "", H.LevelBannerTitleFont, Palette.LevelBannerTitle, H.LevelBannerTitle);
        LevelBannerLine = UiBuild.Text(root, "Level Banner Line", "", H.LevelBannerLineFont, Palette.LevelBannerLine, H.LevelBannerLine);
        // Component and Animator sit on the canvas object. The top bar, the bottom controls and
        // each charge indicator have Animators on their own objects, so the banner can play while
        // those run.
        LevelBanner = Canvas.GameObject.AddComponent<LevelBanner>();
        LevelBanner.title = LevelBannerTitle;
        LevelBanner.line = LevelBannerLine;
        var animator = Canvas.GameObject.AddComponent<Animator>();
        var c = new AnimatorController();
        // The default state holds both texts at alpha 0, so the banner stays active but invisible
        // except while Shown plays. Shown returns here by itself.
        var rest = c.AddState(LevelBanner.Rest, 0.1f);
        rest.ColorAlpha(LevelBannerTitle).Key(0, 0f);
        rest.ColorAlpha(LevelBannerLine).Key(0, 0f);
        var shown = c.AddState(LevelBanner.Shown, 2.9f).SetNext(LevelBanner.Rest);
        // The title fades in by 0.3 s, holds to 2.4 s and is gone at 2.9 s, the state's length.
        // The last keys and that length must change together, or the fade is cut short or followed
        // by a pause.
        shown.ColorAlpha(LevelBannerTitle).Key(0, 0f).Key(0.3f, 1f).Key(2.4f, 1f).Key(2.9f, 0f);
        // The title grows from 0.6 past its full size to 1.06, then settles at 1 by 0.45 s.
        shown.RectScale(LevelBannerTitle.RectTransform).Key(0, new Vector2(0.6f)).Key(0.3f, new Vector2(1.06f)).Key(0.45f, Vector2.One);
        // The line follows the title. The second zero key at 0.4 s holds it back; without that key
        // it would start to fade in at once, together with the title.
        shown.ColorAlpha(LevelBannerLine).Key(0, 0f).Key(0.4f, 0f).Key(0.7f, 1f).Key(2.5f, 1f).Key(2.9f, 0f);
        c.DefaultState = LevelBanner.Rest;
        animator.Controller = c;
        LevelBanner.animator = animator;
    }

    /// <summary>The card of the molecule just broken (hidden until then); nothing on it takes a tap.</summary>
    private void BuildFactCard(RectTransform root)
    {
        var box = UiBuild.Panel(root, "Fact Card", H.FactCard, Palette.FactCardBox);
        box.RaycastTarget = false;
        box.GameObject.AddComponent<Outline>().EffectColor = Palette.FactCardOutline;
        var rt = box.RectTransform;
        var name = UiBuild.Text(rt, "Name", "", H.FactCardTitleFont, Palette.HudText, H.FactCardTitle, TextAlign.Left);
        // Name and formula share the title's place, so FactCard gets that place and a normal and a
        // smallest font to arrange both on it.
        var formula = UiBuild.Text(rt, "Formula", "", H.FactCardTitleFont, Palette.HudFormula, H.FactCardTitle, TextAlign.Left);
        var fact = UiBuild.Text(rt, "Fact", "", H.FactCardFactFont, Palette.HudText, H.FactCardFact, TextAlign.Left);
        var polarity = UiBuild.Text(rt, "Polarity", "", H.FactCardPolarityFont, Palette.FactCardPolarity, H.FactCardPolarity, TextAlign.Left);
        FactCardPanel = box.GameObject;
        // The component is on the canvas and not on the card, so switching the card off does not
        // switch off the component that has to bring it back.
        FactCard = Canvas.GameObject.AddComponent<FactCard>();
        FactCard.card = FactCardPanel;
        FactCard.nameText = name;
        FactCard.formulaText = formula;
        FactCard.factText = fact;
        FactCard.polarityText = polarity;
        FactCard.titleTopLeft = H.FactCardTitle.Position;
        FactCard.titleSize = H.FactCardTitle.Size;
        FactCard.titleFont = H.FactCardTitleFont;
        FactCard.titleMinFont = H.FactCardTitleMinFont;
        FactCard.factFont = H.FactCardFactFont;
        FactCard.polarityFont = H.FactCardPolarityFont;
        FactCard.minFont = H.FactCardMinFont;
        // Hidden last, once its texts exist and FactCard holds its references.
        FactCardPanel.SetActive(false);
    }

    private void BuildControls(RectTransform root)
    {
        var controls = UiBuild.Stretch(root, "Controls");
        Controls = controls.GameObject;
        // Each control is made the same way: a button with a glyph and a key hint, then a
        // UiKeyBinding tied to its game action, so touch, keyboard and gamepad end at the same
        // control. The run and dodge controls also get a component of their own; the two shots get
        // only the binding.
        var runL = UiBuild.Control(controls, "Left Run", "\u25C0", GameKeys.Hint(GameAction.RunLeft, GameTexts.RunLeftKeys), H.LeftRun, Palette.HudControl);
        runL.GameObject.AddComponent<LeftRun>();
        GameKeys.Bind(runL.GameObject.AddComponent<UiKeyBinding>(), GameAction.RunLeft);
        var runR = UiBuild.Control(controls, "Right Run", "\u25B6", GameKeys.Hint(GameAction.RunRight, GameTexts.RunRightKeys), H.RightRun, Palette.HudControl);
        runR.GameObject.AddComponent<RightRun>();
        GameKeys.Bind(runR.GameObject.AddComponent<UiKeyBinding>(), GameAction.RunRight);
        LeftRunControl = runL.GameObject;
        RightRunControl = runR.GameObject;

                var dodgeL = UiBuild.Control(controls, "Left Dodge", GameTexts.DodgeLeftGlyph, GameKeys.Hint(GameAction.DodgeLeft, GameTexts.DodgeLeftKeys), H.LeftDodge, Palette.HudDodge, H.DodgeGlyphFont);
        dodgeL.GameObject.AddComponent<LeftDodge>();
        GameKeys.Bind(dodgeL.GameObject.AddComponent<UiKeyBinding>(), GameAction.DodgeLeft);
        var dodgeR = UiBuild.Control(controls, "Right Dodge", GameTexts.DodgeRightGlyph, GameKeys.Hint(GameAction.DodgeRight, GameTexts.DodgeRightKeys), H.RightDodge, Palette.HudDodge, H.DodgeGlyphFont);
        dodgeR.GameObject.AddComponent<RightDodge>();
        GameKeys.Bind(dodgeR.GameObject.AddComponent<UiKeyBinding>(), GameAction.DodgeRight);
        LeftDodgeControl = dodgeL.GameObject;
        RightDodgeControl = dodgeR.GameObject;

        // The glyph is the true minus sign, not a hyphen. The negative clip and the reticle use
        // the same character, so the charge looks alike in all three places.
        var neg = UiBuild.Control(controls, "Negative Shot", "\u2212", GameKeys.Hint(GameAction.ShootNegative, GameTexts.NegativeShotKeys), H.NegativeShot, Palette.HudNegativeShot, H.ShotGlyphFont);
        GameKeys.Bind(neg.GameObject.AddComponent<UiKeyBinding>(), GameAction.ShootNegative);
        var pos = UiBuild.Control(controls, "Positive Shot", "+", GameKeys.Hint(GameAction.ShootPositive, GameTexts.PositiveShotKeys), H.PositiveShot, Palette.HudPositiveShot, H.ShotGlyphFont);
        GameKeys.Bind(pos.GameObject.AddComponent<UiKeyBinding>(), GameAction.ShootPositive);
        NegativeShotControl = neg.GameObject;
        PositiveShotControl = pos.GameObject;

        // The prefix becomes the start of the indicator's state names, so "Negative" gives names
        // such as NegativeClipOne. Code that plays these states depends on it.
        NegativeClip = ChargeIndicator(controls, "Negative Clip", "Negative", H.NegativeClip, Palette.NegativeCharge, "\u2212");
        PositiveClip = ChargeIndicator(controls, "Positive Clip", "Positive", H.PositiveClip, Palette.PositiveCharge, "+");

        var prompt = UiBuild.Panel(controls, "Shoot Prompt", H.ShootPrompt, Palette.HudPanel);
        UiBuild.FillText(prompt.RectTransform, "Text", GameTexts.ShootPrompt, H.ShootPromptFont, Palette.HudText, H.ShootPromptPadding);
        ShootPrompt = prompt.GameObject;
        // Starts hidden; the attack state set up in BuildAnimations calls TurnOnShootPrompt at its
        // start and TurnOffShootPrompt at its end.
        ShootPrompt.SetActive(false);

        BottomUi = Controls.AddComponent<Animator>();
        Controls.AddComponent<ControlBindings>();
        var bindings = Controls.GetComponent<ControlBindings>()!;
        // Only the run and dodge controls are handed over, so they must have been built and stored
        // above before this point.
        bindings.leftRun = LeftRunControl;
        bindings.rightRun = RightRunControl;
        bindings.leftDodge = LeftDodgeControl;
        bindings.rightDodge = RightDodgeControl;

        // A child of the root made after the controls, so it draws over them and is not affected
        // when the controls' container is switched off or scaled.
        var reticle = UiBuild.Node(root, "Reticle", H.Reticle);
        var img = reticle.GameObject.AddComponent<UiImage>();
        img.Image = HudPictures.ReticlePicture();
        img.Color = Palette.ReticleRest;
        img.RaycastTarget = false;
        Reticle = reticle.GameObject;
        var sign = Reticle.AddComponent<ReticleSign>();
        sign.ring = img;
        // Both signs sit at the same place inside the ring and start hidden, so the ring shows no
        // charge until ReticleSign has one switched on.
        sign.negativeSign = ReticleGlyph(reticle, "Negative Sign", "\u2212", Palette.NegativeCharge);
        sign.positiveSign = ReticleGlyph(reticle, "Positive Sign", "+", Palette.PositiveCharge);
    }

    private static GameObject ReticleGlyph(RectTransform reticle, string name, string glyph, Color32 color)
    {
        var t = UiBuild.Text(reticle, name, glyph, H.ReticleSignFont, color, H.ReticleSign);
        t.RaycastTarget = false;
        t.GameObject.SetActive(false);
        return t.GameObject;
    }

    /// <summary>Three pips over a shoot control; its states pulse one pip on a shot and refill them.</summary>
    private static Animator ChargeIndicator(RectTransform parent, string name, string prefix, UiPlace place, Color32 color, string sign)
    {
        var rt = UiBuild.Node(parent, name, place);
        var back = rt.GameObject.AddComponent<UiImage>();
        back.Color = Palette.HudPanel;
        back.Roundness = 1f;
        back.RaycastTarget = false;
        var pips = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            // Subtracting 1 centres the row: pips 0, 1 and 2 land at minus one spacing, 0 and plus
            // one spacing. The formula fits three pips only.
            var p = UiBuild.Node(rt, $"Pip {i + 1}", new UiPlace(UiAnchor.Center, (i - 1) * H.PipSpacing, 0, H.PipSize, H.PipSize)).GameObject.AddComponent<UiImage>();
            p.Color = color;
            p.Roundness = 1f;
            p.RaycastTarget = false;
            // Each pip carries its charge's sign, so the two clips differ by shape as well as colour.
            UiBuild.Text(p.RectTransform, "Sign", sign, H.PipSignFont, Palette.HudText, new UiPlace(UiAnchor.Center, 0, 2, H.PipSize, H.PipSize)).RaycastTarget = false;
            pips[i] = p;
        }
        var animator = rt.GameObject.AddComponent<Animator>();
        var c = new AnimatorController();
        string rest = prefix + "ClipRest";
        var restState = c.AddState(rest, 0.1f);
        // Rest sets scale and alpha for all three pips, so whatever a shot or reload changed is
        // back to normal once the indicator returns here.
        foreach (var p in pips)
        {
            restState.RectScale(p.RectTransform).Key(0, Vector2.One);
            restState.ColorAlpha(p).Key(0, 1f);
        }
        string[] counts = { "One", "Two", "Three" };
        // Seven states in all: rest, plus a shot and a reload for each pip. With prefix "Negative"
        // and k = 1 this makes NegativeClipTwo and NegativeClipReloadTwo, which both move the
        // middle pip.
        for (int k = 0; k < 3; k++)
        {
            var shot = c.AddState(prefix + "Clip" + counts[k], 0.3f).SetNext(rest);
            var reload = c.AddState(prefix + "ClipReload" + counts[k], 0.3f).SetNext(rest);
            for (int i = 0; i < 3; i++)
            {
                var s = shot.RectScale(pips[i].RectTransform);
                var r = reload.RectScale(pips[i].RectTransform);
                if (i == k)
                {
                    // The fired pip jumps to 1.5, shrinks to 0.5 at 0.12 s while it dims to 0.3,
                    // and is whole again at 0.3 s. The pulse marks the shot and leaves no lasting
                    // sign of how many are spent.
                    s.Key(0, new Vector2(1.5f)).Key(0.12f, new Vector2(0.5f)).Key(0.3f, Vector2.One);
                    shot.ColorAlpha(pips[i]).Key(0, 1f).Key(0.12f, 0.3f).Key(0.3f, 1f);
                    // A reloaded pip grows from nothing to full size over the whole state.
                    r.Key(0, Vector2.Zero).Key(0.3f, Vector2.One);
                }
                else
                {
                    // The other pips are held at full size, so one that was caught in mid-pulse by
                    // the previous state does not stay at an odd size.
                    s.Key(0, Vector2.One);
                    r.Key(0, Vector2.One);
                }
            }
        }
        c.DefaultState = rest;
        animator.Controller = c;
        animator.Enabled = false; // switched on when the HUD has come in
        return animator;
    }

    /// <summary>
    /// The HUD's own states: it slides in (then the charge indicators are switched on), the low-health pulse and
    /// the resting look; and the bottom controls' tutorial states, which pulse the controls of each step.
    /// </summary>
    public void BuildAnimations(UIFunctions functions, TutorialAnimations tutorialAnimations)
    {
        // Call this once: each call adds another Animator to Functions. It relies on the top bar,
        // the health panel and the six controls from the constructor.
        FunctionsAnimator = Functions.AddComponent<Animator>();
        var c = new AnimatorController();
        var enter = c.AddState(UiEnter, 0.6f).SetNext(Base);
        // The bar slides from its entry offset to its resting place. Base is the default state, so
        // the slide happens only when UIEnter is played.
        enter.AnchoredPosition(TopBar).Key(0, H.TopBarEntry).Key(0.6f, Vector2.Zero);
        // Fired at 0.6 s, the end of the slide, because the charge indicators' Animators are built
        // disabled and must wait until the bar is in.
        enter.AddEvent(0.6f, functions.TurnOnAnimators);
        var baseState = c.AddState(Base, 0.1f);
        // Base sets position and panel colour again, so leaving the low-health pulse halfway does
        // not leave the panel tinted.
        baseState.AnchoredPosition(TopBar).Key(0, Vector2.Zero);
        baseState.Color(HealthPanel).Key(0, Palette.HudPanel);
        var low = c.AddState(PlayerHealthLow, 1f, loop: true);
        low.AnchoredPosition(TopBar).Key(0, Vector2.Zero);
        // The pulse begins and ends on the same colour, so the loop has no visible jump.
        low.Color(HealthPanel).Key(0, Palette.HudPanel).Key(0.5f, Palette.HealthLow).Key(1f, Palette.HudPanel);
        c.DefaultState = Base;
        FunctionsAnimator.Controller = c;

        var b = new AnimatorController();
        var idle = b.AddState(BottomIdle, 0.1f);
        var move = b.AddState(MovementScale, MovementStepSeconds).SetNext(BottomIdle);
        // The 6 seconds here are repeated in the Pulse calls and in the end events below; change
        // them together, or the pulses and events no longer match the state's length.
        var dodge = b.AddState(DodgeScale, 6f).SetNext(BottomIdle);
        var attack = b.AddState(AttackScale, 6f).SetNext(BottomIdle);
        var all = new[] { LeftRunControl, RightRunControl, LeftDodgeControl, RightDodgeControl, NegativeShotControl, PositiveShotControl };
        foreach (var control in all)
        {
            var rt = control.GetComponent<RectTransform>()!;
            idle.RectScale(rt).Key(0, Vector2.One);
            // Shots are whatever is neither run nor dodge. A new control added to the array would
            // therefore pulse in the attack step unless it gets a test of its own.
            bool isRun = control == LeftRunControl || control == RightRunControl;
            bool isDodge = control == LeftDodgeControl || control == RightDodgeControl;
            // Every control gets a scale track in every state, moving or not, so a step that
            // starts while another is pulsing brings the other controls back to size 1.
            Pulse(move.RectScale(rt), isRun, MovementStepSeconds);
            Pulse(dodge.RectScale(rt), isDodge, 6f);
            Pulse(attack.RectScale(rt), !isRun && !isDodge, 6f);
        }
        // The events tie the tutorial to the animation's clock: movement and dodge report when
        // their time is up, and attack reports at its start and its end.
        move.AddEvent(MovementStepSeconds, tutorialAnimations.CallAddCount);
        dodge.AddEvent(6f, functions.DodgePrompt);
        attack.AddEvent(0f, functions.TurnOnShootPrompt);
        attack.AddEvent(6f, functions.TurnOffShootPrompt);
        b.DefaultState = BottomIdle;
        BottomUi.Controller = b;
    }

    private static void Pulse(KeyframeTrack<Vector2> track, bool on, float length)
    {
        // A control that is not part of the step gets a single key, which holds it at normal size.
        if (!on)
        {
            track.Key(0, Vector2.One);
            return;
        }
        // One beat a second: size 1 on each whole second and 1.14 on each half. A length of 6
        // gives seven keys of 1, at 0 to 6, and six of 1.14, at 0.5 to 5.5.
        for (float t = 0; t <= length; t += 1f)
        {
            track.Key(t, Vector2.One);
            // The test keeps keys inside the state: at t = 6 of 6 the half beat would fall at 6.5.
            // With a whole number of seconds the last key is size 1, so the control ends at rest.
            if (t + 0.5f <= length) track.Key(t + 0.5f, new Vector2(1.14f));
        }
    }
}
