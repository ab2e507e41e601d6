using System.Globalization;
using System.Numerics;

namespace Dipole;

/// <summary>
/// The computer playing the real game (<c>--autoplay</c>) through the keyboard a student has: Enter to play from the
/// menu and to answer the tutorial's prompts, A and D held to run, Q and E to dodge, J and K to fire the negative and
/// the positive charge. It looks at what is on screen: it dodges what it sees coming, runs otherwise (changing
/// direction now and then), and fires the opposite charge at the charged atom in front of it. After each death the
/// menu comes back and it starts a new game. It changes nothing in the game but the keys. Made blind, it fires the two
/// charges in turn without looking at the atoms, as a student who only mashes the keys would (the answers' baseline).
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>How far ahead a coming shot, wall or ring counts as a threat, seconds.</summary>
    public const float LookAhead = 0.25f;

    public const float EnterEverySeconds = 1.2f;
    public const float ShotEverySeconds = 0.3f;

    /// <summary>The step in which a shot's flight is followed when choosing its charge, seconds.</summary>
    private const float FlightStep = 1f / 60f;

    private static readonly Key[] Keys = { Key.Enter, Key.A, Key.D, Key.Q, Key.E, Key.J, Key.K };

    /// <summary>Buttons that close a notice in front of the menu and have no key: the player taps them, as a student does.</summary>
    private static readonly string[] DismissButtons = { "App Popup Close", "Feedback Prompt Dismiss", "Survey Close", "Menu Button" };

    /// <summary>The panel that follows the last molecule's defeat.</summary>
    private const string VictoryPanel = "End Game";

    /// <summary>The touch id of the player's finger, clear of the mouse's.</summary>
    private const int FingerId = 9;

    private readonly Random random;
    private readonly ThreatSense threats = new();
    private readonly bool[] want = new bool[Keys.Length];
    private readonly bool[] held = new bool[Keys.Length];
    private readonly List<GameObject> targets = new(64);
    private readonly List<GameObject> atoms = new(64);
    private readonly List<GameResult> results = new();
    private float enterTimer;
    private float shotTimer;
    private float runTimer;
    private bool runLeft;
    private bool gameRecorded;
    private PlayerController? lastPlayer;
    private int fingerStage;
    private Vector2 fingerAt;
    private float lookTimer;
    private float sinceShot;
    private readonly bool blind;
    private bool nextPositive;

    /// <summary>Seconds without a clear shot after which the player fires at a charged atom behind a plain one.</summary>
    private const float PatienceSeconds = 2f;

    public AutoPlayer(int seed, bool blind = false)
    {
        random = new Random(seed);
        this.blind = blind;
    }

    /// <summary>One game's end as the autoplay player saw it.</summary>
    public readonly record struct GameResult(int Game, int Level, string Molecule, int MoleculesBroken, int Score, float Seconds, bool Won);

    /// <summary>The games ended so far.</summary>
    public IReadOnlyList<GameResult> Results => results;

    /// <summary>Raised when a game ends (the player died), on the main loop.</summary>
    public event Action<GameResult>? GameEnded;

    /// <summary>Decides this frame's keys from what the last frame showed and presses them into <paramref name="input"/>.</summary>
    public void Press(InputState input)
    {
        Array.Clear(want);
        var engine = Engine.Current;
        if (engine != null && engine.Ui.FocusedField == null) Decide(engine);
        PressFinger(input);
        for (int i = 0; i < Keys.Length; i++)
        {
            int k = (int)Keys[i];
            if (want[i])
            {
                if (!held[i]) input.KeyPressed[k] = true;
                input.KeyDown[k] = true;
            }
            else if (held[i])
            {
                // Let go. A window's poll has already read the real keyboard; a headless run keeps the last state, so
                // the key is put up here either way.
                input.KeyDown[k] = false;
                input.KeyReleased[k] = true;
            }
            held[i] = want[i];
        }
    }

    /// <summary>A tap with a finger: down, held a frame, up, gone.</summary>
    private void PressFinger(InputState input)
    {
        if (fingerStage == 0) return;
        var phase = fingerStage switch { 1 => TouchPhase.Began, 2 => TouchPhase.Moved, _ => TouchPhase.Ended };
        if (input.TouchCount < InputState.MaxTouches)
            input.Touches[input.TouchCount++] = new TouchPoint { Id = FingerId, Position = fingerAt, Phase = phase };
        fingerStage = fingerStage >= 3 ? 0 : fingerStage + 1;
    }

    private void LookForNotices()
    {
        foreach (string name in DismissButtons)
        {
            var button = GameObject.Find(name);
            if (button == null || !button.ActiveInHierarchy) continue;
            var rect = button.GetComponent<RectTransform>()?.ScreenRect;
            if (rect is not { } r || r.Width <= 0) continue;
            fingerAt = new Vector2(r.CenterX, r.CenterY);
            fingerStage = 1;
            return;
        }
    }

    private void Want(Key key) => want[Array.IndexOf(Keys, key)] = true;

    /// <summary>A tap: the key goes down this frame and, because it is not wanted the next, up after it.</summary>
    private void Tap(Key key)
    {
        int i = Array.IndexOf(Keys, key);
        if (!held[i]) want[i] = true;
    }

    private void Decide(Engine engine)
    {
        float dt = Time.UnscaledDeltaTime;
        enterTimer += dt;
        if (enterTimer >= EnterEverySeconds)
        {
            // Plays from the menu; proceeds through the tutorial's prompts and its try-again.
            enterTimer = 0;
            Tap(Key.Enter);
        }
        lookTimer += dt;
        if (fingerStage == 0 && lookTimer >= 0.5f)
        {
            lookTimer = 0;
            LookForNotices();
        }
        if (Scenes.ActiveName != SceneNames.Game) return;
        var pc = PlayerController.instance;
        if (!pc.IsAlive() || !pc!.GameObject.ActiveInHierarchy || Time.TimeScale == 0f) return;
        if (!ReferenceEquals(pc, lastPlayer))
        {
            lastPlayer = pc;
            gameRecorded = false;
        }
        if (pc.playerHealth <= 0)
        {
            RecordEnd(pc, won: false);
            return;
        }
        if (GameObject.Find(VictoryPanel) is { ActiveInHierarchy: true })
        {
            RecordEnd(pc, won: true);
            return;
        }

        if (!pc.isDodging && threats.Threatened(engine, pc, LookAhead))
        {
            Tap(runLeft ? Key.Q : Key.E);
            return;
        }

        runTimer -= dt;
        if (runTimer <= 0)
        {
            runLeft = random.Next(2) == 0;
            runTimer = 1.5f + ((float)random.NextDouble() * 2.5f);
        }
        Want(runLeft ? Key.A : Key.D);

        shotTimer -= dt;
        sinceShot += dt;
        if (blind)
        {
            if (shotTimer <= 0 && GameObject.FindWithTag(ObjectTags.Molecule) != null)
            {
                shotTimer = ShotEverySeconds;
                Tap(nextPositive ? Key.K : Key.J);
                nextPositive = !nextPositive;
            }
            return;
        }
        if (shotTimer <= 0)
        {
            // A student who has waited a while for a clear shot tries one past the plain atoms in the way.
            string? charge = TargetInFront(pc, past: sinceShot > PatienceSeconds);
            if (charge != null)
            {
                shotTimer = ShotEverySeconds;
                sinceShot = 0;
                // Only the opposite charge breaks an atom: a negative shot for a δ+ atom, a positive one for a δ− atom.
                Tap(charge == ObjectTags.Positive ? Key.J : Key.K);
            }
        }
    }

    /// <summary>
    /// The tag of the charged atom a shot fired now would meet first, or null when a plain atom or nothing would take it:
    /// the shot's flight to the molecule's centre is followed in small steps against where the spinning molecule will
    /// have carried each atom by then. With <paramref name="past"/> a plain atom in the way does not stop the shot.
    /// </summary>
    private string? TargetInFront(PlayerController pc, bool past)
    {
        var molecule = GameObject.FindWithTag(ObjectTags.Molecule);
        if (molecule == null || !molecule.ActiveInHierarchy) return null;
        var jelly = molecule.GetComponent<Jelly>();
        var visual = jelly?.molecule;
        if (visual == null || visual.Transform.Parent == null) return null;
        Vector3 from = pc.spawnPosition.IsAlive() ? pc.spawnPosition!.Transform.Position : pc.Transform.Position + new Vector3(0, 1.2f, 0);
        Vector3 to = molecule.Transform.Position;
        float length = Vector3.Distance(from, to);
        if (length < 0.01f) return null;

        targets.Clear(); // the look-ups add to the list
        GameObject.FindGameObjectsWithTag(ObjectTags.Positive, targets);
        GameObject.FindGameObjectsWithTag(ObjectTags.Negative, targets);
        atoms.Clear();
        GameObject.FindGameObjectsWithTag(ObjectTags.Atom, atoms);
        float flight = length / GameSceneLayout.PlayerShotSpeed;
        for (float t = 0f; t <= flight + FlightStep; t += FlightStep)
        {
            Vector3 shot = Vector3.Lerp(from, to, MathF.Min(1f, t / flight));
            foreach (var a in targets)
                if (a.ActiveInHierarchy && Touches(a, shot, t)) return a.Tag;
            if (past) continue;
            foreach (var a in atoms)
                if (a.ActiveInHierarchy && Touches(a, shot, t)) return null; // a plain atom would take the shot
        }
        return null;

        bool Touches(GameObject atom, Vector3 shot, float seconds)
        {
            var col = atom.GetComponent<SphereCollider>();
            if (col == null) return false;
            var scale = atom.Transform.LossyScale;
            float r = col.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) + GameSceneLayout.PlayerShotRadius;
            return Vector3.DistanceSquared(WhenAt(atom, seconds), shot) < r * r;
        }

        // Where the spinning molecule will have carried an atom after this many seconds.
        Vector3 WhenAt(GameObject atom, float seconds)
        {
            var v = visual!.Transform;
            if (!ReferenceEquals(atom.Transform.Parent, v)) return atom.Transform.Position;
            var turned = v.LocalRotation * MathUtil.Euler(jelly!.speed * seconds, 0f, 0f);
            var local = v.LocalPosition + Vector3.Transform(atom.Transform.LocalPosition * v.LocalScale, turned);
            return v.Parent!.TransformPoint(local);
        }
    }

    private void RecordEnd(PlayerController pc, bool won)
    {
        if (gameRecorded || Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) != 1) return;
        gameRecorded = true;
        var lm = LevelManager.instance;
        string molecule = lm.IsAlive() && lm!.moleculeEnemy.IsAlive() ? lm.moleculeEnemy!.Name : "";
        var result = new GameResult(results.Count + 1, lm?.level ?? 0, molecule, lm?.moleculesDefeated ?? 0, pc.score, Time.TimeSinceSceneLoad, won);
        results.Add(result);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Autoplay: game {result.Game} {(won ? "won" : "over")} at level {result.Level} ({result.Molecule}), {result.MoleculesBroken} molecules broken, score {result.Score}, {result.Seconds:0} s of play"));
        GameEnded?.Invoke(result);
    }
}
