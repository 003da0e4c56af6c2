/*
 * Copies vectors and quaternions component by component between the two libraries, with axes,
 * signs and units unchanged, so poses and velocities need no further correction.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Furrow.Platform.Physics;

/// <summary>System.Numerics ⇄ Jitter2 at the edge of the physics layer; nothing outside Platform sees Jitter types.</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNum(this JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// W goes last; swapped components would still compile but give a different rotation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNum(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Needs a unit quaternion, since nothing here normalizes q first.
    /// </summary>
    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
