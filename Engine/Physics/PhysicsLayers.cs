namespace SixTrials.Engine.Physics;

/// <summary>
/// Which layers touch which: a symmetric 32 x 32 matrix, a project setting held by
/// the physics world. Layer 3 holds dead bodies; they touch only the ground layers
/// (<see cref="Default"/> and <see cref="Ground"/>) so corpses lie on the floor but
/// never block or push the living.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int DeadBody = 3;
    /// <summary>Floors and terrain that dead bodies rest on.</summary>
    public const int Ground = 8;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int AllLayers = ~0;

    private readonly uint[] collides = new uint[32];

    public PhysicsLayers() => Reset();

    /// <summary>Back to the defaults: all pairs collide except the dead-body rule.</summary>
    public void Reset()
    {
        for (int i = 0; i < 32; i++) collides[i] = uint.MaxValue;
        uint ground = (1u << Default) | (1u << Ground);
        for (int i = 0; i < 32; i++)
        {
            bool touches = (ground & (1u << i)) != 0;
            SetPair(DeadBody, i, touches);
        }
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetPair(a, b, !ignore);

    public bool GetIgnoreLayerCollision(int a, int b) => !Collides(a, b);

    public bool Collides(int a, int b) => (collides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that layer <paramref name="layer"/> touches, as a mask.</summary>
    public int CollisionMask(int layer) => unchecked((int)collides[layer & 31]);

    private void SetPair(int a, int b, bool touch)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (touch) { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        else { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
    }
}
