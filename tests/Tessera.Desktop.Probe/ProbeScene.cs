/*
 * Builds a fixed scene with sprites, text, particles, sound and a button, and records in the
 * settings what reaches it. BuildList hands out a recipe whose Build method creates the objects
 * and then calls BuildUi for the canvas. ClickCounter and AppProbe turn clicks, pauses and focus
 * changes into settings values under constant keys, which is how a test outside the window can see
 * them. The scene uses no random choice of its own for the board, so its tiles are the same in
 * every run.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Desktop.Probe;

/// <summary>A scene that shows every kind of thing the window draws, for the window tests.</summary>
public static class ProbeScene
{
    public const string Name = "Window Check";
    /// <summary>
    /// The key ClickCounter writes to; a test has to read the same one.
    /// </summary>
    public const string ClicksKey = "placeholderClicks";
    /// <summary>Where the button sits: its centre, as fractions of the window.</summary>
    public static readonly Vector2 ButtonAnchor = new(0.5f, 0.86f);

    private static readonly Color[] Palette =
    {
        Color.FromBytes(239, 83, 80), Color.FromBytes(255, 167, 38), Color.FromBytes(255, 238, 88),
        Color.FromBytes(102, 187, 106), Color.FromBytes(66, 165, 245), Color.FromBytes(171, 71, 188),
    };

    public static IReadOnlyList<SceneRecipe> BuildList() => new[] { new SceneRecipe(Name, Build) };

    private static void Build(GameRuntime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 6.8f; c.MinVisibleWidth = 9.4f; c.BackgroundColor = Color.FromBytes(24, 26, 44); });

        var board = rt.CreateObject("Board");
        board.Transform.Position = new Vector3(0f, 0.4f, 0f);
        var frame = rt.CreateObject("Frame", board.Transform);
        // The tile picture stretched to 8.9 units and drawn behind the tiles by its order of -1.
        // The tiles span 7 * 1.08 + 1 = 8.56 units, which leaves a border of 0.17 on each side.
        frame.AddComponent<SpriteRenderer>(s => { s.Sprite = ProbeArt.Tile; s.Size = new Vector2(8.9f, 8.9f); s.Color = Color.FromBytes(44, 48, 78); s.SortingOrder = -1; });
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                var tile = rt.CreateObject($"Tile {x},{y}", board.Transform);
                // Subtracting 3.5 centres the eight columns on the board, from -3.78 to 3.78. The
                // step of 1.08 leaves a gap of 0.08 between tiles one unit wide.
                tile.Transform.LocalPosition = new Vector3((x - 3.5f) * 1.08f, (y - 3.5f) * 1.08f, 0f);
                // A fixed pattern that looks irregular. Tile 1,1 gives 8 % 7 = 1, so it is filled
                // and takes colour (1 + 2) % 6 = 3, the green; tile 1,0 gives 3 and stays empty.
                var filled = (x * 3 + y * 5) % 7 < 3;
                var tint = filled ? Palette[(x + 2 * y) % Palette.Length] : Color.FromBytes(62, 68, 104);
                tile.AddComponent<SpriteRenderer>(s => { s.Sprite = ProbeArt.Tile; s.Color = tint; });
            }

        var title = rt.CreateObject("Title");
        title.Transform.Position = new Vector3(0f, 5.1f, 0f);
        title.AddComponent<TextMesh>(t => { t.Text = "Tessera"; t.CharacterSize = 0.9f; t.Color = Color.White; t.SortingOrder = 2; });

        var sparks = rt.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(0f, 0.4f, 0f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // The lifetime of 1.2 is longer than the cycle of 0.8, so particles from one cycle are
            // still alive when the next begins.
            p.Loop = true; p.PlayOnAwake = true; p.Duration = 0.8f; p.BurstCount = 24; p.StartLifetime = 1.2f;
            p.StartSpeedMin = 1.5f; p.StartSpeedMax = 4f; p.StartSizeMin = 0.12f; p.StartSizeMax = 0.3f;
            p.GravityModifier = 0.3f; p.SortingOrder = 5; p.StartColor = Color.FromBytes(255, 220, 120);
            // Alpha falls to 0 at the end of life, so particles fade out and do not vanish at full
            // strength.
            p.ColorOverLifetime.SetKeys(
                new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.FromBytes(255, 120, 60), 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        });

        var music = rt.CreateObject("Music");
        // The hum is 4 seconds long without a fade, which holds 440 whole periods of its 110 Hz
        // tone and 660 of the 165 Hz one, so the loop joins smoothly.
        music.AddComponent<AudioSource>(a => { a.Clip = ProbeArt.Hum; a.Loop = true; a.Volume = 0.12f; a.PlayOnAwake = true; });

        BuildUi(rt);
        rt.CreateObject("App Probe").AddComponent<AppProbe>();
    }

    private static void BuildUi(GameRuntime rt)
    {
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch = true);

        var note = rt.CreateObject("Note", canvas.Transform);
        note.AddComponent<UiRect>(r => { r.Anchor = new Vector2(0.5f, 0f); r.Pivot = new Vector2(0.5f, 0f); r.Position = new Vector2(0, 20); r.Size = new Vector2(500, 36); });
        note.AddComponent<UiText>(t => { t.Text = "Window check: sprites, text, particles, a button"; t.FontSize = 22; t.Color = new Color(0.8f, 0.82f, 0.95f); });

        var button = rt.CreateObject("Button", canvas.Transform);
        // Uses the public anchor, so a test that aims its click by ButtonAnchor still hits the
        // button after it is moved.
        button.AddComponent<UiRect>(r => { r.Anchor = ButtonAnchor; r.Size = new Vector2(280, 76); });
        button.AddComponent<UiImage>(i => { i.CornerRadius = 22; i.OutlineColor = Color.FromBytes(255, 255, 255, 90); i.OutlineWidth = 3; });
        // Created before the button so its Count method can be registered as the listener. Its
        // Label is filled in at the end, once the text exists.
        var clicker = button.AddComponent<ClickCounter>();
        var ui = button.AddComponent<UiButton>(b =>
        {
            b.NormalColor = Color.FromBytes(66, 165, 245);
            b.HighlightedColor = Color.FromBytes(100, 185, 250);
            b.PressedColor = Color.FromBytes(40, 120, 200);
        });
        ui.AddListener(clicker.Count);

        var label = rt.CreateObject("Label", button.Transform);
        // A child of the button that stretches over it, so the text follows the button's size.
        label.AddComponent<UiRect>(r => r.Stretch = true);
        clicker.Label = label.AddComponent<UiText>(t => { t.Text = "Tap me"; t.FontSize = 32; t.Bold = true; t.Color = Color.White; });
    }
}

/// <summary>Counts clicks in the settings, so a test can see that input arrived.</summary>
public sealed class ClickCounter : Component
{
    /// <summary>
    /// May be null; Count then still counts and plays the sound, and only the text is left alone.
    /// </summary>
    public UiText? Label { get; set; }

    public void Count()
    {
        // The total lives in the settings and not in this component, so counting goes on from
        // whatever value is stored there.
        var n = Runtime.Settings.GetInt(ProbeScene.ClicksKey) + 1;
        Runtime.Settings.SetInt(ProbeScene.ClicksKey, n);
        // Saved on every click, so a test can read the count while the window is still open.
        Runtime.Settings.Save();
        if (Label is not null) Label.Text = n == 1 ? "Clicked once" : $"Clicked {n} times";
        Runtime.Audio.PlayClipAtPoint(ProbeArt.Blip, Vector3.Zero, 0.6f);
    }
}

/// <summary>Writes down when the application steps ran, so a test can read them from the settings file.</summary>
public sealed class AppProbe : Component
{
    public const string PauseKey = "lastPauseFrame";
    public const string ResumeKey = "lastResumeFrame";
    public const string FocusKey = "lastFocus";

    /// <summary>
    /// Pausing and resuming write the frame number to separate keys, so a test can compare the two.
    /// The number is capped at int.MaxValue before the cast, which could otherwise wrap to a wrong
    /// value.
    /// </summary>
    protected override void OnPause(bool paused) =>
        Runtime.Settings.SetInt(paused ? PauseKey : ResumeKey, (int)Math.Min(int.MaxValue, Runtime.Time.FrameCount));

    protected override void OnFocus(bool focused)
    {
        // Keeps only the latest state, 1 for focused and 0 for not, and saves it at once so the
        // file shows it while the application runs.
        Runtime.Settings.SetInt(FocusKey, focused ? 1 : 0);
        Runtime.Settings.Save();
    }
}
