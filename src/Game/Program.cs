/*
 * Passes the command line to GameApp.Run and returns its exit code.
 */
namespace Beatbound;

public static class Program
{
    public static int Main(string[] args) => App.GameApp.Run(args);
}
