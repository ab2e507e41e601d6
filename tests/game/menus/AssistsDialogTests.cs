/*
 * Walks the assists dialog with key presses and checks what reaches the stored preferences, the
 * key bindings and the UI text scale. The first test is one long sequence in which each step
 * relies on the focus, open dialog and bindings the step before left behind, so its blocks cannot
 * be reordered freely. The other two tests bypass the dialog and write the binding string into the
 * preferences themselves: one checks how that string is parsed, the other that a game scene loaded
 * afterwards takes its key from it.
 */
namespace Dipole.Tests.Game.Menus;

/// <summary>
/// The assists dialog over the settings panel, worked by the keyboard: each assist stored under its key, the text
/// size applied at once, a game key rebound by pressing the new key (the HUD then answers to it and shows it), and
/// the reset back to the designed keys.
/// </summary>
[Collection("Engine")]
public sealed class AssistsDialogTests
{
    /// <summary>
    /// Presses Tab until the target holds the focus, and not at all if it already does. The cap of
    /// 60 presses turns an unreachable control into a failed assertion instead of an endless loop.
    /// </summary>
    private static void FocusOn(Engine engine, Selectable target)
    {
        for (int i = 0; i < 60 && engine.Ui.Focus.Current != target; i++) engine.PressKey(Key.Tab);
        Assert.True(engine.Ui.Focus.Current == target, $"Tab never reached '{target.Name}'");
    }

    [Fact]
    public void The_assists_are_stored_by_keys_alone_and_a_rebound_key_works_the_game()
    {
        using var rig = new MenuRig();
        var engine = rig.Engine;
        rig.StepSeconds(3);
        rig.CloseWelcome();
        engine.PressKey(Key.S);
        rig.StepSeconds(2);
        var open = GameObject.Find("Assists Button")!.GetComponent<Button>()!;
        engine.PressKey(Key.Tab);
        FocusOn(engine, open);
        engine.PressKey(Key.Enter);
        rig.Step();
        var dialog = GameObject.Find("Assists Dialog")!;
        Assert.True(dialog.ActiveInHierarchy);
        // The dialog's own scope has to be the current one before the Tab presses below look for
        // its controls.
        Assert.Same(dialog.GetComponent<FocusScope>(), engine.Ui.Focus.Scope);

        // The stored "on" value is not 1 for each toggle: slower attacks stores 70, which the
        // settings record read further down returns as a number, while the other two come back as
        // true.
        foreach (var (name, key, on) in new[]
        {
            ("Slower Attacks Toggle", DefaultPrefKeys.PP_ASSIST_ATTACK_SPEED, 70),
            ("More Health Toggle", DefaultPrefKeys.PP_ASSIST_MORE_HEALTH, 1),
            ("Tutorial Waits Toggle", DefaultPrefKeys.PP_ASSIST_TUTORIAL_WAITS, 1),
        })
        {
            FocusOn(engine, GameObject.Find(name)!.GetComponent<Toggle>()!);
            engine.PressKey(Key.Space);
            Assert.Equal(on, Prefs.GetInt(key));
        }
        var size = GameObject.Find("Text Size")!.GetComponent<Slider>()!;
        FocusOn(engine, size);
        engine.PressKey(Key.Right);
        engine.PressKey(Key.Right);
        Assert.Equal(120, Prefs.GetInt(DefaultPrefKeys.PP_ASSIST_TEXT_SCALE));
        // The stored size is a percentage, so 120 must give a scale of 1.2 without any frame
        // stepped in between.
        Assert.Equal(1.2f, engine.Ui.TextScale, 3);
        // No key has been rebound yet, hence the final false.
        Assert.Equal(new Dipole.Contract.AssistSettings(70, true, true, 120, false), StoredAssists.Read());

        // Fire − on L instead of J.
        var row = GameObject.Find("Key Row 5")!.GetComponent<Button>()!;
        FocusOn(engine, row);
        // Enter makes the row wait for a key, and the next key pressed becomes the binding. Only
        // the keyboard half changes; the pad button stays West.
        engine.PressKey(Key.Enter);
        engine.PressKey(Key.L);
        Assert.Equal(Key.L, GameKeys.KeyOf(GameAction.ShootNegative));
        Assert.True(StoredAssists.Read().KeysRebound);
        Assert.Equal(PadButton.West, GameKeys.PadOf(GameAction.ShootNegative));
        Assert.Contains(": ", row.GameObject.GetComponentInChildren<UiText>()!.Text);
        Assert.Contains("L", row.GameObject.GetComponentInChildren<UiText>()!.Text);

        // Esc while a key is awaited cancels, and the dialog stays.
        engine.PressKey(Key.Enter);
        engine.PressKey(Key.Escape);
        Assert.Equal(Key.L, GameKeys.KeyOf(GameAction.ShootNegative));
        Assert.True(dialog.ActiveInHierarchy);

        FocusOn(engine, GameObject.Find("Reset Keys Button")!.GetComponent<Button>()!);
        engine.PressKey(Key.Enter);
        Assert.Equal(Key.J, GameKeys.KeyOf(GameAction.ShootNegative));
        Assert.False(StoredAssists.Read().KeysRebound);
        // With no key awaited, Escape closes the dialog, whereas above it only cancelled the wait.
        engine.PressKey(Key.Escape);
        Assert.False(dialog.ActiveInHierarchy);
    }

    /// <summary>
    /// An entry reads action=key:pad, and semicolons separate entries. The second case therefore
    /// yields L and North and skips over the Pause entry, while an entry lacking its pad part is
    /// dropped whole, giving J although L was readable.
    /// </summary>
    [Theory]
    [InlineData("ShootNegative=L:West", Key.L, PadButton.West)]
    [InlineData("ShootNegative=L:North;Pause=P:Start", Key.L, PadButton.North)]
    [InlineData("ShootNegative=Count:West", Key.J, PadButton.West)]   // no such key: the designed one
    [InlineData("ShootNegative=L", Key.J, PadButton.West)]            // damaged: the designed one
    [InlineData("Nonsense=L:West;;=", Key.J, PadButton.West)]
    public void Stored_bindings_are_read_and_damage_leaves_the_designed_keys(string stored, Key key, PadButton pad)
    {
        using var rig = new GameRig();
        Prefs.SetString(DefaultPrefKeys.PP_KEY_BINDINGS, stored);
        Assert.Equal(key, GameKeys.KeyOf(GameAction.ShootNegative));
        Assert.Equal(pad, GameKeys.PadOf(GameAction.ShootNegative));
    }

    [Fact]
    public void The_hud_answers_to_a_rebound_key_and_shows_it()
    {
        using var ctx = new GameSceneTestContext(tutorialComplete: 1);
        // Stored before the scene loads, so that the HUD is built with the rebound key already in
        // place.
        Prefs.SetString(DefaultPrefKeys.PP_KEY_BINDINGS, "ShootNegative=L:West");
        var refs = ctx.Load();
        ctx.StepSeconds(4);
        var neg = refs.Hud.NegativeShotControl.GetComponent<UiKeyBinding>()!;
        Assert.Equal(Key.L, neg.Key);
        Assert.Equal(Key.Z, neg.AltKey); // the designed second key stays
        // Looks in the frame's draw list, so the label must really be drawn, with both keys in it.
        Assert.Contains(ctx.Engine.Frame.Ui.AsSpan().ToArray(), d => d.Kind == UiDrawKind.Text && d.Text == "L / Z");
    }
}
