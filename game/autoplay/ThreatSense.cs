using System.Numerics;
using L = Dipole.GameSceneLayout;

namespace Dipole;

/// <summary>
/// What the autoplay player sees coming: a shot whose path meets the player's body within a moment, a laser wall
/// about to sweep over it, a ground ring about to reach it. It looks only at what is on screen (positions, headings,
/// speeds), as a student would; a raised ring is left alone, because it passes over a player who stays on the ground.
/// </summary>
internal sealed class ThreatSense
{
    private const float BodyRadius = 0.4f, BodyLow = 0.4f, BodyHigh = 1.6f;
    private const float RaisedRingHeight = 1.2f;

    private readonly List<JellyProjectile> shots = new(256);
    private readonly List<LazerWall> walls = new(8);
    private readonly List<Shockwave> rings = new(8);

    /// <summary>True when something reaches the player within <paramref name="ahead"/> seconds unless it moves.</summary>
    public bool Threatened(Engine engine, PlayerController pc, float ahead)
    {
        var me = pc.Transform.Position;
        var low = me + new Vector3(0, BodyLow, 0);
        var high = me + new Vector3(0, BodyHigh, 0);
        engine.FindAll(shots);
        foreach (var jp in shots)
        {
            var p = jp.Transform.Position;
            Vector3 dir = jp.isHoming ? Vector3.Normalize(me - p)
                : jp.isDingodile ? (Time.GameTime - jp.startTime < JellyProjectile.LobRiseSeconds ? jp.Transform.Up : -Vector3.UnitY)
                : jp.Transform.Forward;
            for (float t = 0; t <= ahead; t += 1f / 60f)
            {
                var q = p + dir * (jp.speed * t);
                if (SegmentDistance(q, low, high) < BodyRadius + L.EnemyShotRadius + 0.1f) return true;
            }
        }
        float bearing = MathF.Atan2(me.X, me.Z) * MathUtil.Rad2Deg;
        engine.FindAll(walls);
        foreach (var w in walls)
        {
            float behind = (((bearing - w.Transform.EulerAngles.Y) % 360f) + 360f) % 360f; // degrees the wall still has to turn
            float reach = 5f + (20f * MathF.Abs(w.speed) * ahead);
            if (behind < reach || behind > 357f) return true;
        }
        engine.FindAll(rings);
        foreach (var r in rings)
        {
            if (r.Transform.Position.Y > RaisedRingHeight) continue;
            float scale = r.Transform.LocalScale.X;
            float radius = L.ShockwaveRadius * scale;
            float half = L.ShockwaveThickness * scale * 0.5f;
            float grow = L.ShockwaveRadius * 0.1f * r.speed * ahead;
            float dist = new Vector2(me.X, me.Z).Length();
            if (radius + half + grow >= dist - BodyRadius && radius - half <= dist + BodyRadius) return true;
        }
        return false;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }
}
