namespace Beatbound.Forge.Audio;

/// <summary>Songs, note maps, the catalogue and the sound effects.</summary>
internal static class AudioForge
{
    public static void Make(ForgeContext ctx) { }
}
