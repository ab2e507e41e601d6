/*
 * Each run draws a line from the molecule to the player, waits 0.5 s, pulls the line in and fires.
 * After another 0.5 s it yields EndOfRun. Without a player only the sound and the waits remain.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>telegraphedShot</c>: an aim line at the player, then one fast shot along the bearing it showed.</summary>
public sealed class TelegraphedShotAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime Aim = new(0.5f);
    private static readonly WaitForSecondsRealtime Rest = new(0.5f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            jelly.lineRenderer = jelly.GetComponentInChildren<LineRenderer>() ?? jelly.lineRenderer;
            var player = Jelly.FindPlayer();
            float pastPlayerPosition = 0f;
            if (player != null)
            {
                // Stored before the wait and not read again, so a player who moves on during the
                // aim leaves the shot's path.
                pastPlayerPosition = player.Transform.EulerAngles.Y + 180f;
                if (jelly.lineRenderer != null)
                {
                    // Points 0 and 1 are both set below, so the line needs at least two.
                    if (jelly.lineRenderer.PositionCount < 2) jelly.lineRenderer.PositionCount = 2;
                    jelly.lineRenderer.SetPosition(0, jelly.Transform.Position);
                    jelly.lineRenderer.SetPosition(1, player.Transform.Position);
                }
            }
            Jelly.Sound(SoundId.AimLine);
            yield return Aim;
            if (player != null)
            {
                // Brings the far end back to the molecule, so the line no longer points at the
                // player.
                if (jelly.lineRenderer != null) jelly.lineRenderer.SetPosition(1, jelly.Transform.Position);
                var shot = jelly.Spawn(jelly.projectile, jelly.Muzzle(), MathUtil.Euler(0f, pastPlayerPosition, 0f))?.GetComponent<JellyProjectile>();
                if (shot != null) shot.speed = 12;
            }
            yield return Rest;
            yield return Jelly.EndOfRun;
        }
    }
}
