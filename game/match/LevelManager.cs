using System.Collections;
using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>Runs one game in the game scene: molecule sets, spawning, score and time, defeat and level advance, game end.</summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? instance;

    // Scene data.
    public List<Prefab> level1 = new(), level2 = new(), level3 = new(), level4 = new(), level5 = new(), level6 = new(), level7 = new(), level8 = new();
    public int level = 1;
    public UiText? scoreText, timeText, moleculeText, levelText, levelHeader;
    public UiImage? fadeImage;
    public GameObject? tutorialPanel;
    public GameObject? particleEffect;
    public GameObject? mainCamera;
    public Slider? healthSlider;
    public Animator? positiveClip, negativeClip;

    // Run-time state.
    public List<List<Prefab>> moleculeSets = new();
    public int lowRange, maxRange;
    public int enemiesToDefeat;
    public int enemiesCleared;
    public int rand2;
    public List<int> previousMolecules = new();
    public int randomLevel;
    public bool randomSet;
    public GameObject? moleculeEnemy;
    public GameObject? megaBoss;
    public float startTime;
    public int moleculeNum, levelNum;
    public int moleculesDefeated;
    public float timePlayed;
    public string gameStartTime = "", endTime = "";
    public string finalMoleculeName = "";

    public void SpawnEnemy() => throw new NotImplementedException();

    public void UpdateScore(bool isMegaBoss) => throw new NotImplementedException();

    public IEnumerator ScaleMolecule() => throw new NotImplementedException();

    public void PauseGame() => throw new NotImplementedException();

    public void UnpauseGame() => throw new NotImplementedException();

    public void FadeImages() => throw new NotImplementedException();

    public void InitiateJellyDeath() => throw new NotImplementedException();

    public void InitiateDeath() => throw new NotImplementedException();

    public IEnumerator JellyDeath() => throw new NotImplementedException();

    public IEnumerator DeathSequence() => throw new NotImplementedException();

    public IEnumerator ScaleTime(float start, float end, float time) => throw new NotImplementedException();
}
