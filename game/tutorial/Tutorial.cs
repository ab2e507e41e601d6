using System.Collections;

namespace Dipole;

/// <summary>
/// The tutorial's step counter and its timed steps: 0 moving, 1 dodging, 2 attacking, 3 health, 4 the final hit.
/// The steps' prompts follow on game time, so a stopped game-time scale freezes them. The prompt text of a step is
/// shown by <see cref="CheckCount"/>, which the scene's animations call after each change of the counter.
/// </summary>
public sealed class Tutorial : Behaviour
{
    /// <summary>How many prompt entries the steps use.</summary>
    public const int PromptCount = 8;

    private static readonly WaitForSeconds StepPause = new(6f);

    public static Tutorial? instance;

    public int count;
    public Animator? bottomUI;
    public List<string> prompt = new();
    public UiText? text;
    public bool dodge, attack, health;
    private bool isDodgeTextSet, isDodgeTextSet2, isAttackTextSet, isAttackTextSet2;
    private bool movementAnimPlayed, dodgeAnimPlayed, shootAnimPlayed;
    private bool tutorialEndStarted;

    private Animator? ownAnimator;
    private WarnOnce promptWarning, textWarning, bottomUIWarning, ownAnimatorWarning;

    public override void Awake()
    {
        instance = this;
        waitsForStudent = StoredAssists.Read().TutorialWaits;
    }

    /// <summary>
    /// The step of the charges (what the − and + shots break) is running: its prompts are still being read, so a
    /// try-again waits until the step is over rather than covering them.
    /// </summary>
    public bool ReadingChemistry => count == 2 && Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) == 0;

    /// <summary>The "tutorial waits" assist: a step ends only once the student has done it (dodged, shot).</summary>
    public bool waitsForStudent;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (Prefs.GetInt(DefaultPrefKeys.PP_TUTORIAL_COMPLETE) != 0) return;
        switch (count)
        {
            case 0:
                if (!movementAnimPlayed)
                {
                    PlayBottom("MovementScale");
                    movementAnimPlayed = true;
                }
                break;
            case 1:
                if (!dodgeAnimPlayed)
                {
                    dodge = true;
                    StartCoroutine(ScaleDodge());
                    dodgeAnimPlayed = true;
                }
                break;
            case 2:
                if (!shootAnimPlayed)
                {
                    attack = true;
                    StartCoroutine(AttackText());
                    shootAnimPlayed = true;
                }
                break;
            case 3:
                health = true;
                if (!tutorialEndStarted)
                {
                    tutorialEndStarted = true;
                    StartCoroutine(TutorialEnd());
                }
                break;
        }
    }

    /// <summary>Advances the step counter and plays "Tutorial", whose animation shows the new step's prompt.</summary>
    public void AddCount()
    {
        count++;
        PlayOwn("Tutorial");
        if (count == 3) attack = false;
        else if (count == 2) dodge = false;
    }

    /// <summary>Shows the prompt of the current step, or hides the tutorial once the last step has been reached.</summary>
    public void CheckCount()
    {
        Log.Info("CheckCount has been called");
        switch (count)
        {
            case 0:
                ShowPrompt(0);
                break;
            case 1:
                ShowPrompt(1);
                break;
            case 2:
                dodge = false;
                ShowPrompt(4);
                break;
            case 3:
                dodge = false;
                attack = false;
                ShowPrompt(7);
                break;
            case 4:
                GameObject.SetActive(false);
                break;
        }
    }

    /// <summary>Step 1: the two dodge prompts six seconds apart, then six seconds later the attacking step.</summary>
    private IEnumerator ScaleDodge()
    {
        if (!dodge) yield break;
        yield return StepPause;
        if (!isDodgeTextSet)
        {
            ShowPrompt(2);
            isDodgeTextSet = true;
        }
        PlayBottom("DodgeScale");
        yield return StepPause;
        if (isDodgeTextSet2)
        {
            yield return null;
            yield break;
        }
        ShowPrompt(3);
        isDodgeTextSet2 = true;
        int dodges = DoneSoFar(dodged: true);
        yield return StepPause;
        while (waitsForStudent && StillWaiting(dodged: true, dodges)) yield return null;
        AddCount();
        yield return null;
    }

    /// <summary>Step 2: the two attack prompts six seconds apart, then, a frame and six seconds later, the health step.</summary>
    private IEnumerator AttackText()
    {
        int shots = DoneSoFar(dodged: false);
        if (attack)
        {
            yield return StepPause;
            if (!isAttackTextSet)
            {
                ShowPrompt(5);
                isAttackTextSet = true;
            }
            PlayBottom("AttackScale");
            yield return StepPause;
            if (!isAttackTextSet2)
            {
                ShowPrompt(6);
                isAttackTextSet2 = true;
            }
            yield return null;
        }
        yield return StepPause;
        while (waitsForStudent && StillWaiting(dodged: false, shots)) yield return null;
        AddCount();
    }

    /// <summary>Step 3: six seconds later "TutorialEnd" plays and the final-hit step begins.</summary>
    private IEnumerator TutorialEnd()
    {
        if (!health) yield break;
        yield return StepPause;
        PlayOwn("TutorialEnd");
        count = 4;
        yield return null;
    }

    private static int DoneSoFar(bool dodged)
    {
        var p = PlayerController.instance;
        return !p.IsAlive() ? 0 : dodged ? p!.dodgesMade : p!.shotsFired;
    }

    // Without a player there is nobody to wait for.
    private static bool StillWaiting(bool dodged, int before) => PlayerController.instance.IsAlive() && DoneSoFar(dodged) <= before;

    private void ShowPrompt(int index)
    {
        if (text == null)
        {
            textWarning.Warn("Tutorial: no prompt text is set in the scene; the prompts are not shown.");
            return;
        }
        if (prompt != null && index < prompt.Count && prompt[index] != null)
        {
            text.Text = prompt[index];
            return;
        }
        // A short list shows nothing rather than leaving the previous step's prompt up.
        text.Text = "";
        if (!promptWarning.HasWarned)
            promptWarning.Warn($"Tutorial: the prompt list holds {prompt?.Count ?? 0} entries but {PromptCount} are needed; missing prompts show nothing.");
    }

    private void PlayBottom(string state)
    {
        if (bottomUI.IsAlive())
        {
            bottomUI!.Play(state);
            return;
        }
        bottomUIWarning.Warn("Tutorial: bottomUI is not set in the scene; its animations do not play.");
    }

    private void PlayOwn(string state)
    {
        if (!ownAnimator.IsAlive()) ownAnimator = GetComponent<Animator>();
        if (ownAnimator.IsAlive())
        {
            ownAnimator!.Play(state);
            return;
        }
        ownAnimatorWarning.Warn("Tutorial: its object has no animator; \"Tutorial\" and \"TutorialEnd\" do not play, so no animation shows the step prompts.");
    }
}
