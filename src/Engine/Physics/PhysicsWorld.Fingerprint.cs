namespace WaypointRush.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A hash of every followed body's id, pose and velocities, bit for bit: two runs that hash the same at every
    /// step moved the same. For checking that a seeded run repeats; allocates nothing.
    /// </summary>
    public ulong PoseHash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var rb in _bodies)
        {
            if (rb.Idle || rb.Body is not { } body) continue;
            ref var data = ref body.Data;
            Mix(ref h, (uint)rb.Id);
            Mix(ref h, data.Position.X); Mix(ref h, data.Position.Y); Mix(ref h, data.Position.Z);
            Mix(ref h, data.Orientation.X); Mix(ref h, data.Orientation.Y); Mix(ref h, data.Orientation.Z); Mix(ref h, data.Orientation.W);
            Mix(ref h, data.Velocity.X); Mix(ref h, data.Velocity.Y); Mix(ref h, data.Velocity.Z);
            Mix(ref h, data.AngularVelocity.X); Mix(ref h, data.AngularVelocity.Y); Mix(ref h, data.AngularVelocity.Z);
        }
        return h;
    }

    // FNV-1a over the value's bits.
    private static void Mix(ref ulong h, float value) => Mix(ref h, BitConverter.SingleToUInt32Bits(value));

    private static void Mix(ref ulong h, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (value & 0xFF)) * 1099511628211UL;
            value >>= 8;
        }
    }
}
