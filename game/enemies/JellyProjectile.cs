using Dipole.Core;

namespace Dipole;

/// <summary>An enemy shot: straight, homing, lobbed or snake; hurts an unprotected player.</summary>
public sealed class JellyProjectile : Behaviour
{
    public int speed = 6;
    public bool isColliding;
    public bool isHoming;
    public bool isDingodile;
    public bool isSine;
    public bool hitMarkerSpawned;
    public float timer;
    public float startTime;
    public float destroyTime = 5f;
    public int randomGrunt;
    public Prefab? hitMarker;
    public GameObject? hitCrosshair;
    public GameObject? hitParticle;
}
