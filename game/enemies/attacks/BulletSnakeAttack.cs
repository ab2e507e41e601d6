/*
 * Each run reads the player's yaw once per cycle, then fires sixteen pairs of sine shots, one pair
 * every 0.1 s: eight in a falling pitch series, eight in a rising one. SnakePair sends the same
 * pitch down two bearings through SnakeShot. With four cycles and the final rest, a run lasts
 * about 6.9 s before it yields EndOfRun.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>bulletSnakeUD</c>: four cycles of paired streams aimed at the player that sweep down and up in pitch.</summary>
public sealed class BulletSnakeAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime BetweenPairs = new(0.1f);
    private static readonly WaitForSecondsRealtime Rest = new(0.5f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            int sineTimer = 8;
            for (int cycle = 0; cycle < 4; cycle++)
            {
                // Each cycle aims afresh at the player's bearing from the centre.
                var player = Jelly.FindPlayer();
                // Without a player the bearing is 0 but unused: both loops skip their shots and
                // still wait, so the run keeps its length.
                float snakeRotation = player != null ? player.Transform.EulerAngles.Y + 180f : 0f;
                float snakeRotation2 = snakeRotation + 30f;
                Jelly.Sound(SoundId.SnakeCycle);
                for (int i = 0; i < sineTimer; i++)
                {
                    // Pitch steps from 21 (i = 0) to 7 (i = 7); the second loop goes from 0 to 14.
                    if (player != null) SnakePair(jelly, snakeRotation, snakeRotation2, 21 - 2 * i);
                    yield return BetweenPairs;
                }
                for (int i = 0; i < sineTimer; i++)
                {
                    if (player != null) SnakePair(jelly, snakeRotation, snakeRotation2, 2 * i);
                    yield return BetweenPairs;
                }
            }
            yield return Rest;
            yield return Jelly.EndOfRun;
        }
    }

    private static void SnakePair(Jelly jelly, float yaw1, float yaw2, float pitch)
    {
        SnakeShot(jelly, yaw1, pitch);
        SnakeShot(jelly, yaw2, pitch);
    }

    private static void SnakeShot(Jelly jelly, float yaw, float pitch)
    {
        var obj = jelly.Spawn(jelly.projectile, jelly.Muzzle(), MathUtil.Euler(0f, yaw, 0f));
        if (obj == null) return;
        var shot = obj.GetComponent<JellyProjectile>();
        if (shot != null) shot.isSine = true;
        var t = obj.Transform;
        // The pitch is set after the spawn, keeping the yaw the shot was given.
        t.LocalRotation = MathUtil.Euler(pitch, t.LocalEulerAngles.Y, 0f);
    }
}
