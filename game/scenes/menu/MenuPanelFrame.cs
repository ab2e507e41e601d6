using System.Numerics;
using B = Dipole.MenuPanelBuild;
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// What the settings and score panels share: their canvas, a board kept where the panel's part of the room is, the
/// sliding card with its edge, the title and the back button (Esc, or the gamepad's B). <see cref="Finish"/> ties
/// the board to its heading in the room, adds the card's arrival and hides the panel until the turn to it.
/// </summary>
internal sealed class MenuPanelFrame
{
    /// <summary>The panel's canvas object.</summary>
    public GameObject Root { get; }
    public RectTransform Board { get; }
    public RectTransform Slide { get; }
    public RectTransform Card { get; }
    public Button Back { get; }
    public UiKeyBinding BackKey { get; }

    /// <summary>The panel's keyboard and gamepad focus.</summary>
    public FocusScope Scope { get; }

    public MenuPanelFrame(string canvasName, Vector2 size, string title, UiPlace titlePlace, Action back)
    {
        var canvas = Canvas.Create(canvasName, sortOrder: 2);
        Root = canvas.GameObject;
        Board = B.Node(canvas.RectTransform, "Board", new UiPlace(UiAnchor.Center, new Vector2(PanelAnchor.OutOfSight, 0), size));
        Slide = Board.CreateChild("Slide").Stretch();
        var card = B.Panel(Slide, "Card", new UiPlace(UiAnchor.Center, Vector2.Zero, size), Palette.MenuCard, 0.08f);
        card.GameObject.AddComponent<Outline>().EffectColor = Palette.MenuAccent;
        Card = card.RectTransform;

        B.Label(Card, "Title", title, P.PanelTitleFont, Palette.MenuAccent, titlePlace);
        Back = B.MakeButton(Card, "Back Button", MenuTexts.BackButton, P.PanelBack, Palette.MenuButton, P.PanelButtonFont);
        Back.OnClick.AddListener(back.Invoke);
        BackKey = B.BindKey(Back, Key.Escape, PadButton.East, Key.Backspace);
        Scope = FocusScope.On(Root); // every control a panel adds to its card is reached by keys and the gamepad

    }

    /// <summary>
    /// Ties the board to its heading <paramref name="yaw"/> (its keys off while <paramref name="blocker"/> is shown),
    /// adds the card's arrival as the state <paramref name="slideState"/>, and hides the panel.
    /// </summary>
    public void Finish(float yaw, GameObject blocker, string slideState, string shownState, float seconds, float length)
    {
        var anchor = Root.AddComponent<PanelAnchor>();
        anchor.yaw = yaw;
        anchor.board = Board;
        anchor.keys.Add(BackKey);
        anchor.blockers.Add(blocker);
        AddSlide(slideState, shownState, seconds, length);
        Root.SetActive(false);
    }

    /// <summary>
    /// The panel's arrival: the card rises into place and grows to full size over <paramref name="seconds"/>, then holds
    /// until the state's end (longer than the camera's turn, so the turn's repeated requests do not restart it) and
    /// passes to a resting state, from which the next turn plays it again.
    /// </summary>
    private void AddSlide(string state, string shown, float seconds, float length)
    {
        var animator = Root.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState(shown, 0f);
        var s = controller.AddState(state, length);
        s.SetNext(shown);
        s.AnchoredPosition(Slide).Key(0f, P.SlideFrom).Key(seconds * 0.6f, P.SlideNear).Key(seconds, Vector2.Zero);
        s.RectScale(Slide).Key(0f, new Vector2(0.86f)).Key(seconds * 0.6f, new Vector2(0.98f)).Key(seconds, Vector2.One);
        animator.Controller = controller;
    }
}
