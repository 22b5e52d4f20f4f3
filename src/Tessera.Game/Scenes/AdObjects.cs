/*
 * Builds the scene objects that the ad policy works with. The menu gets a bare AdsInit, while the
 * game scene gets one wired to the home button and to a panel built here. That panel is created
 * inactive, with its handler and animator on the same object. Once the animator runs, the intro
 * leads by itself into a looping state, which lasts until the outro trigger; the outro's last
 * event then has the handler disable the panel.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Scenes;

/// <summary>The ad policy's objects of a scene: its <see cref="AdsInit"/> and, in the game scene, the ad-break panel.</summary>
public static class AdObjects
{
    /// <summary>
    /// Covers the fade and a hold: alpha reaches 1 at 0.3 s, leaving 1.3 s at full strength before
    /// the Shown state follows.
    /// </summary>
    public const float IntroSeconds = 1.6f;
    public const float OutroSeconds = 0.45f;
    public const string ShownState = "Shown";
    public const string OutroState = "Outro";

    /// <summary>
    /// Sets neither the panel nor the home button; only the game scene's version does.
    /// </summary>
    public static AdsInit AddToMenu(GameRuntime rt) => rt.CreateObject("Ads").AddComponent<AdsInit>();

    public static AdsInit AddToGame(GameRuntime rt, UiButton homeButton)
    {
        // Built first because the callback below captures it; it is already inactive when AdsInit
        // receives it.
        var panel = AdBreakPanel(rt);
        return rt.CreateObject("Ads").AddComponent<AdsInit>(a =>
        {
            a.adBreakPanel = panel;
            a.homeButton = homeButton;
        });
    }

    /// <summary>A card that announces the break: it grows in ("Intro"), holds, and fades out on "isOutro".</summary>
    public static SceneObject AdBreakPanel(GameRuntime rt)
    {
        var canvas = UiKit.Canvas(rt, "Ad Break Canvas", sortOrder: 20).Transform;
        var panel = UiKit.Rect(rt, "Ad Break Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.GetComponent<UiRect>()!.Stretch = true;
        panel.AddComponent<UiImage>(i =>
        {
            i.Sprite = PictureCache.Button;
            i.Color = new Color(0.02f, 0.03f, 0.07f, 0.55f);
        });
        var card = UiKit.Rect(rt, "Card", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 220));
        card.AddComponent<UiImage>(i =>
        {
            i.Sprite = PictureCache.Panel;
            i.CornerRadius = 28;
            i.OutlineColor = GameStyle.BestColor.WithAlpha(0.5f);
            i.OutlineWidth = 3;
        });
        var centre = new Vector2(0.5f, 0.5f);
        // The three lines share the card's centre as anchor and are spread by their vertical
        // offsets, -46, 22 and 62, so a taller text needs the others moved too.
        UiKit.Text(rt, "Title", card.Transform, "AD BREAK", centre, new Vector2(0, -46), new Vector2(380, 60), 46, GameStyle.BestColor, bold: true);
        UiKit.Text(rt, "Caption", card.Transform, "a short ad, then back to your board", centre, new Vector2(0, 22), new Vector2(380, 32), 22, GameStyle.LabelColor);
        UiKit.Text(rt, "Kept", card.Transform, "nothing is lost", centre, new Vector2(0, 62), new Vector2(380, 30), 20, GameStyle.TextColor.WithAlpha(0.8f));

        panel.AddComponent<HandleAdBreak>();
        // While it shows, the board and the controls under it take no input; Escape cannot cut the break short.
        panel.AddComponent<UiPanel>(u => u.OnEscape = static () => { });
        panel.AddComponent<Animator>(a => a.Controller = Controller());
        panel.SetActive(false);
        return panel;
    }

    private static AnimatorController Controller()
    {
        var intro = new AnimationState(HandleAdBreak.introAnimation, IntroSeconds)
        {
            Tracks =
            {
                new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.3f, 1f)),
            },
            Next = ShownState,
        };
        // With Loop set and no Next, the 1 s length does not limit the display: only the outro
        // trigger leads on from here.
        var shown = new AnimationState(ShownState, 1f) { Loop = true };
        // State length, last keyframe and event all use OutroSeconds, so the panel is disabled
        // only when alpha has reached 0; change the constant, not one of them.
        var outro = new AnimationState(OutroState, OutroSeconds)
        {
            Tracks = { new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(OutroSeconds, 0f)) },
            Events = { new AnimationEvent(OutroSeconds, o => o.GetComponent<HandleAdBreak>()?.DisablePanel()) },
        };
        return new AnimatorController(HandleAdBreak.introAnimation)
            .Add(intro)
            .Add(shown)
            .Add(outro)
            .On(HandleAdBreak.outroTrigger, OutroState);
    }
}
