using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Online;

namespace Tessera.Game.Scenes;

/// <summary>The social log-in's scene data: its holder, the log-in control and the name label.</summary>
public static class SocialUi
{
    /// <summary>The names of the menu's pair; the leaderboard panel's are <see cref="PanelNameLabel"/> and <see cref="PanelLoginControl"/>.</summary>
    public const string MenuNameLabel = "Menu Player Name";
    public const string MenuLoginControl = "Menu Login Button";
    public const string PanelNameLabel = "Player Name";
    public const string PanelLoginControl = "Panel Login Button";

    public static readonly Color ButtonColor = Color.FromBytes(58, 120, 210);

    /// <summary>The run's social log-in holder; made after the device log-in's, which it finds when it wakes.</summary>
    public static SocialAuth AddHolder(GameRuntime rt) => rt.CreateObject("Social Auth").AddComponent<SocialAuth>();

    /// <summary>The log-in control: its label, the first child, is set every frame by <see cref="LoginWithSocialButton"/>.</summary>
    public static UiButton LoginControl(GameRuntime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var button = UiKit.Button(rt, name, parent, LoginWithSocialButton.LoginPrefix, anchor, position, size, ButtonColor, fontSize);
        var control = button.SceneObject.AddComponent<LoginWithSocialButton>();
        button.AddListener(control.LoginWithSocial);
        return button;
    }

    public static LoginLeaderboard NameLabel(GameRuntime rt, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var text = UiKit.Text(rt, name, parent, "", anchor, position, size, fontSize, GameStyle.LabelColor, align: align, pivot: pivot);
        // A long name must not run under the log-in button beside it.
        text.EndsWithEllipsis = true;
        return text.SceneObject.AddComponent<LoginLeaderboard>(l => l.text = text);
    }
}
