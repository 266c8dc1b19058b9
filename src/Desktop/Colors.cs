/*
 * Converts engine colours to Raylib's byte channels, or to a float vector without alpha.
 */
namespace Ringbreak.Desktop;

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(this Ringbreak.Engine.Color c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static System.Numerics.Vector3 Rgb(this Ringbreak.Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 gives 128; out-of-range 1.2 clamps to 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
