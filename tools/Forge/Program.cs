namespace Beatbound.Forge;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Forge: nothing to make yet");
        return 0;
    }
}
