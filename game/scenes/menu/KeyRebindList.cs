using B = Dipole.MenuPanelBuild;
using P = Dipole.MenuPanelLayout;

namespace Dipole;

/// <summary>
/// The game keys in the assists dialog: a button per action showing its key and gamepad button; working one waits
/// for the next key or gamepad button (Esc cancels) and stores it; "Reset keys" brings back the designed ones.
/// While it waits, the focus and the dialog's own keys rest, so the key pressed is only the new binding.
/// </summary>
public sealed class KeyRebindList : Behaviour
{
    private readonly List<Button> rows = new(8);
    private readonly List<UiText> labels = new(8);
    private int listening = -1;
    private bool armed; // the press that chose the row is not the new key
    private UiKeyBinding? doneKey;

    /// <summary>The action waiting for its new key, or null.</summary>
    public GameAction? Listening => listening < 0 ? null : (GameAction)listening;

    public IReadOnlyList<Button> Rows => rows;

    public Button ResetButton { get; private set; } = null!;

    public static KeyRebindList Build(RectTransform box)
    {
        var node = B.Node(box, "Game Keys", P.AssistKeys);
        var list = node.GameObject.AddComponent<KeyRebindList>();
        B.Label(node, "Keys Title", MenuTexts.GameKeysTitle, P.ToggleFont, Palette.MenuAccent, P.AssistKeysTitle, TextAlign.Left);
        for (int i = 0; i < GameKeys.Count; i++)
        {
            var b = B.MakeButton(node, "Key Row " + (i + 1), "", P.AssistKeyRow(i), Palette.MenuRow, P.AssistKeyFont);
            var label = b.GameObject.GetComponentInChildren<UiText>()!;
            label.Alignment = TextAlign.Left;
            int action = i;
            b.OnClick.AddListener(() => list.Listen(action));
            list.rows.Add(b);
            list.labels.Add(label);
        }
        list.ResetButton = B.MakeButton(node, "Reset Keys Button", MenuTexts.ResetKeys, P.AssistKeysReset, Palette.MenuDanger, P.AssistKeyFont);
        list.ResetButton.OnClick.AddListener(() =>
        {
            GameKeys.Reset();
            list.Refresh();
        });
        list.Refresh();
        return list;
    }

    public void Refresh()
    {
        var now = GameKeys.Read();
        for (int i = 0; i < labels.Count; i++)
            labels[i].Text = i == listening ? MenuTexts.PressAKey
                : MenuTexts.KeyRow(MenuTexts.ActionNames[i], GameKeys.KeyName(now[i].Key), GameKeys.PadName(now[i].Pad));
    }

    public void StopListening()
    {
        if (listening < 0) return;
        listening = -1;
        Rest(false);
        Refresh();
    }

    private void Listen(int action)
    {
        listening = action;
        armed = false;
        Rest(true);
        Refresh();
    }

    // The dialog's Esc and the focus stand aside while a key is awaited.
    private void Rest(bool resting)
    {
        var engine = Engine.Current;
        if (engine != null) engine.Ui.Focus.Paused = resting;
        doneKey ??= FindDoneKey();
        if (doneKey != null) doneKey.Enabled = !resting;
    }

    private UiKeyBinding? FindDoneKey()
    {
        var parent = Transform.Parent;
        return parent == null ? null : MenuUi.FindDeep(parent, "Done Button")?.GetComponent<UiKeyBinding>();
    }

    public override void Update()
    {
        if (listening < 0) return;
        var input = Engine.Current?.Input;
        if (input == null) return;
        if (!armed)
        {
            armed = true;
            return;
        }
        if (input.KeyPressed[(int)Key.Escape])
        {
            StopListening();
            return;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (!input.KeyPressed[k]) continue;
            GameKeys.Set((GameAction)listening, key: (Key)k);
            StopListening();
            return;
        }
        for (int p = 0; p < (int)PadButton.Count; p++)
        {
            if (!input.PadPressed[p]) continue;
            GameKeys.Set((GameAction)listening, pad: (PadButton)p);
            StopListening();
            return;
        }
    }

    public override void OnDisable() => StopListening();
}
