/*
 * Each run places two walls at the molecule's position, turned relative to the player's yaw, then
 * waits 5 s. Without a player no wall is spawned, but the wait still passes.
 */
using System.Collections;

namespace Dipole;

/// <summary><c>lazerWall</c>: two laser walls that sweep about the arena centre, faster after level 1.</summary>
public sealed class LazerWallAttack : JellyAttack
{
    private static readonly WaitForSecondsRealtime Rest = new(5f);

    public override IEnumerator Routine(Jelly jelly)
    {
        while (true)
        {
            int level = jelly.RunLevel;
            var player = Jelly.FindPlayer();
            if (player != null)
            {
                float p = player.Transform.EulerAngles.Y;
                var pos = jelly.Transform.Position;
                pos.Y = 0.5f;
                // The yaws lie 90 degrees apart: with p = 0 they are 225 and -45, which is 315.
                var first = jelly.Spawn(jelly.lazerWall, pos, MathUtil.Euler(0f, p + 225f, 0f));
                var second = jelly.Spawn(jelly.lazerWall, pos, MathUtil.Euler(0f, p - 45f, 0f));
                // At level 1 the walls keep the speed they were spawned with.
                if (level != 1)
                {
                    SetWallSpeed(first, 1.5f);
                    SetWallSpeed(second, 1.5f);
                }
            }
            yield return Rest;
            yield return Jelly.EndOfRun;
        }
    }

    private static void SetWallSpeed(GameObject? wall, float value)
    {
        var w = wall?.GetComponent<LazerWall>();
        if (w != null) w.speed = value;
    }
}
