/*
 * Spawns the molecule's shots, shockwave rings and laser walls on a fixed rhythm. An AttackRun
 * copies the level into runLevel, then steps one of these routines, passing its waits to the
 * scheduler until EndOfRun comes up. Hazards are made through Spawn, which may return null, and
 * are then tuned through fields on the spawned component, which must be set before that
 * component's Start or first Update reads them. The closing wait of a run belongs to the attack:
 * isExecutingAttack stays raised through it, so the delay before the next attack has not begun to
 * count.
 */
using System.Collections;
using System.Numerics;

namespace Dipole;

// The molecule's ten attacks, one timed routine each, chosen by DetermineAttacks. Each routine loops: one pass is one
// run of its attack, ended by EndOfRun, so the same routine serves every run of its kind (see Jelly.AttackRun.cs).
public sealed partial class Jelly
{
    // Yaws of the two twelve-shot volleys of the eight-circle: four fans of three, 90 degrees apart.
    private static readonly float[] SegmentYaws = { 0f, 22.5f, 45f, 90f, 112.5f, 135f, 180f, 202.5f, 225f, 270f, 292.5f, 315f };
    /// <summary>
    /// Entry by entry this is SegmentYaws plus 45. The outer shots of the fans land on the same
    /// eight headings (360 equals 0), while the middle ones swap gaps: 22.5 in the first volley,
    /// 67.5 here.
    /// </summary>
    private static readonly float[] Segment2Yaws = { 45f, 67.5f, 90f, 135f, 157.5f, 180f, 225f, 247.5f, 270f, 315f, 337.5f, 360f };
    private static readonly float[] SprinklerYaws = { 0f, 90f, 180f, 270f };

    // Steps inside an attack are paced in real time, so slow motion and pause do not stretch them.
    private static readonly WaitForSecondsRealtime Wait01 = new(0.1f);
    private static readonly WaitForSecondsRealtime Wait02 = new(0.2f);
    private static readonly WaitForSecondsRealtime Wait04 = new(0.4f);
    private static readonly WaitForSecondsRealtime Wait05 = new(0.5f);
    private static readonly WaitForSecondsRealtime Wait15 = new(1.5f);
    private static readonly WaitForSecondsRealtime Wait4 = new(4f);
    private static readonly WaitForSecondsRealtime Wait5 = new(5f);
    private static readonly WaitForSecondsRealtime Wait8 = new(8f);

    private IEnumerator LazerWallAttack()
    {
        while (true)
        {
            // Read inside the loop, because the same routine object is resumed for later runs,
            // when the level may have changed.
            int level = runLevel;
            var player = FindPlayer();
            if (player != null)
            {
                float p = player.Transform.EulerAngles.Y;
                var pos = Transform.Position;
                pos.Y = 0.5f;
                // The yaws p + 225 and p - 45 stand 90 degrees apart: with the player at yaw 0 the
                // walls start at 225 and 315.
                var first = Spawn(lazerWall, pos, MathUtil.Euler(0f, p + 225f, 0f));
                var second = Spawn(lazerWall, pos, MathUtil.Euler(0f, p - 45f, 0f));
                // On level 1 the walls keep the speed they were created with.
                if (level != 1)
                {
                    SetWallSpeed(first, 1.5f);
                    SetWallSpeed(second, 1.5f);
                }
            }
            // Matches LazerWall.Lifetime, so the walls are about gone when the run ends.
            yield return Wait5;
            yield return EndOfRun;
        }
    }

    /// <summary>
    /// Serves two attack kinds. TakeAttackBody keeps a separate routine for each, so the value of
    /// higher stays fixed for a routine's whole life.
    /// </summary>
    private IEnumerator ShockwaveAttack(bool higher)
    {
        while (true)
        {
            int level = runLevel;
            // The ring starts at the arena's centre line (X and Z are 0), not at the molecule, and
            // lies flat through the 90 degree pitch.
            var ring = Spawn(shockwaveAttack, new Vector3(0f, higher ? 3f : 0.5f, 0f), MathUtil.Euler(90f, 0f, 0f));
            var wave = ring?.GetComponent<Shockwave>();
            if (wave != null)
            {
                wave.isHigherShockwave = higher;
                // Other levels leave the speed the template brings.
                if (level == 1) wave.speed = 16f;
            }
            yield return Wait5;
            yield return EndOfRun;
        }
    }

    private IEnumerator EightCircleAttack()
    {
        while (true)
        {
            int level = runLevel;
            // Drawn once per run: it decides which volley fills the first half, and the second
            // half uses the other, so the open gaps change at the pause.
            int order = Rand.Range(0, 2);
            // Counts volleys per half. Level 1 fires 2 x 5 x 12 = 120 shots in 2 + 1.5 + 2 = 5.5
            // seconds; other levels fire 240 in 9.5 seconds.
            int sprayTimer2 = level == 1 ? 5 : 10;
            for (int i = 0; i < sprayTimer2; i++)
            {
                Sound(SoundId.Volley);
                if (order == 0) ShootSegment();
                else ShootSegment2();
                yield return Wait04;
            }
            yield return Wait15;
            for (int i = 0; i < sprayTimer2; i++)
            {
                Sound(SoundId.Volley);
                if (order == 0) ShootSegment2();
                else ShootSegment();
                yield return Wait04;
            }
            yield return EndOfRun;
        }
    }

    private IEnumerator SprinklerAttack()
    {
        while (true)
        {
            Sound(SoundId.Volley);
            int sprinklerTimer = 10;
            for (int i = 0; i < sprinklerTimer; i++)
            {
                for (int k = 0; k < SprinklerYaws.Length; k++)
                {
                    // The pitch of -10 lasts only until JellyProjectile.Start, which sets the
                    // pitch of shots without isSine to 20 and keeps the yaw.
                    var shot = Spawn(projectile, Muzzle(), MathUtil.Euler(-10f, SprinklerYaws[k], 0f))?.GetComponent<JellyProjectile>();
                    if (shot != null)
                    {
                        shot.speed = 10;
                        shot.destroyTime = 3f;
                    }
                }
                yield return Wait02;
            }
            // Ten rounds take 2 seconds, so with this rest the sprinkler holds the molecule for 6.
            yield return Wait4;
            yield return EndOfRun;
        }
    }

    private IEnumerator DingodileAttack()
    {
        while (true)
        {
            int level = runLevel;
            int dingodileTimer = level == 1 ? 8 : 14;
            Sound(SoundId.AttackWarning);
            for (int i = 0; i < dingodileTimer; i++)
            {
                // The upper bound of Range is exclusive, so 106 yields at most 105. A pitch beyond
                // -90 makes the yaw read as turned by 180 in JellyProjectile.Start.
                randomRotationX = -Rand.Range(75, 106); // -105 ... -75
                randomRotationY = Rand.Range(0, 360);
                var shot = Spawn(dingodileProjectile, Muzzle(), MathUtil.Euler(randomRotationX, randomRotationY, 0f))?.GetComponent<JellyProjectile>();
                if (shot != null)
                {
                    shot.isDingodile = true;
                    // Leaves room for rise and fall. At the default speed of 6 a shot climbs about
                    // 31 units in 5.5 seconds from a height of 4.3, then needs about 5.9 seconds
                    // to come down, 11.4 in total.
                    shot.destroyTime = 12f;
                }
                yield return Wait04;
            }
            yield return Wait8;
            yield return EndOfRun;
        }
    }

    private IEnumerator HomingBulletAttack()
    {
        while (true)
        {
            int level = runLevel;
            randomRotationY = Rand.Range(0, 360);
            // The random yaw hardly shows, since a homing shot moves straight at the player; it
            // gives the heading only while no player is found.
            var shot = Spawn(homingProjectile, Muzzle(), MathUtil.Euler(0f, randomRotationY, 0f))?.GetComponent<JellyProjectile>();
            Sound(SoundId.HomingShot);
            if (shot != null)
            {
                shot.isHoming = true;
                shot.destroyTime = level == 1 ? 4f : 6f;
            }
            // The run ends long before the shot does, so a homing shot can still be in flight when
            // the next attack starts.
            yield return Wait05;
            yield return EndOfRun;
        }
    }

    private IEnumerator TelegraphedShotAttack()
    {
        while (true)
        {
            // Looked up anew on each run; if no child has a line, the one already held is kept.
            lineRenderer = GetComponentInChildren<LineRenderer>() ?? lineRenderer;
            var player = FindPlayer();
            float pastPlayerPosition = 0f;
            if (player != null)
            {
                // The aim comes from the player's own rotation, not from the two positions: a
                // player at yaw 90 is shot at along 270. It is fixed before the wait, so moving
                // during the warning can dodge the shot.
                pastPlayerPosition = player.Transform.EulerAngles.Y + 180f;
                if (lineRenderer != null)
                {
                    if (lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
                    lineRenderer.SetPosition(0, Transform.Position);
                    lineRenderer.SetPosition(1, player.Transform.Position);
                }
            }
            Sound(SoundId.AimLine);
            yield return Wait05;
            if (player != null)
            {
                // Puts the end of the line back on the molecule, where it started, so the warning
                // line shrinks to nothing as the shot leaves.
                if (lineRenderer != null) lineRenderer.SetPosition(1, Transform.Position);
                var shot = Spawn(projectile, Muzzle(), MathUtil.Euler(0f, pastPlayerPosition, 0f))?.GetComponent<JellyProjectile>();
                if (shot != null) shot.speed = 12;
            }
            // Reached without a player too: the run then keeps its sound and its full second, but
            // fires nothing.
            yield return Wait05;
            yield return EndOfRun;
        }
    }

    private IEnumerator RandomSprayAttack()
    {
        while (true)
        {
            int sprayTimer = 10;
            for (int i = 0; i < sprayTimer; i++)
            {
                randomRotationY = Rand.Range(0, 360);
                // Speed and lifetime are left as the template has them; ten shots at 0.2 seconds
                // make a run of 2 seconds.
                Spawn(projectile, Muzzle(), MathUtil.Euler(0f, randomRotationY, 0f));
                Sound(SoundId.SprayShot);
                yield return Wait02;
            }
            yield return EndOfRun;
        }
    }

    private IEnumerator BulletSnakeAttack()
    {
        while (true)
        {
            int sineTimer = 8;
            for (int cycle = 0; cycle < 4; cycle++)
            {
                // Each cycle aims afresh at the player's bearing from the centre.
                var player = FindPlayer();
                float snakeRotation = player != null ? player.Transform.EulerAngles.Y + 180f : 0f;
                // The second stream runs 30 degrees beside the first.
                float snakeRotation2 = snakeRotation + 30f;
                Sound(SoundId.SnakeCycle);
                for (int i = 0; i < sineTimer; i++)
                {
                    // The pitch falls from 21 to 7 in steps of 2 over the eight shots.
                    if (player != null) SnakePair(snakeRotation, snakeRotation2, 21 - 2 * i);
                    yield return Wait01;
                }
                for (int i = 0; i < sineTimer; i++)
                {
                    // The pitch climbs from 0 to 14. Both sweeps take 1.6 seconds, so four cycles
                    // fire 4 x 16 x 2 = 128 shots in 6.4 seconds. Without a player the waits still
                    // run.
                    if (player != null) SnakePair(snakeRotation, snakeRotation2, 2 * i);
                    yield return Wait01;
                }
            }
            yield return Wait05;
            yield return EndOfRun;
        }
    }

    /// <summary>Twelve shots in four fans of three, the fans 90 degrees apart.</summary>
    public void ShootSegment() => ShootVolley(SegmentYaws);

    /// <summary>The volley of <see cref="ShootSegment"/> turned by 45 degrees.</summary>
    public void ShootSegment2() => ShootVolley(Segment2Yaws);

    private void ShootVolley(float[] yaws)
    {
        for (int i = 0; i < yaws.Length; i++) Spawn(projectile, Muzzle(), MathUtil.Euler(0f, yaws[i], 0f));
    }

    private void SnakePair(float yaw1, float yaw2, float pitch)
    {
        SnakeShot(yaw1, pitch);
        SnakeShot(yaw2, pitch);
    }

    private void SnakeShot(float yaw, float pitch)
    {
        var obj = Spawn(projectile, Muzzle(), MathUtil.Euler(0f, yaw, 0f));
        if (obj == null) return;
        var shot = obj.GetComponent<JellyProjectile>();
        // Must be set before the shot's Start, which would otherwise overwrite the sweep's pitch
        // with 20.
        if (shot != null) shot.isSine = true;
        var t = obj.Transform;
        // Applies the pitch after creation, keeping the yaw the engine reports and clearing any
        // roll.
        t.LocalRotation = MathUtil.Euler(pitch, t.LocalEulerAngles.Y, 0f);
    }

    /// <summary>
    /// Accepts a null wall, as Spawn returns one when the template is missing, and does nothing if
    /// the object has no LazerWall.
    /// </summary>
    private static void SetWallSpeed(GameObject? wall, float value)
    {
        var w = wall?.GetComponent<LazerWall>();
        if (w != null) w.speed = value;
    }
}
