/*
 * Gives a molecule's tagged target a small sphere that stays invisible until a hit makes it blink.
 * Awake must run first: it creates the sphere under the matching collider and keeps its renderer,
 * which WasHit then recolours through the Flash coroutine. Only the colour changes between
 * flashes; the sphere itself is neither recreated nor deactivated.
 */
using System.Collections;
using System.Numerics;

namespace Dipole;

/// <summary>Flashes a sphere on a molecule's target when a player shot hits it.</summary>
public sealed class HitReaction : Behaviour
{
    /// <summary>On and off phases of one flash sequence: five flashes with four gaps.</summary>
    public const int FlashPhases = 9;

    public GameObject? hitCollider;
    private MeshRenderer? meshRend;
    public Prefab? reactionSphere;
    public GameObject? reactionSphereInstance;
    public float flashTime = 0.2f;
    public Color32 flashColour;
    public Color32 invisibleColour;

    private WaitForSeconds? phaseWait;
    private float phaseWaitSeconds = float.NaN;

    internal MeshRenderer? MeshRend => meshRend;

    public override void Awake()
    {
        var colliders = new List<Collider>();
        GameObject.GetComponentsInChildren(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Colliders that are disabled or inactive at this moment get no sphere, since the
            // search runs only once.
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (!c.CompareTag(ObjectTags.Positive) && !c.CompareTag(ObjectTags.Negative)) continue;
            if (reactionSphere != null)
            {
                var sphere = Objects.Instantiate(reactionSphere, c.Transform);
                sphere.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                sphere.Transform.LocalPosition = new Vector3(0.2f, 0f, 0f);
                meshRend = sphere.GetComponentInChildren<MeshRenderer>();
                reactionSphereInstance = sphere;
                if (meshRend != null) meshRend.Color = invisibleColour;
            }
            hitCollider = c.GameObject;
        }
        if (reactionSphere == null && hitCollider != null) Log.Warning($"'{Name}' has targets but no flash sphere template.");
        flashColour = Palette.HitFlash;
        invisibleColour = Color32.Clear;
    }

    /// <summary>Starts a flash; a second call during a flash runs alongside the first.</summary>
    public void WasHit() => StartCoroutine(Flash());

    public IEnumerator Flash()
    {
        // The wait object is reused between flashes and rebuilt only when flashTime has changed; a
        // running flash keeps the one it started with.
        if (phaseWait == null || phaseWaitSeconds != flashTime)
        {
            phaseWaitSeconds = flashTime;
            phaseWait = new WaitForSeconds(flashTime);
        }
        var wait = phaseWait;
        for (int phase = 0; phase < FlashPhases; phase++)
        {
            // Even phases (0, 2, 4, 6, 8) show the flash and odd ones hide it, so at 0.2 s each
            // the sequence lasts about 1.8 s.
            SetColor(phase % 2 == 0 ? flashColour : invisibleColour);
            yield return wait;
        }
        // Phase 8 is a lit one, so the sphere must be hidden here or it would stay visible.
        SetColor(invisibleColour);
    }

    private void SetColor(Color32 color)
    {
        // Checked at every write because the renderer can be absent or destroyed while a flash
        // waits.
        if (meshRend.IsAlive()) meshRend!.Color = color;
    }
}
