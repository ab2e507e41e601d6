/*
 * Provokes each listed text by running the behaviour that puts it out and looks for the literal
 * among the results. The theory hands a Writer value to WrittenBy, which builds the scene for that
 * one situation, drives it, and returns the toasts, log lines or label it collected. Each case
 * makes its own rig or context and disposes it on leaving. The asserts inside WrittenBy confirm
 * that the situation really arose, so that a broken setup is told apart from a changed text.
 */
using Dipole.Tests.Game.Menus;
using Dipole.Tests.Game.Records;

namespace Dipole.Tests.Game;

/// <summary>
/// Texts the game shows or logs word for word, each written out here as a literal (never taken from the constant the
/// code writes it from) and each produced by the behaviour that writes it, in the situation that makes it write it.
/// </summary>
[Collection("Engine")]
public sealed class WrittenTextTests
{
    /// <summary>
    /// Each value needs both an InlineData row and a case in WrittenBy; a value without a case ends
    /// in the ArgumentOutOfRangeException of the default branch.
    /// </summary>
    public enum Writer
    {
        ClassCodeAnsweredOffline,
        FirstMenuStart,
        MenuStartAfterAGame,
        ClassCodeButtonStart,
        FeedbackPromptDismissed,
        MenuPopUpSecondText,
        WideScreen,
        TallScreen,
    }

    [Theory]
    [InlineData(Writer.ClassCodeAnsweredOffline, "No Internet Connection")]
    [InlineData(Writer.FirstMenuStart, "Showing ad prompt")]
    [InlineData(Writer.MenuStartAfterAGame, "Showing feedback prompt")]
    [InlineData(Writer.ClassCodeButtonStart, "Turn on activated")]
    [InlineData(Writer.FeedbackPromptDismissed, "No more feedback")]
    [InlineData(Writer.MenuPopUpSecondText, "You can find me in the settings")]
    [InlineData(Writer.WideScreen, "WIDTH IS LARGER THAN HEIGHT")]
    [InlineData(Writer.TallScreen, "HEIGHT IS LARGER THAN WIDTH")]
    public async Task The_behaviour_writes_the_text_word_for_word(Writer writer, string text)
    {
        IReadOnlyList<string> written = await WrittenBy(writer);
        // Compares whole entries, not substrings: a line with one more character fails, while
        // other lines beside the expected one do no harm.
        Assert.Contains(text, written);
    }

    /// <summary>What the writer put out: its toasts, its log lines or its label, one entry each.</summary>
    private static async Task<IReadOnlyList<string>> WrittenBy(Writer writer)
    {
        switch (writer)
        {
            case Writer.ClassCodeAnsweredOffline:
            {
                // The server's reply reports success, so the offline text cannot stem from the
                // content of the answer.
                await using var server = LoopbackServer.Https(LoopbackServer.Json(200, "OK", "{\"success\":true,\"error\":\"\"}"));
                using var rig = new ClassCodePanelRig(server, studentId: "S17");
                rig.OpenCodePanel();
                Network.Override = NetworkReachability.NotReachable; // gone by the time the answer arrives
                rig.Submit("CHEM7");
                rig.StepUntilHandled();
                // Copied before the rig goes: a using declaration disposes only after the return
                // value is computed.
                return rig.Toasts.ToArray();
            }

            case Writer.FirstMenuStart:
            {
                using var t = new RecordsTestContext();
                t.CreateProfile();
                var ad = new GameObject("App Pop-up");
                // Starts switched off, so that ActiveSelf being true after the step proves the
                // start check switched it on.
                ad.SetActive(false);
                new GameObject("Start Check").AddComponent<MainMenuFeedbackAd>().adObject = ad;
                t.Step();
                Assert.True(ad.ActiveSelf);
                return t.Logs.Lines;
            }

            case Writer.MenuStartAfterAGame:
            {
                using var t = new RecordsTestContext();
                t.CreateProfile();
                // Ad seen but feedback not yet: this is what sets this start apart from the first
                // one above.
                User.instance = new User(1, hasSeenAd: true, hasSeenFeedback: false);
                // Asserted, so that a failed save shows here and not later as a missing log line.
                Assert.True(SaveLoad.Save());
                new GameObject("Orientation").AddComponent<OrientationDecider>();
                var decider = new GameObject("Popups").AddComponent<FeedbackCanvasDecider>();
                decider.feedbackPromptHor = Hidden("Feedback Prompt");
                decider.appPopupHor = Hidden("App Pop-up");
                new GameObject("Start Check").AddComponent<MainMenuFeedbackAd>();
                t.Step();
                // Either pop-up will do, because this case pins the logged text and not which of
                // the two is shown.
                Assert.True(decider.feedbackPromptHor.ActiveSelf || decider.appPopupHor.ActiveSelf);
                return t.Logs.Lines;
            }

            case Writer.ClassCodeButtonStart:
            {
                using var rig = new ClassCodePanelRig("");
                // Nothing is stepped or pressed here: building the rig must already have logged
                // the line.
                return rig.Logs.Lines;
            }

            case Writer.FeedbackPromptDismissed:
            {
                using var t = new RecordsTestContext();
                t.CreateProfile();
                var prompt = FeedbackPromptBuilder.Build(Canvas.Create("Canvas").RectTransform, PopupLayout.Landscape, null);
                t.Step();
                var dismiss = MenuUi.FindDeep(prompt.Transform, "Feedback Prompt Dismiss")!.GetComponent<Button>()!;
                // The click's result is asserted, so a button that did not take the click fails
                // here and not at the text.
                Assert.True(t.Engine.Ui.Click(dismiss));
                return t.Logs.Lines;
            }

            case Writer.MenuPopUpSecondText:
            {
                using var rig = new MenuRig();
                // The label is fetched before the wait, so the changed text must appear on this
                // same object.
                var label = GameObject.Find("Dash Pop-up")!.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!;
                rig.StepSeconds(7); // the pop-up's text fades out and comes back changed
                return new[] { label.Text };
            }

            case Writer.WideScreen:
            case Writer.TallScreen:
            {
                // Both screens share this body with the two sides swapped: 1280x720 for the wide
                // one, 720x1280 for the tall one.
                bool wide = writer == Writer.WideScreen;
                using var rig = new GameRig(screenWidth: wide ? 1280 : 720, screenHeight: wide ? 720 : 1280);
                new GameObject("Orientation").AddComponent<OrientationDecider>();
                rig.Step();
                return rig.Logs.Lines;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(writer));
        }
    }

    /// <summary>
    /// Makes an inactive object, so that a later true ActiveSelf can only mean that something
    /// switched it on.
    /// </summary>
    private static GameObject Hidden(string name)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        return obj;
    }
}
