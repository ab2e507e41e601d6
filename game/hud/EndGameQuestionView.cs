using V = Dipole.GameViewLayout;

namespace Dipole;

/// <summary>
/// The question the HUD's end-game button asks first, on the pause view's canvas: End game (Enter, A) or Keep
/// playing (Esc, B). Built hidden; its <see cref="EndGameQuestion"/> shows it.
/// </summary>
internal sealed class EndGameQuestionView
{
    public GameObject Dialog { get; }
    public EndGameQuestion Question { get; }
    public Button Yes { get; }
    public Button No { get; }

    public EndGameQuestionView(Canvas canvas)
    {
        var holder = UiBuild.Stretch(canvas.RectTransform, "End Game Question");
        holder.GameObject.AddComponent<UiImage>().Color = Palette.PauseDim; // also keeps taps from the game
        Dialog = holder.GameObject;
        var frame = UiBuild.Panel(holder, "Box", V.QuestionBox, Palette.QuestionBox, 0.1f);
        frame.GameObject.AddComponent<Outline>().EffectColor = Palette.DialogOutline;
        var box = frame.RectTransform;
        UiBuild.Text(box, "Question", GameTexts.EndGameQuestion, V.QuestionFont, Palette.HudText, V.QuestionText);

        Question = Dialog.AddComponent<EndGameQuestion>();
        Question.dialog = Dialog;
        Yes = UiBuild.Button(box, "Yes Button", GameTexts.EndGameYes, V.QuestionYes, Palette.QuitButton, V.ButtonFont);
        Yes.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Enter, PadButton.South);
        Yes.OnClick.AddListener(Question.Confirm);
        No = UiBuild.Button(box, "No Button", GameTexts.EndGameNo, V.QuestionNo, Palette.PlayAgainButton, V.ButtonFont);
        No.GameObject.AddComponent<UiKeyBinding>().Bind(Key.Escape, PadButton.East);
        No.OnClick.AddListener(Question.Cancel);
        FocusScope.On(Dialog);
        Dialog.SetActive(false);
    }
}
