using System.Numerics;

namespace WaypointRush.Engine.Animation;

/// <summary>Writes a state's pose at a moment into <paramref name="pose"/>, which arrives holding the bind pose.</summary>
public delegate void PoseFunction(in PoseContext context, Pose pose);

/// <summary>What a pose function knows about the moment it poses.</summary>
public readonly struct PoseContext
{
    internal PoseContext(AnimationController controller, float time, float length, bool loop)
    {
        Controller = controller;
        Time = time;
        Length = length;
        NormalizedTime = time / length;
        Phase = loop ? NormalizedTime - MathF.Floor(NormalizedTime) : MathUtil.Clamp01(NormalizedTime);
    }

    /// <summary>The controller being posed: its parameters can shape the pose (a lean from "MoveX").</summary>
    public AnimationController Controller { get; }
    /// <summary>Seconds of the state played so far, after its playback rate.</summary>
    public float Time { get; }
    public float Length { get; }
    /// <summary>Time over length, not wrapped: 1 is the end of the first pass.</summary>
    public float NormalizedTime { get; }
    /// <summary>Position in the cycle from 0 to 1: wrapped for looping states, held at 1 for the others.</summary>
    public float Phase { get; }
}

/// <summary>Local position, rotation and scale of each bone of a graph, indexed like its bone list.</summary>
public sealed class Pose
{
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _scales;

    public Pose(int boneCount)
    {
        _positions = new Vector3[boneCount];
        _rotations = new Quaternion[boneCount];
        _scales = new Vector3[boneCount];
        for (int i = 0; i < boneCount; i++)
        {
            _rotations[i] = Quaternion.Identity;
            _scales[i] = Vector3.One;
        }
    }

    public int BoneCount => _positions.Length;

    public Vector3 GetPosition(int bone) => _positions[bone];
    public Quaternion GetRotation(int bone) => _rotations[bone];
    public Vector3 GetScale(int bone) => _scales[bone];
    public void SetPosition(int bone, Vector3 value) => _positions[bone] = value;
    public void SetRotation(int bone, Quaternion value) => _rotations[bone] = value;
    public void SetScale(int bone, Vector3 value) => _scales[bone] = value;

    /// <summary>Turns a bone about its own axes, on top of what it holds (Euler degrees, Z then X then Y).</summary>
    public void Rotate(int bone, float x, float y, float z) => _rotations[bone] = _rotations[bone] * MathUtil.Euler(x, y, z);

    public void Translate(int bone, Vector3 delta) => _positions[bone] += delta;

    public void ScaleBy(int bone, float factor) => _scales[bone] *= factor;

    public void CopyFrom(Pose other)
    {
        Array.Copy(other._positions, _positions, _positions.Length);
        Array.Copy(other._rotations, _rotations, _rotations.Length);
        Array.Copy(other._scales, _scales, _scales.Length);
    }

    /// <summary>This pose becomes <paramref name="a"/> blended toward <paramref name="b"/> by <paramref name="weight"/>.</summary>
    public void Blend(Pose a, Pose b, float weight)
    {
        for (int i = 0; i < _positions.Length; i++)
        {
            _positions[i] = Vector3.Lerp(a._positions[i], b._positions[i], weight);
            _rotations[i] = Quaternion.Slerp(a._rotations[i], b._rotations[i], weight);
            _scales[i] = Vector3.Lerp(a._scales[i], b._scales[i], weight);
        }
    }

    internal void Capture(Transform?[] bones)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] is not { } t) continue;
            _positions[i] = t.LocalPosition;
            _rotations[i] = t.LocalRotation;
            _scales[i] = t.LocalScale;
        }
    }

    internal void ApplyTo(Transform?[] bones, PoseChannels channels)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] is not { } t) continue;
            if ((channels & PoseChannels.Position) != 0) t.LocalPosition = _positions[i];
            if ((channels & PoseChannels.Rotation) != 0) t.LocalRotation = _rotations[i];
            if ((channels & PoseChannels.Scale) != 0) t.LocalScale = _scales[i];
        }
    }
}
