using System.Numerics;

namespace WaypointRush.Engine;

/// <summary>
/// Rotation helpers for the engine's frame: +X right, +Y up, +Z forward (left-handed, as the renderer shows it).
/// Euler angles are in degrees and apply Z, then X, then Y.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), that rebuild <paramref name="q"/> through <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Worked in double: near a pitch of ±90° the float formulas lose a tenth of a degree.
        double len = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (len < 1e-12) return Vector3.Zero;
        double qx = q.X / len, qy = q.Y / len, qz = q.Z / len, qw = q.W / len;

        // Pitch from its sine and its cosine together, which stays accurate at the poles (asin alone does not).
        double sinX = 2 * (qw * qx - qy * qz);
        double fwdX = 2 * (qx * qz + qw * qy), fwdZ = 1 - 2 * (qx * qx + qy * qy);
        double cosX = Math.Sqrt(fwdX * fwdX + fwdZ * fwdZ);
        double x = Math.Atan2(sinX, cosX);

        double y;
        if (cosX > 1e-6)
        {
            y = Math.Atan2(fwdX, fwdZ);
        }
        else
        {
            // Gimbal lock: yaw and roll turn about the same axis; put it all in yaw (roll 0), read from the right axis.
            double rightX = 1 - 2 * (qy * qy + qz * qz), rightZ = 2 * (qx * qz - qw * qy);
            y = Math.Atan2(-rightZ, rightX);
        }

        // Roll is whatever is left once yaw and pitch are undone, so the three angles rebuild q even near the poles.
        var yawPitch = Quaternion.CreateFromYawPitchRoll((float)y, (float)x, 0f);
        var rest = Quaternion.Inverse(yawPitch) * new Quaternion((float)qx, (float)qy, (float)qz, (float)qw);
        double z = 2 * Math.Atan2(rest.Z, rest.W);

        return new Vector3(Wrap360((float)(x * Rad2Deg)), Wrap360((float)(y * Rad2Deg)), Wrap360((float)(z * Rad2Deg)));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: keep right as close to the world's right as the forward allows.
            Vector3 hint = MathF.Abs(f.X) < 0.9f ? Right : Forward;
            r = hint - f * Vector3.Dot(hint, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Vector with its length limited to <paramref name="maxLength"/>.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        if (sq > maxLength * maxLength && sq > 0) return v / MathF.Sqrt(sq) * maxLength;
        return v;
    }

    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = QuaternionAngle(from, to);
        if (angle <= 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The angle in degrees of the turn from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        // From the relative turn's axis part rather than acos of a dot product, which is blind below ~0.05°.
        var r = Quaternion.Inverse(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float axis = MathF.Sqrt(r.X * r.X + r.Y * r.Y + r.Z * r.Z);
        return 2f * MathF.Atan2(axis, MathF.Abs(r.W)) * Rad2Deg;
    }
}
