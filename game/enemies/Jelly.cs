using System.Collections;
using Dipole.Core;

namespace Dipole;

/// <summary>The molecule enemy: markers by level, attack choice and timing, defeat, spin.</summary>
public sealed class Jelly : Behaviour
{
    public enum JellyAttacks
    {
        lazerWall = 0,
        groundShockwave = 1,
        higherShockwave = 2,
        eightCircle = 3,
        sprinklerSnakebullets = 4,
        dingodileAttack = 5,
        homingBullet = 6,
        telegraphedShot = 7,
        randomSpray = 8,
        bulletSnakeUD = 9,
    }

    public int jellyHealth;
    public int speed;
    public int rand;
    public int rand2;
    public int deathProjectilesAmount = 10;
    public bool isMegaBoss;
    public bool isExecutingAttack;
    public float timeSinceLastAttack;
    public float gameStartTimer;
    public GameObject[] visualColliders = Array.Empty<GameObject>();
    public GameObject[] target = Array.Empty<GameObject>();
    public float randomRotationY;
    public float randomRotationX;
    public float attackDelay;
    public Prefab? projectile;
    public GameObject? molecule;
    public Prefab? homingProjectile;
    public Prefab? dingodileProjectile;
    public Prefab? shockwaveAttack;
    public Prefab? lazerWall;
    public JellyAttacks randomJellyAttack1;
    public JellyAttacks randomJellyAttack2;
    public LineRenderer? lineRenderer;

    public IEnumerator DetermineAttacks(JellyAttacks jellyAttack) => throw new NotImplementedException();

    public void ShootSegment() => throw new NotImplementedException();

    public void ShootSegment2() => throw new NotImplementedException();
}
