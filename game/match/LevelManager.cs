using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Dipole;

/// <summary>Runs one game in the game scene: molecule sets, spawning, score and time, defeat and level advance, game end.</summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? instance;

    /// <summary>Where every molecule appears: the arena centre, raised.</summary>
    public static readonly Vector3 SpawnPosition = new(0f, 4f, 0f);

    public const float GrowInSeconds = 0.2f;
    public const float OrdinaryScale = 5f;
    public const float BossScale = 6f;
    public const int OrdinaryPoints = 50;
    public const int BossPoints = 100;
    public const int BossExtraHealth = 8;
    public const float BossAttackDelay = 0.3f;
    public const float PhysicsStep = 0.02f;
    public const float NextMoleculeDelaySeconds = 3f;
    public const float DeathMenuDelaySeconds = 2f;

    /// <summary>Wall-clock pattern of the game's start and end times in the log (12-hour, no AM/PM).</summary>
    public const string ClockFormat = "hh:mm:ss";


    // Waits carry no state of their own, so one object serves every routine.
    private static readonly WaitForSecondsRealtime NextMoleculeWait = new(NextMoleculeDelaySeconds);
    private static readonly WaitForSecondsRealtime DeathMenuWait = new(DeathMenuDelaySeconds);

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

    /// <summary>The summary after a game's end; without one a death goes back to the menu.</summary>
    public GameSummary? summary;

    /// <summary>The game's answers, counted by kind of atom (the summary and the record read them).</summary>
    public AnswerBook? answers;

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

    // HUD caches: a text is rebuilt only when its number changes (or someone else overwrote it).

    private bool deathSequenceRunning;

    /// <summary>The death burst's shot aimed at the player, last fired (the card waits until it has gone by).</summary>
    public GameObject? deathAimedShot;

    /// <summary>True from a defeat until the next molecule has been asked for (the 3 s between them).</summary>
    public bool spawnPending;

    /// <summary>The model name of the molecule created last; a record made when no molecule can follow names it.</summary>
    public string lastMoleculeName = "";

    /// <summary>The name of the molecule created last, as the student reads it (its object's name: "Water").</summary>
    public string lastMoleculeTitle = "";

    /// <summary>The name of the molecule broken last, as the student reads it ("" before the first).</summary>
    public string lastBrokenTitle = "";

    private bool levelTextsPending;

    // A game (not the tutorial) enters its score into the high-score table once, when it ends.
    private bool realGame;
    private bool scoreEntered;
    private int scorePlace;
    private int lastScore;

    /// <summary>Made once per game: the id of its one record.</summary>
    private readonly string recordId = Guid.NewGuid().ToString("D");

    /// <summary>
    /// The "game ended" event: raised once per game, at its first ending (a death, the victory, End game, Restart,
    /// Quit to menu, or the scene going away mid-game as when the window closes), after the game's record was handed
    /// to the delivery. Later endings of the same game (a death after the victory) raise nothing.
    /// </summary>
    public event Action<GameEnded>? GameEnded;

    /// <summary>How this game ended, once it has; null while it runs.</summary>
    public GameEnded? Ended { get; private set; }

    /// <summary>The record sent at the game's end; null before, or when the game ended before any molecule appeared.</summary>
    public GameRecord? Record { get; private set; }

    /// <summary>True while a death sequence runs; further starts would do nothing.</summary>
    public bool DeathSequenceRunning => deathSequenceRunning;

    /// <summary>True once this game's score has entered the high-score table (or failed to: see <see cref="ScorePlace"/>).</summary>
    public bool ScoreEntered => scoreEntered;

    /// <summary>The place the score took in the table (<see cref="HighScoreTable.Best"/> ... ), 0 for none or not yet.</summary>
    public int ScorePlace => scorePlace;

    /// <summary>True while the summary of the ended game is shown: the game stands still under it.</summary>
    public bool SummaryShown => summary.IsAlive() && summary!.IsShown;
    private WarnOnce noPlayerWarning, noSceneControllerWarning, tutorialFailure;

    public override void Awake()
    {
        instance = this;
        lowRange = 0;
        maxRange = 6;
        enemiesToDefeat = 6;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The scene going away with the game still running is the window closing (or the program stopping): the
        // game's record is kept in the outbox and sent at the next start.
        EndOfGame(GameEnding.WindowClosed);
        // However the game scene goes (restart, the menu, another scene), the game's score is not lost.
        if (realGame && !scoreEntered) EnterScore(CurrentScore());
        // A pause (or the death slow-down) must not outlive the game scene: the menu runs on game time.
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = PhysicsStep;
    }

    public override void Start()
    {
        gameStartTime = WallClock();
        if (fadeImage != null) fadeImage.Alpha = 0f;

        // Index = level - 1; start from an empty list so that the index rule holds whatever the scene left here.
        moleculeSets.Clear();
        moleculeSets.Add(level1);
        moleculeSets.Add(level2);
        moleculeSets.Add(level3);
        moleculeSets.Add(level4);
        moleculeSets.Add(level5);
        moleculeSets.Add(level6);
        moleculeSets.Add(level7);
        moleculeSets.Add(level8);

        SpawnEnemy();

        if (Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) == 1)
        {
            realGame = true;
            // A score the program stopped before entering (it was closed mid-game) is offered before this game's
            // first defeat overwrites it.
            HighScoreTable.EnterPendingScore();
            if (tutorialPanel.IsAlive()) tutorialPanel!.SetActive(false);
            moleculeNum = 1;
            levelNum = 1;
        }
        else
        {
            CallTutorialStart();
            moleculeNum = 0;
            levelNum = 0;
            if (levelText != null) levelText.Text = "";
            if (levelHeader != null) levelHeader.Text = GameTexts.TutorialHeader;
            SetMoleculeText(leadingZero: true);
        }
    }

    public override void Update()
    {
        var player = PlayerController.instance;
        // Written as numbers into the texts' own buffers: the counters make no strings as they change.
        if (player.IsAlive()) lastScore = player!.score;
        if (scoreText != null && player.IsAlive())
        {
            scoreText.SetNumber(player!.score);
        }
        else if (player == null)
        {
            noPlayerWarning.Warn("The level manager found no player: the score text is not refreshed.");
        }

        if (timeText != null) timeText.SetNumber((int)(Time.GameTime - startTime));

        timePlayed += Time.DeltaTime;

        CallTutorialStart();
    }

    /// <summary>
    /// Chooses, creates and sets up the next molecule; at level 8 the game's end is recorded first, and the summary
    /// of the victory follows (offering to play on while a molecule came).
    /// </summary>
    public void SpawnEnemy()
    {
        bool victory = level == 8;
        if (victory) EndGame();
        bool created = Spawn();
        if (victory && summary.IsAlive()) summary!.ShowVictory(canContinue: created);
    }

    private bool Spawn()
    {
        if (level >= 1 && level <= 7)
        {
            if (enemiesCleared == enemiesToDefeat)
            {
                lowRange = 9;
                maxRange = 10;
            }
            else
            {
                lowRange = 0;
                maxRange = 9;
                enemiesToDefeat = 9;
            }
        }

        if (!DrawEntry(out int entry))
        {
            Log.Warning($"No molecule created: every entry of [{lowRange}, {maxRange}) has been used at level {level}.");
            return false;
        }
        rand2 = entry;

        bool boss = enemiesCleared == enemiesToDefeat;
        int setIndex;
        if (level == 5 || level == 6)
        {
            if (!boss && !randomSet)
            {
                randomLevel = Rand.Range(0, 4);
                randomSet = true;
            }
            setIndex = randomLevel;
        }
        else
        {
            setIndex = level - 1;
        }

        List<Prefab>? set = setIndex >= 0 && setIndex < moleculeSets.Count ? moleculeSets[setIndex] : null;
        Prefab? template = set != null && rand2 < set.Count ? set[rand2] : null;
        if (template == null)
        {
            Log.Warning(set == null
                ? $"No molecule created: level {level} has no molecule set (set index {setIndex})."
                : $"No molecule created: the molecule set of level {level} has no template at entry {rand2}.");
            return false;
        }

        GameObject copy;
        try
        {
            copy = Objects.Instantiate(template, SpawnPosition, Transform.Rotation);
        }
        catch (Exception e)
        {
            Log.Error($"No molecule created: the template '{template.Name}' failed to build: {e}");
            return false;
        }

        Jelly? jelly = copy.GetComponent<Jelly>();
        if (jelly == null) Log.Warning($"The molecule template '{template.Name}' has no molecule behaviour on its root.");
        lastMoleculeName = jelly != null && jelly.molecule.IsAlive() ? jelly.molecule!.Name : copy.Name;
        lastMoleculeTitle = copy.Name;
        Slider? slider = JellyHealthSlider.instance.IsAlive() ? JellyHealthSlider.instance!.jellySlider : null;

        if (boss)
        {
            megaBoss = moleculeEnemy = copy;
            StartCoroutine(ScaleMolecule());
            if (jelly != null)
            {
                jelly.jellyHealth += BossExtraHealth;
                jelly.attackDelay = BossAttackDelay;
                jelly.isMegaBoss = true;
            }
            if (slider != null)
            {
                slider.Value = 0f;
                slider.MaxValue = 8f;
            }
        }
        else
        {
            moleculeEnemy = copy;
            StartCoroutine(ScaleMolecule());
            if (slider != null)
            {
                slider.Value = 0f;
                slider.MaxValue = 4f;
            }
            previousMolecules.Add(rand2);
        }

        startTime = Time.GameTime;

        var bar = MoleculeHealthBar.instance;
        if (bar.IsAlive())
        {
            GameObject? found = GameObject.FindWithTag(ObjectTags.Molecule);
            bar!.jellyScript = found;
            bar.jelly = found != null ? found.GetComponent<Jelly>() : null;
        }
        return true;
    }

    /// <summary>
    /// Draws an entry index of [lowRange, maxRange) that is not in <see cref="previousMolecules"/>, each free index
    /// equally likely. False when none is free, so the draw always ends.
    /// </summary>
    private bool DrawEntry(out int entry)
    {
        entry = -1;
        int free = 0;
        for (int i = lowRange; i < maxRange; i++)
            if (!previousMolecules.Contains(i)) free++;
        if (free == 0) return false;

        int pick = Rand.Range(0, free);
        for (int i = lowRange; i < maxRange; i++)
        {
            if (previousMolecules.Contains(i)) continue;
            if (pick-- == 0)
            {
                entry = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>The game-end step at level 8: the game's end (its record, naming the last boss), then the end animation.</summary>
    private void EndGame()
    {
        Log.Info("Entered case 8");
        EndOfGame(GameEnding.Victory, finalMoleculeName);

        var tutorial = TutorialManager.instance;
        if (tutorial.IsAlive() && tutorial!.tutorialAnimators != null) tutorial.tutorialAnimators.Play("EndGame");
    }

    /// <summary>
    /// Ends this game: the first ending of a game that showed a molecule (outside the tutorial, except a death or the
    /// victory, which keep their own conditions) logs it, sends its one record and raises <see cref="GameEnded"/>.
    /// <paramref name="moleculeName"/> is the model the record names; by default the one on screen, or the last one
    /// created. False when the game had already ended or there is nothing to record.
    /// </summary>
    public bool EndOfGame(GameEnding ending, string? moleculeName = null)
    {
        if (Ended != null) return false;
        bool specified = ending is GameEnding.Death or GameEnding.Victory;
        if (!specified && (!realGame || lastMoleculeName.Length == 0)) return false;
        moleculeName ??= CurrentModelName() ?? lastMoleculeName;
        endTime = WallClock();
        int score = CurrentScore();
        var ended = new GameEnded(ending, timePlayed, moleculeName, moleculesDefeated, score, Math.Clamp(level, 1, 8), recordId);
        Ended = ended;
        Log.Info("gameStartTime = " + gameStartTime);
        Log.Info("endTime = " + endTime);
        Log.Info("timePlayed = " + timePlayed.ToString(CultureInfo.InvariantCulture));
        Log.Info("moleculeName = " + moleculeName);
        Log.Info("moleculesDefeated = " + moleculesDefeated.ToString(CultureInfo.InvariantCulture));
        Log.Info("score = " + score.ToString(CultureInfo.InvariantCulture));
        Record = GameRecorder.Send(ended);
        GameEnded?.Invoke(ended);
        return true;
    }

    /// <summary>
    /// The name of the current molecule's model object; while none is alive, the one created last (or the last boss),
    /// or null while the next one is still to come (the 3 s after a defeat).
    /// </summary>
    public string? CurrentModelName()
    {
        var molecule = moleculeEnemy;
        if (!molecule.IsAlive())
        {
            // Between a defeat and the next molecule, wait for it; when none can follow (the draw had nothing
            // left, or a template is missing), name the one created last rather than waiting for ever.
            if (spawnPending) return null;
            return lastMoleculeName.Length > 0 ? lastMoleculeName : finalMoleculeName;
        }
        var jelly = molecule!.GetComponent<Jelly>() ?? molecule.GetComponentInChildren<Jelly>();
        var model = jelly?.molecule;
        return model.IsAlive() ? model!.Name : molecule.Name;
    }

    /// <summary>Adds the defeated molecule's points, counts it as cleared and stores the score.</summary>
    public void UpdateScore(bool isMegaBoss)
    {
        int points = isMegaBoss ? BossPoints : OrdinaryPoints;
        var player = PlayerController.instance;
        if (player.IsAlive())
        {
            player!.score += points;
            lastScore = player.score;
            Log.Info("A molecule was broken; score " + player.score.ToString(CultureInfo.InvariantCulture));
            if (realGame) HighScoreTable.StoreRunningScore(player.score);
            else HighScoreTable.StoreTutorialScore(player.score);
        }
        else
        {
            Log.Warning("The level manager found no player: the points of a defeated molecule are lost.");
        }
        enemiesCleared++;
    }

    /// <summary>Timed routine: grows the current molecule from nothing to full size over 0.2 s of game time.</summary>
    public IEnumerator ScaleMolecule()
    {
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            // The same tolerance as the routine scheduler's: twelve frames of 1/60 s are 0.2 s.
            bool done = elapsed + 1e-5f >= GrowInSeconds;
            GameObject? current = moleculeEnemy;
            if (current.IsAlive())
            {
                float target = current == megaBoss ? BossScale : OrdinaryScale;
                float t = done ? 1f : elapsed / GrowInSeconds;
                current!.Transform.LocalScale = new Vector3(target * t);
            }
            yield return null;
            if (done) yield break;
        }
    }

    public void PauseGame()
    {
        Time.TimeScale = 0f;
        Time.FixedDeltaTime = PhysicsStep * Time.TimeScale;
    }

    public void UnpauseGame()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = PhysicsStep;
    }

    /// <summary>Fades the fade image toward opacity 2 over 2 s of real time (drawing clamps at 1, so opaque after 1 s).</summary>
    public void FadeImages()
    {
        if (fadeImage != null) fadeImage.CrossFadeAlpha(2f, 2f, ignoreTimeScale: true);
    }

    public void InitiateJellyDeath() => StartCoroutine(JellyDeath());

    public void InitiateDeath() => StartCoroutine(DeathSequence());

    /// <summary>Timed routine between a defeat and the next molecule: counters, texts, boss title, the 3 s pause.</summary>
    public IEnumerator JellyDeath()
    {
        if (particleEffect.IsAlive()) particleEffect!.SetActive(true);
        moleculeNum++;

        if (Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) != 1)
        {
            moleculeNum = 0;
            SetMoleculeText(leadingZero: true);
            yield break;
        }

        // The counters' texts change when the next molecule comes: until then they, like the molecule panel and the
        // card, are about the molecule just broken.
        if (moleculeNum <= 9)
        {
            spawnPending = true;
            yield return NextMoleculeWait;
            spawnPending = false;
            SpawnEnemy();
            HideParticleEffect();
            SetMoleculeText(leadingZero: true);
        }
        else if (moleculeNum == 10)
        {
            if (CameraShake.instance.IsAlive()) CameraShake.instance!.shakeDuration = 3f;
            Animator? title = mainCamera.IsAlive() ? mainCamera!.GetComponent<Animator>() : null;
            if (title != null) title.Play("MegaTitle");
            spawnPending = true;
            yield return NextMoleculeWait;
            spawnPending = false;
            SpawnEnemy();
            HideParticleEffect();
            SetMoleculeText(leadingZero: false);
        }
        else
        {
            levelNum++;
            moleculeNum = 1;
            spawnPending = true;
            yield return NextMoleculeWait;
            spawnPending = false;
            SpawnEnemy();
            HideParticleEffect();
            // After the last boss the victory's summary comes first; the level's texts wait until the game goes on.
            if (SummaryShown) levelTextsPending = true;
            else ShowLevelTexts();
        }
    }

    /// <summary>
    /// Timed routine of the player's death: death sound, slow-down, fade, and 2 s of real time later the menu.
    /// While one runs, a further start does nothing, so a death reported every frame slows and fades once.
    /// </summary>
    public IEnumerator DeathSequence()
    {
        if (deathSequenceRunning) yield break;
        deathSequenceRunning = true;

        if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.Death, 1f);
        StartCoroutine(ScaleTime(1f, 0f, 1f));
        FadeImages();
        yield return DeathMenuWait;
        if (summary.IsAlive())
        {
            summary!.ShowGameOver(); // it holds the game still until the student chooses
            yield break;
        }
        UnpauseGame(); // the scale, and the physics step too should the pause button have been pressed meanwhile
        LoadScene(SceneNames.Menu);
    }

    /// <summary>
    /// The end of this game for the score table: the score becomes the stored "Score" and enters the table, once
    /// per game whatever ends it (a death, the summary's buttons, the pause view, the game scene going away).
    /// Answers the place it took (0 for none).
    /// </summary>
    public int EnterScore(int score)
    {
        if (scoreEntered) return scorePlace;
        scoreEntered = true;
        scorePlace = HighScoreTable.EnterGameScore(score);
        return scorePlace;
    }

    /// <summary>The player's score, or the last one seen when the player has already gone.</summary>
    public int CurrentScore() => PlayerController.instance.IsAlive() ? PlayerController.instance!.score : lastScore;

    /// <summary>
    /// Ends the game as <paramref name="ending"/> says (when it has not ended yet), enters the score (in a game) and
    /// loads <paramref name="scene"/> with game time running again.
    /// </summary>
    public void LeaveGame(string scene, GameEnding ending)
    {
        EndOfGame(ending);
        if (realGame) EnterScore(CurrentScore());
        UnpauseGame();
        LoadScene(scene);
    }

    private void LoadScene(string scene)
    {
        if (SceneController.instance.IsAlive())
        {
            SceneController.instance!.LoadScene(scene);
            return;
        }
        noSceneControllerWarning.Warn($"No scene controller: the game cannot go to the scene '{scene}'.");
    }

    /// <summary>Timed routine: moves the game-time scale linearly from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> s of real time.</summary>
    public IEnumerator ScaleTime(float start, float end, float time)
    {
        float timer = 0f;
        float last = Time.RealTimeSinceStartup;
        while (true)
        {
            if (timer + 1e-5f >= time)
            {
                Time.TimeScale = Math.Max(0f, end);
                yield break;
            }
            Time.TimeScale = Math.Max(0f, start + (end - start) * timer / time);
            yield return null;
            float now = Time.RealTimeSinceStartup;
            timer += now - last;
            last = now;
        }
    }

    private void HideParticleEffect()
    {
        if (particleEffect.IsAlive()) particleEffect!.SetActive(false);
    }

    /// <summary>The game goes on after the victory's summary: the level's texts now name the level being played.</summary>
    public void ContinueAfterVictory()
    {
        if (!levelTextsPending) return;
        levelTextsPending = false;
        ShowLevelTexts();
    }

    private void ShowLevelTexts()
    {
        if (levelText != null) levelText.Text = "0" + levelNum.ToString(CultureInfo.InvariantCulture);
        SetMoleculeText(leadingZero: true);
    }

    private void SetMoleculeText(bool leadingZero)
    {
        if (moleculeText == null) return;
        string number = moleculeNum.ToString(CultureInfo.InvariantCulture);
        moleculeText.Text = leadingZero ? "0" + number + " /10" : number + " /10";
    }

    private void CallTutorialStart()
    {
        var tutorial = TutorialManager.instance;
        if (!tutorial.IsAlive()) return;
        try
        {
            tutorial!.TutorialStart();
        }
        catch (Exception e)
        {
            // Keep the level manager's own frame going whatever the tutorial does.
            if (!tutorialFailure.HasWarned) tutorialFailure.Error($"The tutorial's prompt check failed: {e}");
        }
    }

    private static string WallClock() => RecordClock.Now().ToString(ClockFormat, CultureInfo.InvariantCulture);
}
