using System.Globalization;
using Beatbound.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Beatbound.PrefsWriter;

/// <summary>
/// Usage: PrefsWriter PATH KEYS. Opens the progress store at PATH and, burst after burst, sets
/// KEY_0..KEY_(KEYS-1) and KEY_HALF to the next burst number (the float as half of it), flushes,
/// then prints the burst number. A printed number is therefore on disk. Runs until killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string path = args[0];
        int keys = int.Parse(args[1], CultureInfo.InvariantCulture);

        var store = new FilePreferenceStore(path, NullLogger.Instance);
        int burst = store.GetInt("KEY_BURST");

        Console.Out.Flush();
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };

        while (true)
        {
            burst++;
            store.SetInt("KEY_BURST", burst);
            for (int i = 0; i < keys; i++)
                store.SetInt("KEY_" + i.ToString(CultureInfo.InvariantCulture), burst);
            store.SetFloat("KEY_HALF", burst * 0.5f);
            store.Flush();

            output.WriteLine(burst.ToString(CultureInfo.InvariantCulture));
        }
    }
}
