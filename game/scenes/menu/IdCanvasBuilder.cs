using System.Numerics;

namespace Dipole;

/// <summary>
/// The menu's ID canvas: the class-code panel and the student-ID panel, each behind a round "+" button that turns
/// while the panel's input slides out from under it; beside the button its caption names the linked class code or
/// the saved student ID once there is one. The class-code panel has the waiting spinner beside its submit button.
/// In a field Enter submits. The menu shows and hides the returned root.
/// </summary>
public static class IdCanvasBuilder
{
    public const string RootName = "ID Canvas";
    public const string ClassCodePanelName = "Class Code Panel";
    public const string StudentIdPanelName = "Student ID Panel";

    /// <summary>Longest text the two fields take.</summary>
    public const int FieldCharacterLimit = 64;

    private const float RowHeight = 130f;
    private const float RowGap = 24f;
    private const float ButtonSize = 120f;
    private const float SlotLeft = 140f;
    private const float NoticeHeight = 110f;
    private static readonly Vector2 SlotSize = new(540f, 110f);

    /// <summary>Builds the canvas in the top left corner of <paramref name="parent"/> and answers its root.</summary>
    public static RectTransform Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild(RootName);
        root.Place(UiAnchor.TopLeft, new Vector2(32f, -32f), new Vector2(SlotLeft + SlotSize.X, 2 * RowHeight + RowGap));

        var classPanel = Row(root, ClassCodePanelName, 0, MenuTexts.ClassCaption, MenuTexts.ClassCodePlaceholder, MenuTexts.JoinLabel, isClassCode: true,
            out ActivateClassCode classButton, out UiImage? spinner, out UiText classCaption);
        var handler = classPanel.GameObject.GetComponent<ClassCodeHandler>()!;
        handler.animateInput = classButton;
        handler.notice = classPanel.GameObject.GetComponent<PanelNotice>();
        handler.progressDisplay = spinner;
        handler.caption = classCaption;

        var idPanel = Row(root, StudentIdPanelName, 1, MenuTexts.StudentIdCaption, MenuTexts.StudentIdPlaceholder, MenuTexts.SaveLabel, isClassCode: false,
            out ActivateClassCode idButton, out _, out UiText idCaption);
        var idHandler = idPanel.GameObject.GetComponent<StudentIDHandler>()!;
        idHandler.animateInput = idButton;
        idHandler.caption = idCaption;
        idHandler.notice = idPanel.GameObject.GetComponent<PanelNotice>();
        // The class panel's box pushes the student-ID row down while it shows.
        var classNotice = classPanel.GameObject.GetComponent<PanelNotice>()!;
        classNotice.rowBelow = idPanel;
        classNotice.pushBy = NoticeHeight + RowGap;
        // Joining without a saved ID opens the ID panel; saving the ID there sends the kept code.
        handler.idPanel = idButton;
        idHandler.classCode = handler;
        return root;
    }

    // Children in this order: caption (under everything), the slot with the sliding input (its field and submit
    // button are the first ones among the panel's children), and the turning button on top.
    private static RectTransform Row(RectTransform root, string name, int index, string caption, string placeholder, string submitLabel,
        bool isClassCode, out ActivateClassCode toggle, out UiImage? spinner, out UiText captionText)
    {
        var row = root.CreateChild(name);
        row.Place(UiAnchor.TopLeft, new Vector2(0f, -index * (RowHeight + RowGap)), new Vector2(SlotLeft + SlotSize.X, RowHeight));
        // The panel's behaviour comes first: the spinner finds it above itself when it is created.
        if (isClassCode) row.GameObject.AddComponent<ClassCodeHandler>();
        else row.GameObject.AddComponent<StudentIDHandler>();
        bool withSpinner = isClassCode;

        captionText = MenuUi.Label(row, name + " Caption", caption, 34f, TextAlign.Left);
        captionText.RectTransform.Place(UiAnchor.Left, new Vector2(SlotLeft + 8f, 0f), new Vector2(SlotSize.X, 60f));

        var slot = row.CreateChild(name + " Slot");
        slot.Place(UiAnchor.Left, new Vector2(SlotLeft, 0f), SlotSize);

        var input = MenuUi.Panel(slot, name + " Input", Palette.PopupCard, 0.3f);
        input.Place(UiAnchor.Center, Vector2.Zero, SlotSize);

        var field = MenuUi.Field(input, name + " Field", placeholder, FieldCharacterLimit);
        float fieldWidth = withSpinner ? 270f : 330f;
        UiText? state = null;
        if (isClassCode)
        {
            // The code's state under the field, in the sliding panel: seen whenever the panel is open.
            field.RectTransform.Place(UiAnchor.Left, new Vector2(14f, 14f), new Vector2(fieldWidth, 62f));
            state = MenuUi.Label(input, name + " State", "", 24f, TextAlign.Left, Palette.NoticeState);
            state.RectTransform.Place(UiAnchor.Left, new Vector2(16f, -36f), new Vector2(SlotSize.X - 32f, 30f));
        }
        else
        {
            field.RectTransform.Place(UiAnchor.Left, new Vector2(14f, 0f), new Vector2(fieldWidth, 80f));
        }

        spinner = null;
        if (withSpinner) spinner = Spinner(input, name + " Spinner");

        var submit = MenuUi.MakeButton(input, name + " Submit", submitLabel, Palette.SurveyChosen, 32f);
        submit.RectTransform.Place(UiAnchor.Right, new Vector2(-14f, 0f), new Vector2(160f, 80f));

        var button = MenuUi.Panel(row, name + " Button", Palette.PopupAccent, 1f);
        button.Place(UiAnchor.Left, new Vector2(0f, 0f), new Vector2(ButtonSize, ButtonSize));
        // The pivot stays at the centre so the button turns in place.
        button.Pivot = UiAnchor.Center;
        button.AnchoredPosition = new Vector2(ButtonSize * 0.5f, 0f);
        button.GameObject.AddComponent<Button>();
        var outline = button.GameObject.AddComponent<Outline>();
        outline.Thickness = 6f;
        outline.EffectColor = Color32.Clear;
        MenuUi.Label(button, name + " Plus", "+", 80f).RectTransform.Stretch();
        toggle = button.GameObject.AddComponent<ActivateClassCode>();
        toggle.codeInput = input.GameObject;
        NoticeBox(row, name, field, toggle, state);
        return row;
    }

    // Under the slot, last among the row's children (the handlers find the field and the submit button first).
    private static void NoticeBox(RectTransform row, string name, InputField field, ActivateClassCode button, UiText? state)
    {
        var box = MenuUi.Panel(row, name + " Notice", Palette.NoticeBox, 0.2f);
        box.Place(UiAnchor.TopLeft, new Vector2(SlotLeft, -RowHeight - 4f), new Vector2(SlotSize.X, NoticeHeight));
        var notice = row.GameObject.AddComponent<PanelNotice>();
        notice.box = box.GameObject;
        notice.field = field;
        notice.panelButton = button;
        notice.stateText = state;
        const float top = 12f;
        notice.noticeText = MenuUi.Label(box, name + " Notice Text", "", 28f, TextAlign.Left, Palette.PopupText);
        notice.noticeText.RectTransform.Place(UiAnchor.TopLeft, new Vector2(16f, -top), new Vector2(SlotSize.X - 130f, NoticeHeight - top - 8f));
        var ok = MenuUi.MakeButton(box, name + " Notice OK", MenuTexts.NoticeOk, Palette.QuietButton, 28f);
        ok.RectTransform.Place(UiAnchor.BottomRight, new Vector2(-12f, 10f), new Vector2(96f, 56f));
        notice.dismiss = ok.GameObject;
        box.GameObject.SetActive(false);
    }

    // A ring whose brightness fades round its circumference, so its turning shows; off until a request is under way.
    private static UiImage Spinner(RectTransform parent, string name)
    {
        var rt = parent.CreateChild(name);
        rt.Place(UiAnchor.Left, Vector2.Zero, new Vector2(56f, 56f));
        rt.Pivot = UiAnchor.Center;
        rt.AnchoredPosition = new Vector2(14f + 270f + 10f + 28f, 0f);
        var image = rt.GameObject.AddComponent<UiImage>();
        image.Image = SpinnerPicture.Value;
        image.RaycastTarget = false;
        rt.GameObject.AddComponent<LoadingAnimation>();
        image.Enabled = false;
        return image;
    }

    private static readonly Lazy<ImageAsset> SpinnerPicture = new(DrawSpinner);

    private static ImageAsset DrawSpinner()
    {
        const int size = 64;
        var picture = new ImageAsset("Spinner", size, size);
        float center = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - center, dy = y - center;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Ring between radius 20 and 30, softened at its edges.
                float ring = Math.Clamp(MathF.Min(r - 19f, 31f - r), 0f, 1f);
                // Angle 0..1 round the ring: the tail fades out, the head is bright.
                float turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
                float alpha = ring * (0.15f + 0.85f * turn);
                int i = (y * size + x) * 4;
                picture.Pixels[i] = Palette.Spinner.R;
                picture.Pixels[i + 1] = Palette.Spinner.G;
                picture.Pixels[i + 2] = Palette.Spinner.B;
                picture.Pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }
        picture.MarkChanged();
        return picture;
    }
}
