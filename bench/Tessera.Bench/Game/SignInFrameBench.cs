using Tessera.Bench.Frame;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Online;
using Tessera.Game.Scenes;

namespace Tessera.Bench.Game;

/// <summary>
/// The sign-in dialog while the player looks at it: a name typed, the caret in the password field, no
/// key this frame. Each figure beside its ratio to the empty-scene frame's of the same run.
/// </summary>
public static class SignInFrameBench
{
    public static void Run(TextWriter output, FrameStats empty, int frames)
    {
        var game = new HeadlessGame([new SceneRecipe("Sign In", static _ => { })]).WithServices().Load("Sign In");
        var panel = SignInDialogUi.Build(game.Runtime, SocialNetworkName.Default);
        panel.Open(static _ => { }, null);
        foreach (var c in "Ann Lee") game.Input.TypeChar(c);
        game.StepFrames();
        game.Input.PressKey(Key.Tab);
        game.StepFrames(2);
        var idle = FrameStats.Measure(() => game.StepFrames(), 300, frames);
        output.WriteLine("Sign-in dialog frame; each figure beside its ratio to the same figure of the empty-scene frame of this run");
        output.WriteLine($"  {"open, waiting for keys",-34} {idle.Against(empty)}  {idle.BytesPerFrame,6:0} B/frame  (target 0)");
    }
}
