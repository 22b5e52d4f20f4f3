/*
 * Shows the ads that HouseAdMediation currently holds and turns mouse and keyboard input into
 * clicks and closes on it. HandleInput has to run each frame before Draw: it copies the current
 * interstitial into _current and starts its clock, and Draw and CanClose work from that copy. Its
 * result tells the caller whether the game may have the frame's input. Strip and Layout compute
 * the rectangles for both hit tests and drawing, so both calls need the same window size. The
 * pictures are built on every draw from sprites and shapes, chosen by the creative's id.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.Desktop.Rendering;
using Tessera.Desktop.Rendering.Text;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Platform;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Scenes;
using EColor = Tessera.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tessera.Desktop.Ads;

/// <summary>
/// Draws the house ads over the scene (the banner in the bottom strip the game leaves free, the
/// interstitial over the whole window) and takes the player's input for them. While an interstitial
/// shows it takes all input; its close control appears after <see cref="AdConfig.CloseDelay"/>, and
/// Escape closes it from then on.
/// </summary>
public sealed class HouseAdPresenter(HouseAdMediation ads, TextureCache textures, FontSet fonts, TimeSpan closeDelay)
{
    private static readonly RColor Veil = new(12, 14, 26, 252);
    private static readonly RColor CardColour = new(34, 38, 64, 255);
    private static readonly RColor StripColour = new(30, 33, 56, 255);
    private static readonly RColor Accent = GameStyle.BestColor.ToRaylib();
    private static readonly RColor Text = GameStyle.TextColor.ToRaylib();
    private static readonly RColor Label = GameStyle.LabelColor.ToRaylib();

    /// <summary>
    /// The interstitial as of the last HandleInput. After a close it stays set until the next call
    /// sees the change, so a Draw in between still paints the ad.
    /// </summary>
    private ShownHouseAd? _current;
    /// <summary>
    /// The Raylib.GetTime() value, in seconds, at which _current last changed; the close delay and
    /// the countdown are both measured from it.
    /// </summary>
    private double _shownAt;
    /// <summary>
    /// Set when an interstitial closes while the mouse button is down. It outlives the ad, so the
    /// rest of that press is kept from the game.
    /// </summary>
    private bool _swallowUntilRelease;

    /// <summary>Whether the close control is on screen.</summary>
    public bool CanClose => _current is not null && Raylib.GetTime() - _shownAt >= closeDelay.TotalSeconds;

    /// <summary>Takes this frame's input for the ads; true when the game must get none (an interstitial shows, or the press that closed it is still held).</summary>
    public bool HandleInput(int width, int height, Vector2 mouse, bool pressed, bool held)
    {
        var shown = ads.Interstitial;
        // Compared by reference, so another ad object restarts the close delay even if its content
        // equals the last one's.
        if (!ReferenceEquals(shown, _current))
        {
            _current = shown;
            _shownAt = Raylib.GetTime();
        }
        if (shown is null)
        {
            if (_swallowUntilRelease)
            {
                // The frame in which the button comes up clears the flag but still returns true,
                // so the game does not see that release either.
                _swallowUntilRelease = held;
                return true;
            }
            // The "is var" pattern matches whatever Strip returns and only names it. A banner
            // click still falls through to false, so the game gets this press as well.
            if (pressed && ads.Banner is not null && Strip(width, height) is var strip && Raylib.CheckCollisionPointRec(mouse, strip)) ads.ClickBanner();
            return false;
        }

        // The key queue keeps a press released within the frame; the game gets no keys meanwhile.
        var escape = false;
        // Reads the queue until it is empty, even once Escape is found. An Escape pressed before
        // the delay is over is therefore used up and does not close the ad later.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            escape |= k == KeyboardKey.Escape;
        var layout = Layout(width, height);
        // Escape needs no position, while a press must land in the close circle. This is tested
        // before the action button, so one press cannot do both.
        if (CanClose && (escape || pressed && Raylib.CheckCollisionPointCircle(mouse, layout.Close, layout.CloseRadius)))
        {
            // The press that closed it must not reach the game underneath.
            _swallowUntilRelease = held;
            ads.CloseInterstitial();
            return true;
        }
        // Not tied to CanClose: the action button also works while the countdown runs.
        if (pressed && Raylib.CheckCollisionPointRec(mouse, layout.Action)) ads.ClickInterstitial();
        return true;
    }

    /// <summary>
    /// The banner comes first, so that the veil of an interstitial covers it.
    /// </summary>
    public void Draw(int width, int height)
    {
        if (ads.Banner is { } banner) DrawBanner(banner.Fill.CreativeId, banner.Fill.Headline, banner.Fill.Body, Strip(width, height));
        if (_current is { } shown) DrawInterstitial(shown, width, height);
    }

    private static Rectangle Strip(int width, int height)
    {
        var h = BannerRoom.StripHeight(width, height);
        return new Rectangle(0, height - h, width, h);
    }

    // ---- banner ----------------------------------------------------------------------------------

    private void DrawBanner(string creative, string headline, string body, Rectangle strip)
    {
        Raylib.DrawRectangleRec(strip, StripColour);
        // The accent line is a 24th of the strip's height, but at least one pixel so that it does
        // not vanish on a low strip.
        Raylib.DrawRectangleRec(new Rectangle(strip.X, strip.Y, strip.Width, MathF.Max(1, strip.Height / 24f)), Accent);
        // Sizes follow the strip's height. At 60 pixels the pad is 9.6, the icon 40.8 wide from x
        // 14.4, and the text starts at x 69.6.
        var pad = strip.Height * 0.16f;
        var icon = new Rectangle(strip.X + pad * 1.5f, strip.Y + pad, strip.Height - 2 * pad, strip.Height - 2 * pad);
        DrawArt(creative, icon, small: true);
        var x = icon.X + icon.Width + pad * 1.5f;
        var title = strip.Height * 0.34f;
        DrawString(headline, new Vector2(x, strip.Y + pad * 0.9f), title, true, Text);
        // Keeps 0.9 of the strip's height free on the right for the AD tag. Subtracting x from the
        // width gives the remaining room only because the strip starts at x 0.
        DrawString(Fit(body, strip.Width - x - strip.Height * 0.9f, strip.Height * 0.24f), new Vector2(x, strip.Y + pad + title * 1.15f), strip.Height * 0.24f, false, Label);
        Tag(new Vector2(strip.X + strip.Width - pad * 1.5f, strip.Y + strip.Height / 2f), strip.Height * 0.22f);
    }

    // ---- interstitial ----------------------------------------------------------------------------

    private readonly record struct CardLayout(Rectangle Card, Rectangle Art, Rectangle Action, Vector2 Close, float CloseRadius, float Unit);

    /// <summary>
    /// Fits the card to the tighter window side and expresses its parts in units of a hundredth of
    /// its width. At 1280 by 720 the card is 432 by 604.8, since 0.84 of the height is less than
    /// 1.45 times the width, and a unit is 4.32 pixels.
    /// </summary>
    private static CardLayout Layout(int width, int height)
    {
        var cw = MathF.Min(width * 0.88f, height * 0.6f);
        var ch = MathF.Min(height * 0.84f, cw * 1.45f);
        var card = new Rectangle((width - cw) / 2f, (height - ch) / 2f, cw, ch);
        var unit = cw / 100f;
        var art = new Rectangle(card.X + 10 * unit, card.Y + 14 * unit, cw - 20 * unit, ch * 0.42f);
        var action = new Rectangle(card.X + 16 * unit, card.Y + ch - 24 * unit, cw - 32 * unit, 14 * unit);
        // At least 16 pixels, so the close control stays easy to hit on a small card.
        var radius = MathF.Max(16f, 5.5f * unit);
        // Sits on the card's top right corner, but is held so that the whole circle stays 8 pixels
        // inside the window's right and top edges.
        var close = new Vector2(MathF.Min(width - radius - 8, card.X + cw - radius * 0.4f), MathF.Max(radius + 8, card.Y + radius * 0.4f));
        return new CardLayout(card, art, action, close, radius, unit);
    }

    private void DrawInterstitial(ShownHouseAd shown, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, Veil);
        var l = Layout(width, height);
        var u = l.Unit;
        Rounded(l.Card, 6 * u, CardColour);
        Tag(new Vector2(l.Card.X + l.Card.Width - 12 * u, l.Card.Y + 7 * u), 3.4f * u);
        DrawString("from Tessera", new Vector2(l.Card.X + 7 * u, l.Card.Y + 4.5f * u), 3.6f * u, false, Label);
        DrawArt(shown.Fill.CreativeId, l.Art, small: false);

        // The card is 140 to 145 units high, which leaves room for four body lines. At 145 they
        // start at about 92.9 units and step by 6.4, and the button begins at 121.
        var y = l.Art.Y + l.Art.Height + 6 * u;
        Centred(shown.Fill.Headline, l.Card.X + l.Card.Width / 2f, y, 8.5f * u, true, Accent);
        y += 12 * u;
        foreach (var line in Wrap(shown.Fill.Body, l.Card.Width - 16 * u, 4.8f * u))
        {
            Centred(line, l.Card.X + l.Card.Width / 2f, y, 4.8f * u, false, Text);
            y += 6.4f * u;
        }

        Rounded(l.Action, l.Action.Height / 2f, GameStyle.PlayColor.ToRaylib());
        Centred(ActionText(shown.Fill.CreativeId), l.Action.X + l.Action.Width / 2f, l.Action.Y + l.Action.Height * 0.22f, l.Action.Height * 0.5f, true, Text);

        // The counterpart of the test in CanClose: the cross replaces the countdown when closing
        // becomes possible.
        var left = closeDelay.TotalSeconds - (Raylib.GetTime() - _shownAt);
        if (left > 0)
        {
            Raylib.DrawCircleV(l.Close, l.CloseRadius * 0.8f, new RColor(0, 0, 0, 120));
            // Rounded up, so 4.2 seconds left reads 5 and the last number shown is 1, not 0.
            Centred(((int)Math.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture), l.Close.X, l.Close.Y - l.CloseRadius * 0.45f, l.CloseRadius * 0.9f, true, Label);
            return;
        }
        Raylib.DrawCircleV(l.Close, l.CloseRadius, new RColor(250, 250, 255, 235));
        var d = l.CloseRadius * 0.42f;
        var thick = MathF.Max(2f, l.CloseRadius * 0.18f);
        var ink = new RColor(30, 34, 58, 255);
        Raylib.DrawLineEx(l.Close - new Vector2(d, d), l.Close + new Vector2(d, d), thick, ink);
        Raylib.DrawLineEx(l.Close + new Vector2(-d, d), l.Close + new Vector2(d, -d), thick, ink);
    }

    /// <summary>
    /// An id not listed here gets the neutral "OPEN", though DrawArt gives it the same picture as
    /// "social".
    /// </summary>
    private static string ActionText(string creative) => creative switch
    {
        "survival" => "PLAY SURVIVAL",
        "classic" => "PLAY CLASSIC",
        "leaderboard" => "SEE THE RANKS",
        "social" => "SIGN IN",
        _ => "OPEN",
    };

    // ---- the creatives' pictures, from the game's own art ---------------------------------------

    private void DrawArt(string creative, Rectangle area, bool small)
    {
        switch (creative)
        {
            case "survival": SurvivalArt(area, small); break;
            case "classic": ClassicArt(area, small); break;
            case "leaderboard": LeaderboardArt(area, small); break;
            default: SocialArt(area, small); break;
        }
    }

    private void SurvivalArt(Rectangle a, bool small)
    {
        if (!small) MiniBoard(a, 6, seed: 3, fill: 0.45f);
        var s = small ? MathF.Min(a.Width, a.Height) : MathF.Min(a.Width, a.Height) * 0.62f;
        Picture(PictureCache.Bomb, new Rectangle(a.X + (a.Width - s) / 2f, a.Y + (a.Height - s) / 2f, s, s), EColor.White);
    }

    private void ClassicArt(Rectangle a, bool small) => MiniBoard(a, small ? 3 : 6, seed: 11, fill: 0.6f, fullRow: true);

    private void LeaderboardArt(Rectangle a, bool small)
    {
        var s = MathF.Min(a.Width, a.Height) * (small ? 1f : 0.5f);
        if (!small)
        {
            var w = a.Width * 0.2f;
            var baseY = a.Y + a.Height;
            // Heights and colours run left to right for places 2, 1 and 3. The tallest bar takes
            // 0.46 of the area and the trophy at most the upper half, so they do not touch.
            var heights = new[] { 0.32f, 0.46f, 0.24f };
            var colours = new[] { new RColor(190, 196, 214, 255), Accent, new RColor(214, 140, 84, 255) };
            for (var i = 0; i < 3; i++)
            {
                var h = a.Height * heights[i];
                Rounded(new Rectangle(a.X + a.Width / 2f - 1.5f * w + i * w + 3, baseY - h, w - 6, h), 6, colours[i]);
                Centred((new[] { 2, 1, 3 })[i].ToString(System.Globalization.CultureInfo.InvariantCulture), a.X + a.Width / 2f - w + i * w, baseY - h + 6, w * 0.4f, true, CardColour);
            }
            Picture(PictureCache.Trophy, new Rectangle(a.X + (a.Width - s) / 2f, a.Y, s, s), GameStyle.BestColor);
            return;
        }
        Picture(PictureCache.Trophy, new Rectangle(a.X + (a.Width - s) / 2f, a.Y + (a.Height - s) / 2f, s, s), GameStyle.BestColor);
    }

    private void SocialArt(Rectangle a, bool small)
    {
        var s = MathF.Min(a.Width, a.Height) * (small ? 1f : 0.8f);
        var c = new Vector2(a.X + a.Width / 2f, a.Y + a.Height / 2f);
        var blue = new RColor(64, 160, 220, 255);
        Raylib.DrawCircleV(c, s / 2f, blue);
        Raylib.DrawCircleV(c - new Vector2(0, s * 0.12f), s * 0.16f, Text);
        // Angles 180 to 360 are the upper half of the circle, as y grows downwards; this makes the
        // shoulders under the head.
        Raylib.DrawCircleSector(c + new Vector2(0, s * 0.3f), s * 0.28f, 180, 360, 32, Text);
        if (!small)
        {
            var star = s * 0.3f;
            Picture(PictureCache.Star, new Rectangle(c.X + s * 0.26f, c.Y - s * 0.5f, star, star), GameStyle.BestColor);
        }
    }

    private void MiniBoard(Rectangle a, int n, int seed, float fill, bool fullRow = false)
    {
        var cell = MathF.Min(a.Width, a.Height) / n;
        var x0 = a.X + (a.Width - cell * n) / 2f;
        var y0 = a.Y + (a.Height - cell * n) / 2f;
        var palette = GameStyle.Palette;
        // Created anew with a fixed seed on each draw, so the pattern is the same in every frame
        // instead of flickering.
        var random = new Random(seed);
        for (var row = 0; row < n; row++)
            for (var col = 0; col < n; col++)
            {
                var dest = new Rectangle(x0 + col * cell + 1, y0 + row * cell + 1, cell - 2, cell - 2);
                // The full row is n / 2, row 3 of 6 or row 1 of 3, counted from 0. Its cells take
                // no random number, so fullRow also shifts the pattern of the rows below.
                var filled = fullRow && row == n / 2 || random.NextDouble() < fill;
                Picture(filled ? PictureCache.Cell : PictureCache.Tile, dest,
                    filled ? palette[(row * n + col + seed) % palette.Length] : GameStyle.GridColor);
            }
    }

    // ---- drawing helpers -------------------------------------------------------------------------

    private void Picture(Sprite sprite, Rectangle dest, EColor tint) => SceneRenderer.DrawPicture(textures, sprite, dest, tint.ToRaylib());

    /// <summary>
    /// Measures the text first and pads the box around it, so the tag is centred on the given point
    /// at any size.
    /// </summary>
    private void Tag(Vector2 centre, float px)
    {
        var size = fonts.Measure("AD", px, true);
        var box = new Rectangle(centre.X - size.X / 2f - px * 0.4f, centre.Y - size.Y / 2f - px * 0.1f, size.X + px * 0.8f, size.Y + px * 0.2f);
        Rounded(box, px * 0.3f, new RColor(255, 208, 80, 60));
        fonts.Draw("AD", new Vector2(box.X + px * 0.4f, box.Y + px * 0.1f), px, true, Accent);
    }

    private void DrawString(string text, Vector2 at, float px, bool bold, RColor colour)
    {
        // Sizes below one pixel, as in a tiny window, and empty texts are skipped before they
        // reach the font code.
        if (px < 1f || text.Length == 0) return;
        fonts.Draw(text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), px, bold, colour);
    }

    private void Centred(string text, float centreX, float y, float px, bool bold, RColor colour)
    {
        if (px < 1f) return;
        DrawString(text, new Vector2(centreX - fonts.Measure(text, px, bold).X / 2f, y), px, bold, colour);
    }

    /// <summary>
    /// Breaks greedily at spaces: a word that would make the line too wide starts the next one.
    /// Runs of spaces count as one, and an empty text gives no lines.
    /// </summary>
    private IEnumerable<string> Wrap(string text, float width, float px)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // The length test lets a single word wider than the card stand on its own line, uncut,
            // and avoids yielding an empty line before it.
            if (line.Length > 0 && fonts.Measure(next, px, false).X > width)
            {
                yield return line;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }

    // The banner has one line for its text: shorten it with an ellipsis to fit.
    private string Fit(string text, float width, float px) => TextFit.WithEllipsis(text, width, t => fonts.Measure(t, px, false).X);

    private void Rounded(Rectangle dest, float radius, RColor colour) => UiPainter.Rounded(textures, dest, radius, colour);
}
