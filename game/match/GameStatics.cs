namespace Dipole;

/// <summary>Clears every single-instance field of the game, so that a fresh engine (a test, a restart) starts clean.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        LevelManager.instance = null;
        PlayerController.instance = null;
        TutorialManager.instance = null;
        Tutorial.instance = null;
        TargetGlow.instance = null;
        CameraShake.instance = null;
        MoleculeHealthBar.instance = null;
        JellyHealthSlider.instance = null;
        ShotFeedback.Instance = null;
        SceneController.instance = null;
        Audio.instance = null;
        AudioControl.instance = null;
        PlayerInfo.player = null;
        User.instance = null;
        SaveLoad.currentUser = null;
        OrientationDecider.instance = null;
        FeedbackCanvasDecider.instance = null;
        AttackPace.Set(100);
        GameRecorder.Answers = NoAnswers.Instance;
        ClassLink.Reset();
    }
}
