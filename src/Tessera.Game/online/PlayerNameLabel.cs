/*
 * Copies the static AccountLogin.guestUsername into the UiText found at Awake on each Update, so a
 * changed name shows up without any event.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Scenes;

namespace Tessera.Game.Online;

/// <summary>The name the player is listed under.</summary>
public sealed class PlayerNameLabel : Component
{
    private UiText? _text;

    protected override void Awake() => _text = GetComponent<UiText>();

    protected override void Update()
    {
        if (_text is null) return;
        _text.Text = AccountLogin.guestUsername is { } name ? "Playing as " + name : "";
    }
}
