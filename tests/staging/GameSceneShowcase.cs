using System.Numerics;

namespace Dipole.Staging;

/// <summary>
/// Stages a moment of the game scene for pictures (docs/screenshots) and tests: the mode "boss", "level2",
/// "shots", "battle" or "death" stages that moment a few seconds in; "card" breaks the first molecule, "bossnext" the
/// ninth (so the boss title shows) and "levelup" the boss of level 1 (so level 2 comes next), then hold the moment between two molecules (the card, and for
/// "levelup" the level banner) 1.2 s after the defeat, whatever the frame rate, and end the run a few frames later.
/// "tutorialattack" (a game with the tutorial still to do) moves the tutorial on to its attacking step. "pause" opens
/// the pause view, "endgame" asks the end-game button's question, and "victory" shows the summary of a won game (a
/// made-up score); "lastlife" leaves the player one point of health, never healed, once a molecule has broken.
/// "repel" fires the two charges in turn until one meets a like charge and holds that moment; "level2hit" does the same at
/// level 2 until a shot reaches a charged atom (with chemist mode on, its mark then shows); "answers" plays level 2 with
/// alternate shots for a while, then ends the game so that the summary shows the answers.
/// "attack:K[:LEVEL[:HOLD]]" has the first
/// molecule of level LEVEL (default 1) run attack K (0-9) once, 0.2 s after the start-up pause, and nothing else;
/// with HOLD, game time stops HOLD seconds (real time) into the attack, so that a picture taken any time later
/// shows that moment whatever the frame rate. <see cref="Install"/> applies a mode to every build of the scene
/// until it is disposed.
/// </summary>
internal sealed class GameSceneShowcase : Behaviour
{
    /// <summary>The modes besides "attack:K[:LEVEL[:HOLD]]".</summary>
    public static readonly string[] Modes = { "boss", "level2", "shots", "battle", "death", "card", "bossnext", "levelup", "tutorialattack", "pause", "endgame", "victory", "lastlife", "repel", "level2hit", "answers" };

    /// <summary>Real seconds of alternate shots before "answers" ends the game (its summary shows what they answered).</summary>
    public const float AnswersPlaySeconds = 16f;

    /// <summary>Real seconds after load at which "card" and "levelup" break the molecule: past its start-up pause.</summary>
    public const float BreakAt = Jelly.StartUpPause + 0.6f;

    /// <summary>Real seconds after that at which the moment is held.</summary>
    public const float HoldAfterBreak = 1.2f;

    public string Mode = "";
    private GameSceneRefs? refs;
    private float clock;
    private bool staged, titled, died, viewed;
    private float nextShot;
    private int shots;
    private float brokeAt = -1f;
    private int heldAfter;
    private bool betweenHeld;
    private int framesHeld;

    /// <summary>Frames drawn of a held moment between two molecules before the run ends (its last frame is the picture).</summary>
    public const int HeldFramesBeforeQuit = 10;

    // "attack:K[:LEVEL[:HOLD]]"
    private Jelly.JellyAttacks attackKind;
    private float attackHold = -1f;
    private Jelly? attacker;
    private Coroutine? attackRoutine;
    private float attackStart = -1f;
    private bool held;

    /// <summary>Real seconds after load at which a staged attack starts: just past the molecule's start-up pause.</summary>
    public const float AttackStart = Jelly.StartUpPause + 0.2f;

    /// <summary>True for a mode this hook knows.</summary>
    public static bool IsMode(string mode) => Array.IndexOf(Modes, mode) >= 0 || TryParseAttack(mode, out _, out _, out _);

    /// <summary>Stages <paramref name="mode"/> on every build of the game scene until the result is disposed.</summary>
    public static IDisposable Install(string mode)
    {
        if (!IsMode(mode)) throw new ArgumentException($"Unknown game-scene staging mode '{mode}'.", nameof(mode));
        void Stage(GameSceneRefs refs) => Apply(refs, mode);
        GameScene.Built += Stage;
        return new Unsubscribe(() => GameScene.Built -= Stage);
    }

    /// <summary>Puts the staging behaviour into one build of the scene.</summary>
    public static void Apply(GameSceneRefs refs, string mode)
    {
        var go = new GameObject("Showcase");
        refs.Roots.Add(go);
        var s = go.AddComponent<GameSceneShowcase>();
        s.Mode = mode;
        s.refs = refs;
        if (mode is "level2" or "level2hit" or "answers") refs.LevelManager.level = 2;
        if (mode is "boss" or "levelup") refs.LevelManager.enemiesCleared = 6; // the first spawn then draws the boss
        if (TryParseAttack(mode, out var kind, out int level, out float hold))
        {
            s.Mode = "attack";
            s.attackKind = kind;
            s.attackHold = hold;
            refs.LevelManager.level = level;
        }
    }

    /// <summary>Reads "attack:K[:LEVEL[:HOLD]]"; false for any other text or a number out of range.</summary>
    public static bool TryParseAttack(string text, out Jelly.JellyAttacks kind, out int level, out float hold)
    {
        kind = default;
        level = 1;
        hold = -1f;
        var parts = text.Split(':');
        if (parts.Length < 2 || parts.Length > 4 || parts[0] != "attack") return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, inv, out int k) || k < 0 || k >= JellyAttackList.Count) return false;
        if (parts.Length > 2 && (!int.TryParse(parts[2], System.Globalization.NumberStyles.Integer, inv, out level) || level < 1 || level > 8)) return false;
        if (parts.Length > 3 && (!float.TryParse(parts[3], System.Globalization.NumberStyles.Float, inv, out hold) || hold < 0f)) return false;
        kind = (Jelly.JellyAttacks)k;
        return true;
    }

    public override void Update()
    {
        if (refs == null) return;
        clock += Time.UnscaledDeltaTime;
        if (!staged && clock > 0.5f)
        {
            staged = true;
            Stage();
        }
        if (Mode == "boss" && !titled && clock > 3.4f)
        {
            titled = true;
            refs.Rig.CameraAnimator.Play(PlayerRig.MegaTitle);
        }
        if (Mode == "tutorialattack" && !died && clock > 1.5f && Tutorial.instance.IsAlive())
        {
            died = true; // (once)
            Tutorial.instance!.AddCount(); // ...dodging, then attacking
        }
        if (Mode == "death" && !died && clock > 4.4f)
        {
            died = true;
            refs.Rig.Controller.playerHealth = 0;
        }
        if (!viewed && clock > 3.5f) StageView();
        // After the first molecule breaks the player is on its last point and does not heal, so the next hit ends
        // the game: a window test plays to a death without waiting on how often the drawn attacks hit.
        if (Mode == "lastlife" && refs.LevelManager.moleculesDefeated > 0 && refs.Rig.Controller.playerHealth > 0)
        {
            refs.Rig.Controller.playerHealth = 1;
            refs.Rig.Controller.healthRegenTimer = PlayerController.HealthRegenInterval;
        }
        if (Mode == "attack") StageAttack();
        if (Mode is "card" or "bossnext" or "levelup") StageBreak();
        if (Mode is "repel" or "level2hit" or "answers") StageAnswers();
        if (Mode == "battle" && clock > 3.5f && clock >= nextShot)
        {
            nextShot = clock + 0.3f;
            if ((shots++ & 1) == 0) refs.Rig.Controller.ShootLeft();
            else refs.Rig.Controller.ShootRight();
        }
    }

    /// <summary>Breaks the current molecule through its own defeat step, then holds the wait before the next one.</summary>
    private void StageBreak()
    {
        var lm = refs!.LevelManager;
        if (brokeAt < 0f && clock >= BreakAt && lm.moleculeEnemy.IsAlive())
        {
            brokeAt = clock;
            if (Mode == "levelup") lm.moleculeNum = 10; // the boss is the tenth molecule of its level
            if (Mode == "bossnext") lm.moleculeNum = 9;
            var jelly = lm.moleculeEnemy!.GetComponent<Jelly>();
            if (jelly != null) jelly.jellyHealth = 0;
        }
        // The card comes once the burst's aimed shot has gone by: "card" holds the moment it shows.
        bool due = Mode == "card" ? refs.Hud.FactCard.Showing != null && clock - brokeAt >= HoldAfterBreak : clock - brokeAt >= HoldAfterBreak;
        if (brokeAt >= 0f && !betweenHeld && due)
        {
            betweenHeld = true;
            lm.StopAllCoroutines(); // the wait never ends, so the card stays
            Time.TimeScale = 0f;    // and the banner and the molecule's last shots stand still
        }
        if (betweenHeld && ++framesHeld == HeldFramesBeforeQuit) Engine.Current?.Quit();
    }

    /// <summary>Alternate shots from just past the start-up pause; holds the first like-charge contact or the first atom reached, or ends the game.</summary>
    private void StageAnswers()
    {
        var r = refs!;
        if (betweenHeld)
        {
            if (++framesHeld == HeldFramesBeforeQuit) Engine.Current?.Quit();
            return;
        }
        if (Mode == "answers" && r.Summary.Summary.IsShown)
        {
            if (++framesHeld == HeldFramesBeforeQuit) Engine.Current?.Quit();
            return;
        }
        if (died) return;
        bool done = Mode switch
        {
            "repel" => ShotFeedback.Instance is { Repels: > 0 },
            "level2hit" => Reached(r.LevelManager.moleculeEnemy),
            _ => false,
        };
        if (done)
        {
            if (++heldAfter < 3) return; // the ring and the mark a few frames on
            betweenHeld = true;
            Time.TimeScale = 0f;
            return;
        }
        if (Mode == "answers" && clock > Jelly.StartUpPause + AnswersPlaySeconds)
        {
            died = true;
            r.Rig.Controller.playerHealth = 0;
            return;
        }
        if (clock > Jelly.StartUpPause + 0.4f && clock >= nextShot)
        {
            nextShot = clock + 0.3f;
            // "answers" starts with the other charge, so that its summary has an atom kind to review.
            bool negative = ((shots++ & 1) == 0) != (Mode == "answers");
            if (negative) r.Rig.Controller.ShootLeft();
            else r.Rig.Controller.ShootRight();
        }
    }

    private static bool Reached(GameObject? molecule)
    {
        if (!molecule.IsAlive()) return false;
        var answers = new List<TargetAnswer>();
        molecule!.GetComponentsInChildren(answers);
        return answers.Exists(a => a.Reached);
    }

    /// <summary>The views over a game, once the HUD has come in.</summary>
    private void StageView()
    {
        var r = refs!;
        switch (Mode)
        {
            case "pause":
                viewed = true;
                r.Pause.Toggle.Pause();
                break;
            case "endgame":
                viewed = true;
                r.EndGame.Question.Open();
                break;
            case "victory":
                viewed = true;
                r.Rig.Controller.score = 5250;
                r.LevelManager.moleculesDefeated = 70;
                r.LevelManager.timePlayed = 1834f;
                r.LevelManager.level = 8;
                r.LevelManager.lastMoleculeTitle = SceneMoleculeSource.Sets[6][9].Name; // the level-7 boss
                r.Summary.Summary.ShowVictory(canContinue: true);
                break;
        }
    }

    /// <summary>Holds off the molecule's own attacks, starts the chosen one, and stops the clock at the hold moment.</summary>
    private void StageAttack()
    {
        if (attacker == null)
        {
            var enemy = refs!.LevelManager.moleculeEnemy;
            attacker = enemy.IsAlive() ? enemy!.GetComponent<Jelly>() : null;
            if (attacker == null) return;
        }
        if (!attacker.IsAlive()) return;
        attacker.attackDelay = float.MaxValue;
        if (attackStart < 0f && clock >= AttackStart)
        {
            attackStart = clock;
            attackRoutine = attacker.StartCoroutine(attacker.DetermineAttacks(attackKind));
        }
        if (attackStart >= 0f && attackHold >= 0f && !held && clock - attackStart >= attackHold)
        {
            held = true;
            attacker.StopCoroutine(attackRoutine); // nothing more is made while the picture is held
            Time.TimeScale = 0f;
        }
    }

    private void Stage()
    {
        if (Mode == "shots") PlaceShots();
        if (Mode is "level2" or "level2hit" or "answers")
        {
            // The level set was switched before the first spawn; the HUD's number says so too.
            var lm = refs!.LevelManager;
            lm.levelNum = 2;
            if (lm.levelText != null) lm.levelText.Text = "02";
        }
        if (Mode == "tutorialattack" && Tutorial.instance.IsAlive()) Tutorial.instance!.AddCount(); // moving, then...
    }

    /// <summary>Still copies of every shot, laid out in view, to compare their shapes and colours.</summary>
    private void PlaceShots()
    {
        var s = refs!.Shots;
        var h = refs.Hazards;
        Still(Objects.Instantiate(s.NegativeCharge, new Vector3(-1.2f, 2.2f, -4.5f), Quaternion.Identity));
        Still(Objects.Instantiate(s.PositiveCharge, new Vector3(1.2f, 2.2f, -4.5f), Quaternion.Identity));
        Still(Objects.Instantiate(s.Projectile, new Vector3(-3.2f, 1.6f, -2.5f), MathUtil.Euler(new Vector3(20, 180, 0))));
        Still(Objects.Instantiate(s.HomingProjectile, new Vector3(3.2f, 1.6f, -2.5f), Quaternion.Identity));
        Still(Objects.Instantiate(s.DingodileProjectile, new Vector3(0, 2.9f, -3f), Quaternion.Identity));
        Still(Objects.Instantiate(s.HitMarker, new Vector3(-2.5f, 0.5f, -6.2f), Quaternion.Identity));
        var wave = Objects.Instantiate(h.Shockwave, new Vector3(0, 0.5f, 0), MathUtil.Euler(new Vector3(90, 0, 0)));
        wave.Transform.LocalScale = new Vector3(4.2f);
        Still(wave);
        var wall = Objects.Instantiate(h.LazerWall, new Vector3(0, 0.5f, 0), MathUtil.Euler(new Vector3(0, 220, 0)));
        Still(wall);
        var beam = wall.GetComponent<LineRenderer>()!;
        beam.SetPosition(0, new Vector3(0, 0.5f, 0));
        beam.SetPosition(1, wall.GetComponent<LazerWall>()!.destination!.Transform.Position);
    }

    private static void Still(GameObject shot)
    {
        var list = new List<Behaviour>();
        shot.GetComponentsInChildren(list);
        foreach (var b in list)
            if (b is JellyProjectile or PlayerProjectile or Shockwave or LazerWall or ChildShockwaveColliders) b.Enabled = false;
    }
}
