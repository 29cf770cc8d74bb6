namespace Beatbound.Forge.Art;

/// <summary>Every sprite collection and texture of the game, and the contact sheet.</summary>
internal static class ArtForge
{
    public static void Make(ForgeContext ctx) { }
}
