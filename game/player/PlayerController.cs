using System.Collections;
using System.Numerics;
using Dipole.Core;

namespace Dipole;

/// <summary>The player character: running on the circle, dodging, health, hit protection, shooting, game over.</summary>
public sealed class PlayerController : Behaviour
{
    public static PlayerController? instance;

    // Scene data.
    public float speed = 1f;
    public int playerHealth = 3;
    public Transform? from, to, to2;
    public Animator? animator;
    public Prefab? positiveCharge, negativeCharge;
    public GameObject? spawnPosition;
    public GameObject? reticleImage;

    // Run-time state.
    public bool leftPressed, rightPressed;
    public bool leftDodge, rightDodge;
    public bool timeToMove;
    public bool isDodging;
    public bool swipeIsDodging;
    public bool isInvincible;
    public bool hitInvincibility;
    public float invincibilityTimer;
    public float healthRegenTimer;
    public Vector3 startPosition, endPosition;
    public Quaternion startRotation, endRotation;
    public int score;
    public bool hasPushedData;
    public int positiveAmmo, negativeAmmo;
    public float reticleTimer;

    public void MoveLeft() => throw new NotImplementedException();

    public void MoveRight() => throw new NotImplementedException();

    public void Dodgeleft() => throw new NotImplementedException();

    public void DodgeRight() => throw new NotImplementedException();

    public IEnumerator LerpMovement(Vector3 start, Vector3 end, float time) => throw new NotImplementedException();

    public void MovementCheck() => throw new NotImplementedException();

    public void HealthRegen() => throw new NotImplementedException();

    public void InvincibilityTime() => throw new NotImplementedException();

    public void GameOver() => throw new NotImplementedException();

    public void ShootLeft() => throw new NotImplementedException();

    public void ShootRight() => throw new NotImplementedException();

    public void ShootAnimations(bool isPositive) => throw new NotImplementedException();

    public void ReloadAnimations(bool isPositive) => throw new NotImplementedException();
}
