using System.Numerics;
using Beatbound.Platform.Scenes;

namespace Beatbound.Play;

/// <summary>
/// Keeps the camera behind and above the ball: forward exactly, sideways at a fifth of the ball's offset
/// (a gentle pan), at a fixed downward tilt, and drags the scenery holder along 1700 ahead.
/// </summary>
public sealed class GMS_CAMERAFOLLOW : Manager<GMS_CAMERAFOLLOW>
{
    public const float SmoothTime = 0.01f;

    public SceneObject? Character;

    /// <summary>The part of the character that is drawn, when it may run ahead of the character's body (the ball's sphere is drawn at the frame's time).</summary>
    public SceneObject? CharacterView;
    public SceneObject? RaceMap;
    public Vector3 oldPos;

    protected override void OnFirstEnable() => oldPos = Transform.LocalPosition;

    protected override void Update() => CamFollowV2();

    public void CamFollowV2()
    {
        if (Character == null) return;
        var ct = Character.Transform;
        var d = ct.Position - 500f * ct.Forward;
        if (CharacterView != null) d.Y += CharacterView.Transform.Position.Y - ct.Position.Y;
        var current = Transform.Position;
        var target = new Vector3(d.X / 5f, d.Y + oldPos.Y, current.Z);
        Transform.Position = SmoothStep(current, target, Clock.DeltaTime);
        Transform.EulerAngles = new Vector3(-71, 0, 0);
        if (RaceMap != null)
        {
            var r = RaceMap.Transform.Position;
            RaceMap.Transform.Position = new Vector3(r.X, Transform.Position.Y + 1700f, r.Z);
        }
    }

    /// <summary>
    /// One step of critically damped smoothing from rest (smooth time 0.01 s): the gap shrinks by
    /// (1 + x) / (1 + x + 0.48x² + 0.235x³) with x = 2 / 0.01 × dt; it never overshoots.
    /// </summary>
    public static Vector3 SmoothStep(Vector3 current, Vector3 target, float dt)
    {
        float x = 2f / SmoothTime * dt;
        float k = (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return target + (current - target) * k;
    }

    public void ResetCam() => Transform.LocalPosition = oldPos;
}

/// <summary>A piece of side scenery that leaps ahead to its marker whenever a body passes through it.</summary>
public sealed class GMS_RaceLoop : Component, ITriggerListener
{
    public SceneObject? PosSpawnRaceLoop;
    public Vector3 oldPos;

    protected override void OnFirstEnable() => oldPos = Transform.Position;

    public void OnTriggerEnter(Body other)
    {
        if (PosSpawnRaceLoop == null) return;
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Transform.Position.X, PosSpawnRaceLoop.Transform.Position.Y, local.Z);
    }

    public void ResetRacerLoop() => Transform.Position = oldPos;
}

/// <summary>A marker component without behaviour.</summary>
public sealed class PEDestoryTimed : Component
{
}
