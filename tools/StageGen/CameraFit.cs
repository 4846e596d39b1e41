namespace HoleTown.Tools.StageGen;

/// <summary>
/// Places the stage camera so that the whole ground with its curbs shows in the portrait picture: the far edge
/// just under the top bar of the HUD, nothing cut at the sides, and the ground as large as that allows.
/// The projection is the game camera's (vertical field of view, the 1080 × 1920 picture).
/// </summary>
public static class CameraFit
{
    public const float Pitch = 61f;
    public const float FieldOfView = 44f;
    private const float Aspect = 1080f / 1920f;

    /// <summary>Highest point of the picture (0 bottom, 1 top) the far curb may reach: the HUD's bars are above.</summary>
    public const float Top = 0.9f;

    /// <summary>In play: the camera's distance from the point it looks at for a hole of scale 1, and how much it backs away per unit of scale.</summary>
    public const float FollowDistance = 13f;
    public const float FollowDistancePerScale = 3.2f;

    /// <summary>In play: how far the camera looks ahead of the hole at full lever.</summary>
    public const float FollowLead = 1.2f;

    /// <summary>In play: how much beyond the curbs may show, and the share of the picture at the bottom the item bar covers.</summary>
    public const float FollowEdgeRoom = 0.4f;
    public const float FollowBottomCover = 0.17f;

    /// <summary>Lowest point the near curb may reach: the skirt under it stays in the picture.</summary>
    private const float Bottom = 0.06f;

    /// <summary>Room left at each side.</summary>
    private const float Side = 0.01f;

    /// <summary>The camera's position for a ground of half sizes <paramref name="a"/> (x) and <paramref name="b"/> (z); the curbs add 0.2.</summary>
    public static (float y, float z) Fit(float a, float b)
    {
        float ax = a + 0.2f, bz = b + 0.2f;
        // the nearer the camera, the larger the ground: find the nearest distance at which it fits
        float lo = 1f, hi = 200f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(ax, bz, mid)) hi = mid; else lo = mid;
        }
        var (y, z) = Centred(ax, bz, hi);
        return (MathF.Round(y * 100f) / 100f, MathF.Round(z * 100f) / 100f);
    }

    /// <summary>Where a ground point shows in the picture (x, y from 0 to 1) from a camera at (0, y, z).</summary>
    public static (float x, float y) Viewport(float camY, float camZ, float px, float py, float pz)
    {
        float r = Pitch * MathF.PI / 180f;
        float s = MathF.Sin(r), c = MathF.Cos(r);
        float dx = px, dy = py - camY, dz = pz - camZ;
        // into the camera's frame: forward (0, −sin, cos), up (0, cos, sin)
        float depth = -dy * s + dz * c;
        float up = dy * c + dz * s;
        float t = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        return ((dx / (depth * t * Aspect) + 1f) * 0.5f, (up / (depth * t) + 1f) * 0.5f);
    }

    private static bool Fits(float ax, float bz, float distance)
    {
        var (y, z) = Centred(ax, bz, distance);
        var far = Viewport(y, z, ax, 0f, bz);
        var near = Viewport(y, z, ax, 0f, -bz);
        return far.y <= Top + 1e-4f && near.y >= Bottom - 1e-4f && near.x <= 1f - Side && far.x <= 1f - Side;
    }

    /// <summary>The camera at this distance from its aim point, aimed so that the ground sits in the middle of the allowed band.</summary>
    private static (float y, float z) Centred(float ax, float bz, float distance)
    {
        float r = Pitch * MathF.PI / 180f;
        // the ground's picture moves up as the aim point moves toward −z: search the aim that centres it
        float lo = -bz * 3f, hi = bz * 3f;
        for (int i = 0; i < 60; i++)
        {
            float aim = (lo + hi) * 0.5f;
            float camY = distance * MathF.Sin(r), camZ = aim - distance * MathF.Cos(r);
            float far = Viewport(camY, camZ, 0f, 0f, bz).y;
            float near = Viewport(camY, camZ, 0f, 0f, -bz).y;
            if ((far + near) * 0.5f > (Top + Bottom) * 0.5f) lo = aim; else hi = aim;
        }
        float best = (lo + hi) * 0.5f;
        return (distance * MathF.Sin(r), best - distance * MathF.Cos(r));
    }
}
