using Tessera.Bench.Frame;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Online;
using Tessera.Game.Scenes;

namespace Tessera.Bench.Game;

/// <summary>
/// The sign-in dialog while the player looks at it: a name typed, the caret in the password field, no
/// key this frame. Printed as a ratio to the empty-scene frame of the same run.
/// </summary>
public static class SignInFrameBench
{
    public static void Run(TextWriter output, double emptyFrameMedianNs, int frames)
    {
        var game = new HeadlessGame([new SceneRecipe("Sign In", static _ => { })]).WithServices().Load("Sign In");
        var panel = SignInDialogUi.Build(game.Runtime, SocialNetworkName.Default);
        panel.Open(static _ => { }, null);
        foreach (var c in "Ann Lee") game.Input.TypeChar(c);
        game.StepFrames();
        game.Input.PressKey(Key.Tab);
        game.StepFrames(2);
        var idle = FrameStats.Measure(() => game.StepFrames(), 300, frames);
        output.WriteLine($"Sign-in dialog frame (baseline: the empty-scene frame median of the same run, {emptyFrameMedianNs / 1000:0.0} us)");
        output.WriteLine($"  open, waiting for keys      median {idle.MedianNs / emptyFrameMedianNs:0.00}x  p99 {idle.P99Ns / emptyFrameMedianNs:0.00}x  {idle.BytesPerFrame:0} B/frame (target 0)");
    }
}
