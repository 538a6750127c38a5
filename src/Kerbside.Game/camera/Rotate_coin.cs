using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Camera;

/// <summary>
/// Keeps turning: a target turns 2° a frame about its own up axis, and the object follows it with the blend
/// factor <see cref="smooth"/> × 2 × frame time (so it stands still while the game is stopped).
/// </summary>
public sealed class Rotate_coin : Component
{
    public float smooth = 1f;

    private Quaternion targetRotation;

    /// <summary>The 2° the target turns a frame.</summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 2f * MathF.PI / 180f);

    public Quaternion Target => targetRotation;

    protected override void OnStart() => targetRotation = Object.Rotation;

    protected override void OnFrame()
    {
        targetRotation *= Turn;
        float t = Math.Clamp(smooth * 2f * Time.FrameTime, 0f, 1f);
        Object.Rotation = Quaternion.Lerp(Object.Rotation, targetRotation, t);
    }
}
