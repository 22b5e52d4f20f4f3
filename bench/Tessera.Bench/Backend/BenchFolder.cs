/*
 * Creates and removes the scratch directory of a run. The random GUID keeps simultaneous runs
 * apart, and an I/O error on deletion is ignored, leaving the folder behind.
 */
namespace Tessera.Bench.Backend;

/// <summary>A temporary folder per run, removed afterwards.</summary>
internal static class BenchFolder
{
    public static string Create()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

}
