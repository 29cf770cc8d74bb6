using System.Numerics;

namespace Beatbound.Platform.Graphics;

/// <summary>
/// A perspective camera looking along its object's local +Z, its local +Y up on the screen and local +X to the
/// right. The screen is the 720 × 1280 canvas (origin bottom-left, +Y up), so pointer positions convert directly.
/// </summary>
public sealed class Camera : WorldComponent
{
    /// <summary>Width of the screen in canvas units.</summary>
    public const float SCREEN_WIDTH = 720f;

    /// <summary>Height of the screen in canvas units.</summary>
    public const float SCREEN_HEIGHT = 1280f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest depth drawn, in world units.</summary>
    public float NearClip { get; set; } = 1f;

    /// <summary>Farthest depth drawn, in world units.</summary>
    public float FarClip { get; set; } = 20000f;

    /// <summary>Among enabled cameras, the one of highest depth draws the world.</summary>
    public float Depth { get; set; }

    /// <summary>The colour behind everything the camera sees.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Transform.Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Transform.Rotation));

    /// <summary>Canvas units per unit of tan(angle) off the view axis.</summary>
    private float FocalLength => SCREEN_HEIGHT * 0.5f / MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>
    /// A world point on the screen: x and y in canvas units (origin bottom-left), z its depth in front of the
    /// camera (along the view axis) in world units. Points behind the camera have a negative depth.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var d = world - Position;
        var rot = Transform.Rotation;
        float xc = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot));
        float yc = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot));
        float zc = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        float f = FocalLength;
        float inv = zc == 0 ? 0 : f / zc;
        return new Vector3(SCREEN_WIDTH * 0.5f + xc * inv, SCREEN_HEIGHT * 0.5f + yc * inv, zc);
    }

    /// <summary>
    /// The world point seen at canvas position (x, y) at depth z in front of the camera (along the view axis):
    /// how a pointer's motion becomes motion in the world.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 canvasXYAndDepth)
    {
        float f = FocalLength;
        float zc = canvasXYAndDepth.Z;
        float xc = (canvasXYAndDepth.X - SCREEN_WIDTH * 0.5f) * zc / f;
        float yc = (canvasXYAndDepth.Y - SCREEN_HEIGHT * 0.5f) * zc / f;
        var rot = Transform.Rotation;
        return Position
            + Vector3.Transform(Vector3.UnitX, rot) * xc
            + Vector3.Transform(Vector3.UnitY, rot) * yc
            + Vector3.Transform(Vector3.UnitZ, rot) * zc;
    }

    protected internal override void OnEnable() => World.Add(this);
    protected internal override void OnDisable() => World.Remove(this);
}
