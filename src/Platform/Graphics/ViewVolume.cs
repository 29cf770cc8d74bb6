using System.Numerics;

namespace Beatbound.Platform.Graphics;

/// <summary>
/// What a camera can see: the space between its near and far depths inside the four edges of the screen. The
/// renderer asks it before drawing anything flat, so a long track costs only the stretch in view.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector3 position, forward, right, up;
    private readonly float near, far;
    // Unit normals of the four side planes in the camera's (sideways, depth) and (upward, depth) planes.
    private readonly float cosX, sinX, cosY, sinY;
    private readonly float tanX, tanY;

    public ViewVolume(Camera camera, float aspect = Camera.SCREEN_WIDTH / Camera.SCREEN_HEIGHT)
    {
        position = camera.Position;
        forward = camera.Forward;
        right = camera.Right;
        up = camera.Up;
        near = camera.NearClip;
        far = camera.FarClip;
        tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        tanX = tanY * aspect;
        float hy = MathF.Sqrt(1 + tanY * tanY), hx = MathF.Sqrt(1 + tanX * tanX);
        cosY = 1 / hy; sinY = tanY / hy;
        cosX = 1 / hx; sinX = tanX / hx;
    }

    /// <summary>False only when a ball of <paramref name="radius"/> around <paramref name="center"/> lies wholly outside the view.</summary>
    public bool MaySee(Vector3 center, float radius)
    {
        var d = center - position;
        float z = Vector3.Dot(d, forward);
        if (z + radius < near || z - radius > far) return false;
        float x = Vector3.Dot(d, right);
        // Distance beyond the side plane |x| = z·tan: outside when more than the radius.
        if (MathF.Abs(x) * cosX - z * sinX > radius) return false;
        float y = Vector3.Dot(d, up);
        return MathF.Abs(y) * cosY - z * sinY <= radius;
    }

    /// <summary>
    /// The smallest and largest world Y inside the view: a drawable whose ball reaches neither is out of sight. The
    /// view is the hull of its near and far rectangles, so their corners bound it.
    /// </summary>
    public void SpanY(out float lo, out float hi)
    {
        lo = float.PositiveInfinity;
        hi = float.NegativeInfinity;
        for (int k = 0; k < 2; k++)
        {
            float d = k == 0 ? near : far;
            float c = position.Y + forward.Y * d;
            float e = (MathF.Abs(right.Y) * tanX + MathF.Abs(up.Y) * tanY) * d;
            lo = MathF.Min(lo, c - e);
            hi = MathF.Max(hi, c + e);
        }
    }

    /// <summary>
    /// A radius around a flat drawable's origin that holds all of it: the quad's diagonal (whatever its pivot) times
    /// the largest stretch of its object's two in-plane axes.
    /// </summary>
    public static float FlatRadius(Vector2 size, in Matrix4x4 localToWorld)
    {
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        return size.Length() * MathF.Max(sx, sy);
    }
}
