/*
 * Sets up the engine for the game scene tests and clears up after them. The constructor resets the
 * statics, creates the engine with a fixed seed, then boots a scene that creates the audio from
 * silent clips; Load builds the game scene on top of that.
 */
using Dipole.Core;

namespace Dipole.Tests.GameScenes;

/// <summary>A headless engine with the game scene registered, a quiet music player and the chosen tutorial state.</summary>
internal sealed class GameSceneTestContext : IDisposable
{
    public readonly Engine Engine;

    public GameSceneTestContext(int tutorialComplete = 1)
    {
        GameStatics.Reset();
        Engine = Engine.CreateHeadless(seed: 1);
        Prefs.SetInt("TutorialComplete", tutorialComplete);
        Scenes.Register("Boot", () =>
        {
            var clips = new AudioClip[SoundBank.EffectCount];
            for (int i = 0; i < clips.Length; i++) clips[i] = new AudioClip("fx" + i, new float[64]);
            Audio.Create(clips, new AudioClip("music", new float[64]));
        });
        Scenes.Register("Menu", () => { });
        GameScene.Register();
        Engine.LoadSceneNow("Boot");
        Engine.Step();
    }

    /// <summary>
    /// LastBuild is static and belongs to the latest load, so a second Load makes earlier
    /// references stale.
    /// </summary>
    public GameSceneRefs Load()
    {
        Engine.LoadSceneNow(GameScene.Name);
        return GameScene.LastBuild!;
    }

    public void Dispose()
    {
        Engine.Dispose();
        // Statics outlive the engine, so they are reset here as well to leave nothing for the next
        // test.
        GameStatics.Reset();
    }
}
