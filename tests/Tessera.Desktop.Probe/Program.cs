/*
 * Runs the shared Program.Start on ProbeScene's scene list and returns its exit code.
 */
namespace Tessera.Desktop.Probe;

public static class ProbeProgram
{
    public static int Main(string[] args) => Program.Start(args, ProbeScene.BuildList());
}
