/*
 * Checks the waiting spinner by comparing its angle and enabled flag across frames stepped by
 * hand. The first test holds back a loopback server's answer until it has measured the turning,
 * then releases it and watches the spinner stop. The second runs the spinner with no panel above
 * it.
 */
using Dipole.Tests.Game.Records;

namespace Dipole.Tests.Game.Menus;

/// <summary>The class-code panel's waiting spinner: it turns per frame while a request is under way, and only then.</summary>
[Collection("Engine")]
public sealed class LoadingAnimationTests
{
    /// <summary>
    /// Wrapped to one turn, so that angles stay comparable when the rotation passes 360 degrees.
    /// </summary>
    private static float Angle(UiImage spinner) => MathUtil.Wrap360(spinner.RectTransform.Rotation);

    [Fact]
    public async Task The_spinner_turns_by_its_speed_each_frame_while_waiting_and_switches_off_on_the_first_frame_after()
    {
        // Asynchronous continuations keep SetResult from running the server's reply inline on the
        // test's thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = LoopbackServer.Https(async (request, stream, token) =>
        {
            await release.Task.WaitAsync(token);
            await LoopbackServer.Json(200, "OK", "{\"success\":false,\"error\":\"Unknown class\"}")(request, stream, token);
        });
        using var rig = new ClassCodePanelRig(server, studentId: "S17");
        var spin = rig.Spinner.GetComponent<LoadingAnimation>()!;
        spin.rotationSpeed = 3f;
        rig.OpenCodePanel();
        Assert.False(rig.Spinner.Enabled);

        rig.Submit("CHEM7");
        Assert.True(rig.Handler.isWaiting);
        Assert.True(rig.Spinner.Enabled);
        // Once the request has arrived, the server is holding its answer, so the wait cannot end
        // during the frames measured next.
        await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(10));
        float start = Angle(rig.Spinner);
        rig.Step(10);
        // Ten frames at a speed of 3 make 30 degrees: the speed counts per frame, not per second.
        Assert.Equal(MathUtil.Wrap360(start + 30f), Angle(rig.Spinner), 3);
        Assert.True(rig.Spinner.Enabled);

        // Steady waiting frames allocate nothing on the main loop.
        rig.Step(5);
        var allocated = Allocations.Quietest(() => rig.Engine.Step(30));
        // Still waiting after the measurement, so the frames measured were waiting frames.
        Assert.True(rig.Handler.isWaiting);
        allocated.AssertNone();

        release.SetResult();
        // Kept from before the answer, so that the end of the test can ask this same request
        // whether it is done.
        HttpRequest request = rig.Handler.CurrentRequest!;
        rig.WaitUntil(() => !rig.Handler.isWaiting, 15, "the answer");
        Assert.True(rig.Spinner.Enabled); // the routine ended its wait after this frame's Update
        float stopped = Angle(rig.Spinner);
        // This frame's update sees the wait over and switches the image off without another turn,
        // so the angle still equals the one noted before it.
        rig.Step(1);
        Assert.False(rig.Spinner.Enabled);
        rig.Step(5);
        Assert.Equal(stopped, Angle(rig.Spinner), 3);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void Without_a_class_code_panel_above_it_the_spinner_switches_off_and_stays_still()
    {
        using var rig = new GameRig();
        var engine = rig.Engine;
        var canvas = Canvas.Create("Canvas");
        var rt = canvas.RectTransform.CreateChild("Spinner");
        var image = rt.GameObject.AddComponent<UiImage>();
        rt.GameObject.AddComponent<LoadingAnimation>();

        engine.Step(3);

        Assert.False(image.Enabled);
        // An angle of exactly 0 shows that not even the first frame turned it.
        Assert.Equal(0f, rt.Rotation);
        Assert.Equal(0, engine.ErrorCount);
    }
}
